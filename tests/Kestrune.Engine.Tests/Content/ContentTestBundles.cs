using Kestrune.Engine.Content;

namespace Kestrune.Engine.Tests.Content;

static class ContentTestBundles
{
    public static byte[] Bundle(params (string path, string text)[] entries)
    {
        var w = new ContentBundleWriter();
        foreach (var (path, text) in entries) w.Add(path, text);
        return w.ToArray();
    }

    /// <summary>A fresh cache folder under the temp folder, removed on dispose.</summary>
    public sealed class TempCache : IDisposable
    {
        public string Path { get; } = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "kestrune-cache-" + Guid.NewGuid().ToString("N"));

        public TempCache() => Caching.cachePath = Path;

        public string[] AllFiles() => Directory.Exists(Path) ? Directory.GetFiles(Path, "*", SearchOption.AllDirectories) : [];

        public void Dispose()
        {
            Caching.UseDefaultPath();
            try { Directory.Delete(Path, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }

    /// <summary>Polls until the download is done, at most a bounded number of short waits (the download runs on the pool).</summary>
    public static void WaitDone(ContentDownload d)
    {
        for (int i = 0; i < 1000 && !d.isDone; i++) SpinWait.SpinUntil(() => d.isDone, 10);
        Assert.True(d.isDone, "download did not finish");
    }
}
