using System.Net.Http.Headers;

namespace Kestrune.Engine.Content;

/// <summary>
/// One bundle download from an http(s) or file URL, run on the thread pool and polled from the main
/// thread. A cache-backed download takes the bundle from <see cref="Caching"/> when its hash is there;
/// otherwise it streams into a temporary file, verifies the 128-bit content hash, and only then
/// stores it. A hash mismatch is an error; a failed or cancelled download leaves no file behind.
/// </summary>
public sealed class ContentDownload : IDisposable
{
    static readonly HttpClient sharedClient = new() { Timeout = Timeout.InfiniteTimeSpan };

    readonly CancellationTokenSource cancel = new();
    long received;
    long expected = -1;
    volatile bool done;
    string? failure;
    ContentBundle? result;

    /// <summary>The client used for http(s); tests and the launcher may swap it.</summary>
    public static HttpClient Client { get; set; } = sharedClient;

    /// <summary>A download that receives nothing for this long fails, so a dead server never stalls a load.</summary>
    public static TimeSpan StallTimeout { get; set; } = TimeSpan.FromSeconds(60);

    public string url { get; }
    public string bundleName { get; }
    /// <summary>The expected content hash; invalid for a plain (uncached, unverified) download such as the manifest.</summary>
    public Hash128 hash { get; }
    /// <summary>True when the bundle came from the cache without a fetch.</summary>
    public bool fromCache { get; private set; }

    ContentDownload(string url, string bundleName, Hash128 hash)
    {
        this.url = url;
        this.bundleName = bundleName;
        this.hash = hash;
    }

    /// <summary>A plain download: fetched every time, not cached (the manifest bundle).</summary>
    public static ContentDownload Get(string url, string bundleName) => Start(new ContentDownload(url, bundleName, default));

    /// <summary>A cache-backed download keyed by bundle name and content hash, verified against the hash.</summary>
    public static ContentDownload GetCached(string url, string bundleName, Hash128 hash)
    {
        var d = new ContentDownload(url, bundleName, hash);
        if (!hash.isValid) return d.FailNow($"no content hash for bundle '{bundleName}'");
        return Start(d);
    }

    public bool isDone => done;

    /// <summary>The failure text once done, or none.</summary>
    public string? error => done ? failure : null;

    /// <summary>0..1; the received share of the announced length (0 while unknown), 1 when done.</summary>
    public float progress
    {
        get
        {
            if (done) return 1f;
            long total = Interlocked.Read(ref expected);
            return total > 0 ? Math.Clamp((float)Interlocked.Read(ref received) / total, 0f, 0.99f) : 0f;
        }
    }

    public long downloadedBytes => Interlocked.Read(ref received);

    /// <summary>The bundle once done without error; none when the file was not a valid bundle.</summary>
    public ContentBundle? bundle => done ? result : null;

    /// <summary>The text of why the file was not a bundle, when it was not.</summary>
    public string? invalidBundleReason { get; private set; }

    /// <summary>Cancels a running download; its temporary file is removed.</summary>
    public void Dispose()
    {
        try { cancel.Cancel(); } catch (ObjectDisposedException) { }
    }

    ContentDownload FailNow(string text)
    {
        failure = text;
        done = true;
        return this;
    }

    static ContentDownload Start(ContentDownload d)
    {
        if (!ContentBundleNames.IsSafe(d.bundleName)) return d.FailNow($"unsafe bundle name '{d.bundleName}'");
        if (!Uri.TryCreate(d.url, UriKind.Absolute, out var uri)) return d.FailNow($"'{d.url}' is not an absolute URL");
        if (uri.Scheme is not ("http" or "https" or "file")) return d.FailNow($"unsupported URL scheme '{uri.Scheme}'");
        _ = Task.Run(() => d.Run(uri));
        return d;
    }

