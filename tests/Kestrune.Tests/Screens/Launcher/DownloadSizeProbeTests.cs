/*
 * Checks how the launcher adds up the download size of bundles that are not cached yet, and how it
 * builds a bundle's address. The tests hand DownloadSizeProbe.MeasureAsync one delegate that tells
 * whether a bundle is cached and one that gives its length, so no network is involved. Those
 * delegates record, throw or block as the test needs, and the resulting total and error list are
 * then compared. The shared bundle list is only read, so the tests can run in any order.
 */
using System.Collections.Concurrent;
using Kestrune.Screens;

namespace Kestrune.Tests.Screens;

public class DownloadSizeProbeTests
{
    static readonly ManifestBundle[] Bundles =
    [
        new("scene", "h1", "http://c/scene"),
        new("ui", "h2", "http://c/ui"),
        new("sound", "h3", "http://c/sound"),
        new("settings", "h4", "http://c/settings"),
    ];

    [Fact]
    public void Uncached_bundles_are_sized_off_the_calling_thread_in_manifest_order()
    {
        var asked = new ConcurrentQueue<(string Url, int Thread)>();
        // The cached ui bundle has no length here, so asking for it would throw. The others add up
        // to 1000 + 24 + 1 = 1025.
        var sizes = new Dictionary<string, long> { ["http://c/scene"] = 1000, ["http://c/sound"] = 24, ["http://c/settings"] = 1 };

        // The caller is a thread of its own that stays blocked until the result is in: a pool thread would
        // go back to the pool at the first wait and might then run the look-ups itself, under the same id.
        int caller = 0;
        DownloadSizeResult? result = null;
        var thread = new Thread(() =>
        {
            caller = Environment.CurrentManagedThreadId;
            var task = DownloadSizeProbe.MeasureAsync(
                Bundles,
                isCached: (url, hash) => url == "http://c/ui" && hash == "h2",
                contentLength: async (url, _) =>
                {
                    asked.Enqueue((url, Environment.CurrentManagedThreadId));
                    // Makes the look-up finish asynchronously; otherwise the probe would only ever
                    // see tasks that are already complete.
                    await Task.Yield();
                    return sizes[url];
                });
            // On a time-out the result stays null, and the null check after the join fails the
            // test.
            if (task.Wait(TimeSpan.FromSeconds(30))) result = task.Result;
        });
        thread.Start();
        Assert.True(thread.Join(TimeSpan.FromSeconds(60)), "the caller never got the sizes");

        Assert.NotNull(result);
        Assert.Equal(1025, result.Total);
        Assert.Empty(result.Errors);
        Assert.Equal(["http://c/scene", "http://c/sound", "http://c/settings"], asked.Select(a => a.Url));
        Assert.DoesNotContain(asked, a => a.Thread == caller);
    }

    [Fact]
    public async Task A_failed_size_request_counts_nothing_and_is_reported()
    {
        // The ui look-up throws before it returns a task, and must still end up in Errors. The
        // other three count 10 each, which gives 30.
        var result = await DownloadSizeProbe.MeasureAsync(
            Bundles,
            isCached: (_, _) => false,
            contentLength: (url, _) => url == "http://c/ui" ? throw new HttpRequestException("refused") : Task.FromResult(10L));

        Assert.Equal(30, result.Total);
        Assert.Equal(["Get download file size exception : refused"], result.Errors);
    }

    [Fact]
    public async Task The_caller_is_not_held_while_the_requests_run()
    {
        using var release = new ManualResetEventSlim();
        var task = DownloadSizeProbe.MeasureAsync(Bundles, (_, _) => false, (_, _) => Task.Run(() =>
        {
            // The wait is bounded so that a failing assertion cannot leave pool threads blocked
            // for good.
            release.Wait(TimeSpan.FromSeconds(10));
            return 1L;
        }));

        Assert.False(task.IsCompleted);  // returned at once although no request can finish yet
        release.Set();
        var result = await task.WaitAsync(TimeSpan.FromSeconds(10));
        Assert.Equal(4, result.Total);
    }

    [Theory]
    [InlineData("http://c/base", "ui", "http://c/base/ui")]
    [InlineData("http://c/base/", "ui", "http://c/base/ui")]
    public void Bundle_urls_join_base_and_name_with_one_slash(string baseUrl, string name, string url) =>
        Assert.Equal(url, DownloadSizeProbe.BundleUrl(baseUrl, name));
}
