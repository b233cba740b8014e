namespace Kestrune.Screens;

/// <summary>
/// Sizes the bundles the cache does not hold at their manifest hash: one HEAD request after another,
/// in manifest order, adding their content lengths. It runs off the main thread so the window keeps
/// drawing while the requests run; a failed request is noted and adds nothing.
/// </summary>
public static class DownloadSizeProbe
{
    public const string ErrorPrefix = "Get download file size exception : ";

    /// <summary>The URL a bundle is fetched from: the base URL, "/" unless it ends with one, and the name.</summary>
    public static string BundleUrl(string baseUrl, string name) => (baseUrl.EndsWith('/') ? baseUrl : baseUrl + "/") + name;

    /// <param name="bundles">In manifest order; copied before the work leaves the calling thread.</param>
    /// <param name="isCached">Whether the cache holds a URL at a hash; must be safe off the main thread.</param>
    /// <param name="contentLength">The HEAD request: the response's content length in bytes.</param>
    public static Task<DownloadSizeResult> MeasureAsync(
        IReadOnlyList<ManifestBundle> bundles,
        Func<string, string, bool> isCached,
        Func<string, CancellationToken, Task<long>> contentLength,
        CancellationToken cancel = default)
    {
        ArgumentNullException.ThrowIfNull(bundles);
        ArgumentNullException.ThrowIfNull(isCached);
        ArgumentNullException.ThrowIfNull(contentLength);
        var list = bundles.ToArray();
        return Task.Run(async () =>
        {
            long total = 0;
            var errors = new List<string>();
            foreach (var b in list)
            {
                cancel.ThrowIfCancellationRequested();
                if (isCached(b.Url, b.Hash)) continue;
                try
                {
                    total += Math.Max(0, await contentLength(b.Url, cancel).ConfigureAwait(false));
                }
                catch (Exception e) when (e is not OperationCanceledException || !cancel.IsCancellationRequested)
                {
                    errors.Add(ErrorPrefix + e.Message);
                }
            }
            return new DownloadSizeResult(total, errors);
        }, cancel);
    }
}
