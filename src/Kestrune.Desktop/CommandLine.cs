/*
 * Turns the argument array into a DesktopOptions record, or into a message for the first mistake
 * it meets. TryParse walks the array once: a switch that takes a value fetches it through
 * TryValue, which moves the shared index, and scene names and craft lists go on to their own
 * checkers. Combinations of switches are judged only after the walk, so the order in which they
 * were typed does not affect those checks. Nothing here opens a file, starts a server or loads a
 * map; the result only records what was asked for.
 */
using System.Globalization;
using Kestrune.Battle;
using Kestrune.Protocol.Game;

namespace Kestrune.Desktop;

/// <summary>Parses the program's arguments; every mistake is a message that names the argument.</summary>
public static class CommandLine
{
    /// <summary>
    /// A plain raw string, so "{json}" is printed as it stands and the limits are typed in by hand.
    /// A change to MaxPlaySeconds, LocalPlay.MaxDummies, the six craft slots or the accepted
    /// classes does not reach this text by itself.
    /// </summary>
    public const string Usage = """
        Usage: Kestrune.Desktop [options]
          --headless          run with no window (also the fallback when no display is found)
          --frames N          stop after N frames (N >= 1)
          --screenshot FILE   render the frames, write the last one to FILE (.png) and exit
                              (needs a display; --frames defaults to 1)
          --no-local-server   do not start the local server inside the program
          --gate URL          ask the gate at URL (its check address; the setting GateAddress),
                              not the program's own server (implies --no-local-server)
          --local-play-time S the local server's rounds play S seconds (1 to 3600; 600 by default)
          --demo              show the engine demo scene instead of the game
          --setting NAME=VALUE  set one setting (over settings.json and the environment);
                              error reports, chat webhooks and uploads are off until set
          --local-map NAME    play the map NAME locally, with no server (implies --no-local-server)
          --class NAME        local play's class (SILENT_HUNTER, MACHINE_ELITE, PYRO_MANIAC,
                              BOMBER_QUEEN, BLOOD_STALKER)
          --crafts A,B,C      local play's crafts by name, the default craft first (at most 6)
          --dummies N         local play's training dummies in front of the player (1 to 29;
                              a debug switch: with --debug-keys)
          --debug-keys        turn on every debug key and switch
          --probe             a test facility: answer requests on standard input with the
                              screen, widgets and HUD values, one "@@probe {json}" line each
          --help              show this text
        """;

