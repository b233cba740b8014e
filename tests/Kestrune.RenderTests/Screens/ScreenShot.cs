using System.Collections.Concurrent;
using System.Globalization;

namespace Kestrune.RenderTests.Screens;

/// <summary>
/// Takes a screen's picture in a child process, on a virtual display of its own where Xvfb is installed (so
/// pictures are taken side by side), and decodes it. A scenario's picture at one frame is taken once per test
/// run: tests that look at the same picture share it.
/// </summary>
internal static class ScreenShot
{
    static readonly ConcurrentDictionary<(string, int), Lazy<(int Exit, string Output, Picture? Picture, string Path)>> Taken = new();

    /// <summary>Where the pictures stay for a look after the run: beside the test build, so two checkouts
    /// testing at once never overwrite each other's pictures.</summary>
    public static string Folder => Directory.CreateDirectory(Path.Combine(AppContext.BaseDirectory, "screens")).FullName;

    public static (Picture Picture, string Path) Take(string scenario, int frames)
    {
        var (picture, path, _) = TakeLong(scenario, frames);
        return (picture, path);
    }

    /// <summary>A scenario's picture with what the program wrote.</summary>
    public static (Picture Picture, string Path, string Output) TakeLong(string scenario, int frames)
    {
        var (exit, output, picture, path) = Of(scenario, frames).Value;
        Assert.True(exit == 0, $"exit code {exit}: {output}");
        return (picture!, path, output);
    }

    /// <summary>Starts taking the pictures a test class will look at, so they are taken side by side rather than one test after another.</summary>
    public static void Prefetch(params (string Scenario, int Frames)[] shots)
    {
        foreach (var (scenario, frames) in shots)
        {
            var shot = Of(scenario, frames);
            if (!shot.IsValueCreated) _ = Task.Run(() => shot.Value);
        }
    }

    static Lazy<(int Exit, string Output, Picture? Picture, string Path)> Of(string scenario, int frames) =>
        Taken.GetOrAdd((scenario, frames), static key => new(() => TakeOnce(key.Item1, key.Item2)));

    static (int Exit, string Output, Picture? Picture, string Path) TakeOnce(string scenario, int frames)
    {
        string name = frames.ToString(CultureInfo.InvariantCulture);
        string path = Path.Combine(Folder, $"{scenario}-{name}.png");
        File.Delete(path);
        var (exit, output) = ChildTest.RunSelf($"the screenshot of {scenario}", scenario, path, name);
        if (exit != 0) return (exit, output, null, path);
        return (0, output, new Picture(File.ReadAllBytes(path)), path);
    }
}