    async Task Run(Uri uri)
    {
        string? part = null;
        try
        {
            var token = cancel.Token;
            byte[]? data = null;
            if (hash.isValid && Caching.IsVersionCached(bundleName, hash))
            {
                data = Caching.ReadCached(bundleName, hash);
                if (data is not null && Hash128.Compute(data) != hash) data = null;  // damaged on disk: fetch again
                fromCache = data is not null;
            }
            if (data is null)
            {
                if (hash.isValid)
                {
                    part = Caching.NewPartPath(bundleName, hash);
                    await using (var file = new FileStream(part, FileMode.CreateNew, FileAccess.Write, FileShare.None, 1 << 16, useAsync: true))
                        await Fetch(uri, file, token).ConfigureAwait(false);
                    data = await File.ReadAllBytesAsync(part, token).ConfigureAwait(false);
                    var actual = Hash128.Compute(data);
                    if (actual != hash)
                        throw new ContentException($"content hash mismatch: expected {hash}, received {actual}");
                    Caching.Store(part, bundleName, hash);
                    part = null;
                }
                else
                {
                    using var memory = new MemoryStream();
                    await Fetch(uri, memory, token).ConfigureAwait(false);
                    data = memory.ToArray();
                }
            }
            try
            {
                result = ContentBundle.LoadFromMemory(bundleName, data);
            }
            catch (ContentException e)
            {
                invalidBundleReason = e.Message;
            }
        }
        catch (OperationCanceledException)
        {
            failure = "download cancelled";
        }
        catch (Exception e)
        {
            failure = e.Message;
        }
        finally
        {
            if (part is not null)
                try { File.Delete(part); } catch (IOException) { } catch (UnauthorizedAccessException) { }
            done = true;
        }
    }

    async Task Fetch(Uri uri, Stream target, CancellationToken token)
    {
        if (uri.IsFile)
        {
            await using var source = new FileStream(uri.LocalPath, FileMode.Open, FileAccess.Read, FileShare.Read, 1 << 16, useAsync: true);
            Interlocked.Exchange(ref expected, source.Length);
            await Copy(source, target, token).ConfigureAwait(false);
            return;
        }
        using var request = new HttpRequestMessage(HttpMethod.Get, uri);
        request.Headers.CacheControl = new CacheControlHeaderValue { NoCache = true };
        using var headers = CancellationTokenSource.CreateLinkedTokenSource(token);
        headers.CancelAfter(StallTimeout);
        HttpResponseMessage response;
        try
        {
            response = await Client.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, headers.Token).ConfigureAwait(false);
        }
        catch (OperationCanceledException) when (!token.IsCancellationRequested)
        {
            throw new IOException($"no answer for {StallTimeout.TotalSeconds.ToString(System.Globalization.CultureInfo.InvariantCulture)} s");
        }
        using var _ = response;
        if (!response.IsSuccessStatusCode)
            throw new HttpRequestException($"HTTP/1.1 {(int)response.StatusCode} {response.ReasonPhrase}");
        if (response.Content.Headers.ContentLength is long length) Interlocked.Exchange(ref expected, length);
        await using var body = await response.Content.ReadAsStreamAsync(token).ConfigureAwait(false);
        await Copy(body, target, token).ConfigureAwait(false);
        long total = Interlocked.Read(ref expected);
        if (total >= 0 && Interlocked.Read(ref received) != total)
            throw new IOException($"connection closed after {Interlocked.Read(ref received)} of {total} bytes");
    }

    async Task Copy(Stream source, Stream target, CancellationToken token)
    {
        var buffer = new byte[1 << 16];
        using var stall = CancellationTokenSource.CreateLinkedTokenSource(token);
        while (true)
        {
            stall.CancelAfter(StallTimeout);
            int n;
            try
            {
                n = await source.ReadAsync(buffer, stall.Token).ConfigureAwait(false);
            }
            catch (OperationCanceledException) when (!token.IsCancellationRequested)
            {
                throw new IOException($"no data for {StallTimeout.TotalSeconds.ToString(System.Globalization.CultureInfo.InvariantCulture)} s");
            }
            if (n == 0) break;
            await target.WriteAsync(buffer.AsMemory(0, n), token).ConfigureAwait(false);
            long total = Interlocked.Add(ref received, n);
            if (total > ContentBundleFormat.MaxEntryBytes * 4)
                throw new IOException($"bundle '{bundleName}' is larger than allowed");
        }
    }
}