    /// <summary>
    /// Returns true with an empty error, or false with the message. On false, options still holds
    /// whatever was read before the mistake, so a caller must go by the return value. A switch
    /// given twice is no error: the later one replaces the earlier, except that --setting adds to
    /// the settings already collected.
    /// </summary>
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
                    // Parsing goes on after this, so "--help --bogus" still ends in the unknown
                    // argument error rather than in ShowHelp.
                    options = options with { ShowHelp = true };
                    break;
                case "--frames":
                    if (!TryValue(args, ref i, out string frames, out error)) return false;
                    // NumberStyles.None takes digits only: "+5", " 5" and "1,000" are refused, and
                    // a number too large for an int makes TryParse return false instead of
                    // throwing. "-5" gets past TryValue, which stops only at two dashes, and is
                    // refused here.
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
                    // Covers both a missing '=' (-1) and an empty name (0). Only the first '='
                    // splits, so "A=b=c" sets A to "b=c", and "A=" sets A to an empty value.
                    if (equals <= 0)
                    {
                        error = "--setting needs NAME=VALUE.";  // the value may be a secret: never echo it
                        return false;
                    }
                    // Copies the dictionary before adding, because the starting one is a single
                    // empty instance shared by all options. The indexer lets a repeated name
                    // overwrite its earlier value, where Add would throw.
                    options = options with { Settings = new Dictionary<string, string>(options.Settings) { [pair[..equals]] = pair[(equals + 1)..] } };
                    break;
                case "--gate":
                    if (!TryValue(args, ref i, out string gate, out error)) return false;
                    if (!Kestrune.Screens.LauncherSettings.IsGateAddress(gate))
                    {
                        error = "--gate needs the gate's check address: https, or http to a loopback address, with its path.";  // never echo the value
                        return false;
                    }
                    // Stored under the same name that --setting can write, so whichever of the two
                    // comes last on the command line decides the address. Only --gate also
                    // switches the local server off.
                    options = options with
                    {
                        StartLocalServer = false,
                        Settings = new Dictionary<string, string>(options.Settings) { [Kestrune.Screens.LauncherSettings.GateAddressSetting] = gate },
                    };
                    break;
                case "--debug-keys":
                    options = options with { DebugKeys = true };
                    break;
                case "--probe":
                    options = options with { Probe = true };
                    break;
                case "--local-map":
                    if (!TryValue(args, ref i, out string map, out error)) return false;
                    if (!IsSceneName(map))
                    {
                        error = $"--local-map needs a map scene name (letters, digits, '_', '-'), not \"{map}\".";
                        return false;
                    }
                    options = options with { LocalMap = map };
                    break;
                case "--class":
                    if (!TryValue(args, ref i, out string cls, out error)) return false;
                    // Enum.TryParse also accepts numbers, so "1" would pass as a class without the
                    // digit test. The upper bound refuses members of the enum that lie beyond the
                    // five playable classes. Case is ignored: "blood_stalker" works.
                    if (!Enum.TryParse(cls, true, out CHARACTER_CLASS parsed) || !Enum.IsDefined(parsed) || parsed > CHARACTER_CLASS.BLOOD_STALKER || cls.Any(char.IsDigit))
                    {
                        error = $"--class needs one of SILENT_HUNTER, MACHINE_ELITE, PYRO_MANIAC, BOMBER_QUEEN, BLOOD_STALKER, not \"{cls}\".";
                        return false;
                    }
                    options = options with { LocalClass = parsed };
                    break;
                case "--crafts":
                    if (!TryValue(args, ref i, out string list, out error)) return false;
                    if (!TryCrafts(list, out var crafts, out error)) return false;
                    options = options with { LocalCrafts = crafts };
                    break;
                case "--local-play-time":
                    if (!TryValue(args, ref i, out string play, out error)) return false;
                    if (!int.TryParse(play, NumberStyles.None, CultureInfo.InvariantCulture, out int seconds) || seconds is < 1 or > MaxPlaySeconds)
                    {
                        error = $"--local-play-time needs a whole number of seconds from 1 to {MaxPlaySeconds}, not \"{play}\".";
                        return false;
                    }
                    options = options with { LocalPlaySeconds = seconds };
                    break;
                case "--dummies":
                    if (!TryValue(args, ref i, out string dummies, out error)) return false;
                    // The lower bound of 1 keeps 0 free to mean that the switch was not given,
                    // which the check after the loop relies on.
                    if (!int.TryParse(dummies, NumberStyles.None, CultureInfo.InvariantCulture, out int count) || count is < 1 or > LocalPlay.MaxDummies)
                    {
                        error = $"--dummies needs a whole number from 1 to {LocalPlay.MaxDummies}, not \"{dummies}\".";
                        return false;
                    }
                    options = options with { LocalDummies = count };
                    break;
                case "--screenshot":
                    if (!TryValue(args, ref i, out string path, out error)) return false;
                    // Looks at the ending alone, in any case, so "shot.PNG" passes; whether the
                    // file can be written is not tested here.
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
        // From here on the checks compare finished options, so "--headless --screenshot a.png" and
        // the reverse order give the same answer.
        if (options.Headless && options.ScreenshotPath is not null)
        {
            error = "--screenshot draws in a window; it cannot be combined with --headless.";
            return false;
        }
        if (options.LocalMap is null && (options.LocalClass is not null || options.LocalCrafts is not null))
        {
            error = "--class and --crafts choose local play's loadout: they need --local-map.";
            return false;
        }
        if (options.LocalMap is null && options.LocalDummies > 0)
        {
            error = "--dummies places training dummies in local play: it needs --local-map.";
            return false;
        }
        if (options.LocalMap is not null && options.Demo)
        {
            error = "--local-map plays a map; it cannot be combined with --demo.";
            return false;
        }
        // Must come before the next check: --gate also clears StartLocalServer, so in the other
        // order its user would be told about --no-local-server, which they never typed. Testing
        // the setting's name also catches an address given through --setting.
        if (options.LocalPlaySeconds is not null && options.Settings.ContainsKey(Kestrune.Screens.LauncherSettings.GateAddressSetting))
        {
            error = "--local-play-time sets the local server's rounds: it cannot be combined with --gate.";
            return false;
        }
        // LocalMap is tested by itself because local play clears StartLocalServer only further
        // down, after this check.
        if (options.LocalPlaySeconds is not null && (!options.StartLocalServer || options.LocalMap is not null))
        {
            error = "--local-play-time sets the local server's rounds: it cannot be combined with --no-local-server or --local-map.";
            return false;
        }
        // Filled in after the loop so that an explicit --frames wins wherever it stands:
        // "--screenshot a.png --frames 10" keeps 10, and without --frames it becomes 1.
        if (options.ScreenshotPath is not null && options.Frames is null) options = options with { Frames = 1 };
        // Local play runs without any server.
        if (options.LocalMap is not null) options = options with { StartLocalServer = false };
        return true;
    }

    /// <summary>The longest round --local-play-time sets: an hour.</summary>
    public const int MaxPlaySeconds = 3600;

    /// <summary>
    /// Accepts 1 to 64 ASCII letters, digits, '_' or '-', so a path or a file name such as "maps/a"
    /// or "a.b" is refused. It judges the spelling only, not whether such a map exists.
    /// </summary>
    static bool IsSceneName(string name)
    {
        if (name.Length is 0 or > 64) return false;
        foreach (char c in name)
            if (!(char.IsAsciiLetterOrDigit(c) || c is '_' or '-')) return false;
        return true;
    }

    // Craft names as the game knows them; a number, a pseudo craft or a repeat is refused.
    static bool TryCrafts(string list, out CRAFT_ID[] crafts, out string error)
    {
        crafts = [];
        error = "";
        var parsed = new List<CRAFT_ID>();
        // The typed order is kept, since the first craft is the default one. Split yields one
        // empty part for an empty list and for each doubled or trailing comma, and an empty part
        // is refused below, so success means at least one craft.
        foreach (string part in list.Split(','))
        {
            string name = part.Trim();
            if (name.Length == 0 || name.Any(char.IsDigit)
                || !Enum.TryParse(name, true, out CRAFT_ID id) || !Enum.IsDefined(id) || id is CRAFT_ID.NONE or CRAFT_ID.GAS_ZONE or CRAFT_ID.MAX)
            {
                error = $"--crafts needs craft names such as BOW,GRENADE,MORPHINE; \"{name}\" is not one.";
                return false;
            }
            // Compares parsed ids, not text, so the same name in another case counts as a repeat.
            if (parsed.Contains(id))
            {
                error = $"--crafts names {id} twice.";
                return false;
            }
            parsed.Add(id);
        }
        if (parsed.Count > 6)
        {
            error = "--crafts names at most 6 crafts, one per slot.";
            return false;
        }
        crafts = [.. parsed];
        return true;
    }

    /// <summary>
    /// Reads the argument after the switch at i. On success i rests on the value, and the loop's
    /// own i++ then steps past it: for "--frames 10 --demo", i goes from 0 to 1 here and to 2 in
    /// the loop. On failure i is left on the switch, whose name goes into the message.
    /// </summary>
    static bool TryValue(string[] args, ref int i, out string value, out string error)
    {
        // A following "--" is taken as the next switch, so "--frames --demo" reports a missing
        // value instead of swallowing --demo. It follows that no value can begin with two dashes.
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
