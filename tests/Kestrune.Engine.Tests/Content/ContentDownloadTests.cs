/*
 * Runs ContentDownload and Caching against a loopback server and a fresh cache folder. A typical
 * test registers a route, starts a download, waits for it with WaitDone and then looks at its
 * error, its bundle and the files left in the cache. The cache path, the disk cap and the stall
 * timeout are static: TempCache sets and resets the path, and tests that change the other two
 * restore them in a finally block.
 */
using Kestrune.Engine.Content;

namespace Kestrune.Engine.Tests.Content;

public class ContentDownloadTests : IDisposable
{
    readonly LoopbackContentServer server = new();
    readonly ContentTestBundles.TempCache cache = new();
    readonly byte[] bundle = ContentTestBundles.Bundle(("templates/Thing.json", "{\"template\":\"Thing\"}"));

    public void Dispose()
    {
        server.Dispose();
        cache.Dispose();
    }

    [Theory]
    [InlineData("usable")]
    [InlineData("a file in its place")]
    [InlineData("a file in its parent's place")]
    public void The_cache_says_why_it_cannot_take_bundles_naming_its_folder(string state)
    {
        string parent = Path.GetDirectoryName(cache.Path)!;
        // In the parent case the cache root is a subfolder of cache.Path. Writing a file at
        // cache.Path then makes it impossible to create that subfolder, and the message has to
        // name the path in the way.
        string root = state == "a file in its parent's place" ? Path.Combine(cache.Path, "bundles") : cache.Path;
        Caching.cachePath = root;
        if (state != "usable") File.WriteAllText(cache.Path, "");
        try
        {
            string? problem = Caching.Problem();

            if (state == "usable")
            {
                Assert.Null(problem);
                Assert.Empty(cache.AllFiles());  // the probe is gone
            }
            else
            {
                Assert.NotNull(problem);
                Assert.Contains(state == "a file in its place" ? root : cache.Path, problem);
            }
        }
        finally
        {
            // TempCache removes a folder, and Directory.Delete fails on a plain file, so the
            // blocking file has to be deleted here.
            if (File.Exists(cache.Path)) File.Delete(cache.Path);
            Assert.True(Directory.Exists(parent));
        }
    }

    [Fact]
    public void A_cached_bundle_is_not_fetched_again()
    {
        server.Serve("Linux/ui", bundle);
        var hash = Hash128.Compute(bundle);

        var first = ContentDownload.GetCached(server.Url("Linux/ui"), "ui", hash);
        ContentTestBundles.WaitDone(first);
        // Same name and same hash as the first call, so this one must be answered from the cache;
        // the request count of 1 below proves that the server was not asked again.
        var second = ContentDownload.GetCached(server.Url("Linux/ui"), "ui", hash);
        ContentTestBundles.WaitDone(second);

        Assert.Null(first.error);
        Assert.False(first.fromCache);
        Assert.True(second.fromCache);
        Assert.NotNull(second.bundle!.LoadAsset<TextAsset>("Thing"));
        Assert.Equal(1, server.Requests("Linux/ui"));
        Assert.True(Caching.IsVersionCached("ui", hash));
    }

    [Fact]
    public void A_hash_mismatch_is_an_error_and_caches_nothing()
    {
        server.Serve("ui", bundle);
        // The transfer itself succeeds; only the comparison of the received bytes with this hash
        // fails. Nothing may reach the cache before that comparison.
        var wrong = Hash128.Compute("something else"u8);

        var d = ContentDownload.GetCached(server.Url("ui"), "ui", wrong);
        ContentTestBundles.WaitDone(d);

        Assert.Contains("hash mismatch", d.error);
        Assert.Null(d.bundle);
        Assert.False(Caching.IsVersionCached("ui", wrong));
        Assert.Empty(cache.AllFiles());
    }

    [Fact]
    public void An_interrupted_download_leaves_no_partial_file()
    {
        // The server announces the full length but drops the connection halfway, so the client has
        // received data when the error comes.
        server.Truncate("ui", bundle, sendBytes: bundle.Length / 2);
        var hash = Hash128.Compute(bundle);

        var d = ContentDownload.GetCached(server.Url("ui"), "ui", hash);
        ContentTestBundles.WaitDone(d);

        Assert.NotNull(d.error);
        Assert.Empty(cache.AllFiles());
    }

