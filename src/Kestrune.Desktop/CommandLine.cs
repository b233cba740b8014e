using System.Globalization;

namespace Kestrune.Desktop;

/// <summary>Parses the program's arguments; every mistake is a message that names the argument.</summary>
public static class CommandLine
{
    public const string Usage = """
        Usage: Kestrune.Desktop [options]
          --headless          run with no window (also the fallback when no display is found)
          --frames N          stop after N frames (N >= 1)
          --screenshot FILE   render the frames, write the last one to FILE (.png) and exit
                              (needs a display; --frames defaults to 1)
          --no-local-server   do not start the local server inside the program
          --demo              show the engine demo scene instead of the game
          --setting NAME=VALUE  set one setting (over settings.json and the environment);
                              error reports, chat webhooks and uploads are off until set
          --help              show this text
        """;

    public static bool TryParse(string[] args, out DesktopOptions options, out string error)
    {
        options = new DesktopOptions();
        error = "";
        for (int i = 0; i < args.Length; i++)
        {
            string arg = args[i];
            switch (arg)
            {
                case "--headless":
                    options = options with { Headless = true };
                    break;
                case "--no-local-server":
                    options = options with { StartLocalServer = false };
                    break;
                case "--demo":
                    options = options with { Demo = true };
                    break;
                case "--help" or "-h":
                    options = options with { ShowHelp = true };
                    break;
                case "--frames":
                    if (!TryValue(args, ref i, out string frames, out error)) return false;
                    if (!int.TryParse(frames, NumberStyles.None, CultureInfo.InvariantCulture, out int n) || n < 1)
                    {
                        error = $"--frames needs a whole number of at least 1, not \"{frames}\".";
                        return false;
                    }
                    options = options with { Frames = n };
                    break;
                case "--setting":
                    if (!TryValue(args, ref i, out string pair, out error)) return false;
                    int equals = pair.IndexOf('=');
                    if (equals <= 0)
                    {
                        error = "--setting needs NAME=VALUE.";  // the value may be a secret: never echo it
                        return false;
                    }
                    options = options with { Settings = new Dictionary<string, string>(options.Settings) { [pair[..equals]] = pair[(equals + 1)..] } };
                    break;
                case "--screenshot":
                    if (!TryValue(args, ref i, out string path, out error)) return false;
                    if (!path.EndsWith(".png", StringComparison.OrdinalIgnoreCase))
                    {
                        error = $"--screenshot writes PNG files: \"{path}\" does not end in .png.";
                        return false;
                    }
                    options = options with { ScreenshotPath = path };
                    break;
                default:
                    error = $"Unknown argument \"{arg}\".";
                    return false;
            }
        }
        if (options.Headless && options.ScreenshotPath is not null)
        {
            error = "--screenshot draws in a window; it cannot be combined with --headless.";
            return false;
        }
        if (options.ScreenshotPath is not null && options.Frames is null) options = options with { Frames = 1 };
        return true;
    }

    static bool TryValue(string[] args, ref int i, out string value, out string error)
    {
        if (i + 1 >= args.Length || args[i + 1].StartsWith("--", StringComparison.Ordinal))
        {
            value = "";
            error = $"{args[i]} needs a value.";
            return false;
        }
        value = args[++i];
        error = "";
        return true;
    }
}