    [Fact]
    public void A_cancelled_download_leaves_no_partial_file()
    {
        // The body is held back until the gate is set, so the download cannot finish before it is
        // cancelled.
        var gate = server.Hold("ui", bundle);
        var d = ContentDownload.GetCached(server.Url("ui"), "ui", Hash128.Compute(bundle));
        // Waits up to 5 s for the request to reach the server, so that Dispose meets a download
        // already under way and not one that has yet to start.
        SpinWait.SpinUntil(() => server.Requests("ui") == 1, 5000);

        d.Dispose();
        // Dispose only asks for the cancellation. The download still has to reach its done state
        // before its error and the cache folder can be checked.
        ContentTestBundles.WaitDone(d);
        // Lets the server's handler go on; it would otherwise block for up to 30 s.
        gate.Set();

        Assert.NotNull(d.error);
        Assert.Empty(cache.AllFiles());
    }

    [Fact]
    public void A_server_error_is_a_download_error()
    {
        server.Fail("ui", 404);
        var d = ContentDownload.GetCached(server.Url("ui"), "ui", Hash128.Compute(bundle));
        ContentTestBundles.WaitDone(d);
        Assert.Contains("404", d.error);
    }

    [Fact]
    public void A_plain_download_is_neither_cached_nor_needs_a_hash()
    {
        server.Serve("Linux", bundle);
        var d = ContentDownload.Get(server.Url("Linux"), "Linux");
        ContentTestBundles.WaitDone(d);
        Assert.Null(d.error);
        Assert.NotNull(d.bundle);
        Assert.Empty(cache.AllFiles());
    }

    [Fact]
    public void A_file_url_is_read_from_disk()
    {
        // The source lies next to the cache folder, not in it, so it is not mistaken for a cached
        // file. TempCache does not know of it, hence the delete in the finally block.
        string file = Path.Combine(cache.Path + "-src", "ui");
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        File.WriteAllBytes(file, bundle);
        try
        {
            var d = ContentDownload.GetCached(new Uri(file).AbsoluteUri, "ui", Hash128.Compute(bundle));
            ContentTestBundles.WaitDone(d);
            Assert.Null(d.error);
            Assert.NotNull(d.bundle);
        }
        finally
        {
            Directory.Delete(Path.GetDirectoryName(file)!, true);
        }
    }

    [Theory]
    [InlineData("ftp://127.0.0.1/ui", "ui")]
    [InlineData("not a url", "ui")]
    [InlineData("http://127.0.0.1/x", "../x")]
    public void Bad_urls_and_names_fail_at_once(string url, string name)
    {
        // There is no WaitDone here on purpose: bad arguments must give a finished download with
        // an error by the time the call returns.
        var d = ContentDownload.GetCached(url, name, Hash128.Compute(bundle));
        Assert.True(d.isDone);
        Assert.NotNull(d.error);
    }

    [Fact]
    public void The_cache_keeps_to_its_cap_and_keeps_the_newest()
    {
        long saved = Caching.maximumAvailableDiskSpace;
        try
        {
            var a = ContentTestBundles.Bundle(("a.json", new string('a', 4000)));
            var b = ContentTestBundles.Bundle(("b.json", new string('b', 4000) + "x"));
            server.Serve("a", a);
            server.Serve("b", b);
            // One byte less than both bundles need: either fits alone, but not the two together,
            // so storing b has to push out a.
            Caching.maximumAvailableDiskSpace = a.Length + b.Length - 1;

            var da = ContentDownload.GetCached(server.Url("a"), "a", Hash128.Compute(a));
            // a must be completely stored before b starts, or it would not be the older of the
            // two.
            ContentTestBundles.WaitDone(da);
            var db = ContentDownload.GetCached(server.Url("b"), "b", Hash128.Compute(b));
            ContentTestBundles.WaitDone(db);

            Assert.False(Caching.IsVersionCached("a", Hash128.Compute(a)));
            Assert.True(Caching.IsVersionCached("b", Hash128.Compute(b)));
            Assert.True(Caching.ClearCache());
            Assert.False(Caching.IsVersionCached("b", Hash128.Compute(b)));
        }
        finally
        {
            Caching.maximumAvailableDiskSpace = saved;
        }
    }

    [Fact]
    public void A_stalled_download_fails_instead_of_waiting_forever()
    {
        var saved = ContentDownload.StallTimeout;
        try
        {
            // The held body sends nothing for far longer than 200 ms, so the timeout, not the
            // server, ends the download.
            ContentDownload.StallTimeout = TimeSpan.FromMilliseconds(200);
            var gate = server.Hold("ui", bundle);
            var d = ContentDownload.GetCached(server.Url("ui"), "ui", Hash128.Compute(bundle));
            ContentTestBundles.WaitDone(d);
            gate.Set();
            Assert.Contains("no data", d.error);
            Assert.Empty(cache.AllFiles());
        }
        finally
        {
            ContentDownload.StallTimeout = saved;
        }
    }
}
