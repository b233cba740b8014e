/*
 * Runs the game's uploaders against a real S3-compatible server, and against a recording endpoint
 * where a test needs to choose the status code. Make configures a component and steps one frame so
 * that it starts; StepUntil then keeps stepping frames, on which the transfers depend, until the
 * test's condition holds. Stored reads objects back through the S3 client, independently of the
 * game's own download code.
 */
using System.Text.RegularExpressions;
using Kestrune.Engine;
using Kestrune.Session;
using Kestrune.Tests.Framework;

namespace Kestrune.Tests.Session.Diagnostics;

public sealed partial class UploadTests : IDisposable
{
    /// <summary>
    /// Compared byte for byte with the stored object, so any re-encoding or truncation on the way
    /// shows.
    /// </summary>
    static readonly byte[] TestObject = [0x64, 0x00, 0x00, 0x00, 0x01, 0x00, 0x00, 0x80, 0x3F];

    /// <summary>
    /// xUnit builds a new instance for each test, so every test gets its own server process and an
    /// empty bucket.
    /// </summary>
    readonly S3Peer peer = S3Peer.Start();
    readonly FrameworkHost framework = new();

    /// <summary>
    /// The framework goes first, while the server its transfers talk to is still up.
    /// </summary>
    public void Dispose()
    {
        framework.Dispose();
        peer.Dispose();
    }

    /// <summary>Exposes the protected transfers.</summary>
    sealed class Uploader : AssetUploader
    {
        public UploadRequest Text(string path, string fileName, string text) => UploadFile(UploadFileInfo(fileName, path, text));

        public void Download(string path, string fileName, Action<string> onEnd, Action<string> err) => DownloadFile(fileName, path, onEnd, err);
    }

    /// <summary>
    /// The fields are set between AddComponent and the step because Start runs in that frame and
    /// needs them. The defaults are the keys the peer accepts.
    /// </summary>
    T Make<T>(string access = S3Peer.AccessKey, string secret = S3Peer.SecretKey) where T : AssetUploader, new()
    {
        var uploader = new GameObject(typeof(T).Name).AddComponent<T>();
        uploader.accessKey = access;
        uploader.secretKey = secret;
        uploader.S3Region = S3Peer.Region;
        uploader.S3BucketName = S3Peer.Bucket;
        uploader.serviceUrl = peer.ServiceUrl;
        framework.Step();  // Start
        return uploader;
    }

    /// <summary>
    /// The deadline is wall-clock time because the transfers use real network I/O. The condition is
    /// evaluated once more after the loop, so a transfer finishing on the last step still passes.
    /// </summary>
    void StepUntil(Func<bool> done)
    {
        var until = DateTime.UtcNow.AddSeconds(30);
        while (!done() && DateTime.UtcNow < until)
        {
            framework.Step();
            Thread.Yield();
        }
        Assert.True(done(), "the transfer did not complete within 30 s");
    }

    /// <summary>
    /// A missing key makes GetObjectAsync throw, so the test fails here instead of comparing empty
    /// bytes.
    /// </summary>
    byte[] Stored(string key)
    {
        using var client = peer.Client();
        using var response = client.GetObjectAsync(S3Peer.Bucket, key).GetAwaiter().GetResult();
        using var bytes = new MemoryStream();
        response.ResponseStream.CopyTo(bytes);
        return bytes.ToArray();
    }

    [Fact]
    public void Each_start_uploads_the_test_object_under_its_own_random_key()
    {
        var first = Make<ReplayUploader>();
        var second = Make<ReplayUploader>();
        // The requests are kept now because reqs turns null on completion, after which their
        // errors could no longer be reached through the uploader.
        var watched = new[] { first.reqs![0], second.reqs![0] };
        StepUntil(() => first.reqs is null && second.reqs is null);

        Assert.All(watched, r => Assert.Null(r.error));
        Assert.NotEqual(first.LastKey, second.LastKey);
        foreach (string key in new[] { first.LastKey, second.LastKey })
        {
            var m = ReplayKey().Match(key);
            Assert.True(m.Success, key);
            int n = int.Parse(m.Groups[1].Value, System.Globalization.CultureInfo.InvariantCulture);
            // The pattern alone admits any six digits; this also rejects 099999 and 999999.
            Assert.InRange(n, 100000, 999998);
            Assert.Equal(TestObject, Stored(key));
        }
    }

    [Fact]
    public void An_empty_text_is_stored_as_an_object_of_no_bytes_and_reads_back_empty()
    {
        var uploader = Make<Uploader>();
        var request = uploader.Text("notes/", "empty.txt", "");
        StepUntil(() => request.isDone);
        Assert.Null(request.error);
        Assert.Empty(Stored("notes/empty.txt"));

        // Null means that the callback has not run yet, which keeps it apart from the empty string
        // expected as the result.
        string? text = null;
        uploader.Download("notes/", "empty.txt", t => text = t, e => Assert.Fail(e));
        StepUntil(() => text is not null);
        Assert.Equal("", text);
    }

    [Fact]
    public void Wrong_keys_fail_the_upload_and_its_error_line_holds_neither_key()
    {
        // s3rver checks the access key (and echoes it in its error body) but not version 4 signatures,
        // so a wrong secret alone would pass there: both are wrong here.
        const string wrongAccess = "AKIAWRONGKEY0000TEST";
        const string wrongSecret = "not-the-secret-of-this-peer-1234";
        var uploader = Make<Uploader>(wrongAccess, wrongSecret);
        var request = uploader.Text("notes/", "a.txt", "text");
        StepUntil(() => request.isDone);

        Assert.StartsWith("receieved error Forbidden : AmazonS3Exception", request.error, StringComparison.Ordinal);
        var errors = framework.Lines.Where(l => l.Type == LogType.Error).ToArray();
        Assert.NotEmpty(errors);
        // The request's own error is checked along with the logged lines, since either could
        // repeat the server's reply, which contains the access key.
        foreach (var line in errors.Select(l => l.Message).Append(request.error))
        {
            Assert.DoesNotContain(wrongAccess, line, StringComparison.Ordinal);
            Assert.DoesNotContain(wrongSecret, line, StringComparison.Ordinal);
        }
    }

    [Fact]
    public void A_missing_key_calls_err_and_never_on_end()
    {
        var uploader = Make<Uploader>();
        string? failure = null;
        bool ended = false;
        uploader.Download("nowhere/", "missing.txt", _ => ended = true, e => failure = e);
        StepUntil(() => failure is not null);
        // One more frame gives a wrongly queued success callback the chance to run before it is
        // ruled out.
        framework.Step();
        Assert.False(ended);
        Assert.Contains("NoSuchKey", failure, StringComparison.Ordinal);
    }

    /// <summary>
    /// 204 and 206 must leave error null, while 250 must give "250" although it is also in the 2xx
    /// range.
    /// </summary>
    [Theory]
    [InlineData(204, null)]
    [InlineData(206, null)]
    [InlineData(250, "250")]
    public async Task A_status_past_206_without_a_failure_is_an_error_not_a_success(int status, string? error)
    {
        await using var service = await RecordingEndpoint.StartAsync();
        service.Status = status;
        // Set up by hand instead of through Make, which would point the uploader at the S3 peer.
        var uploader = new GameObject("uploader").AddComponent<Uploader>();
        (uploader.accessKey, uploader.secretKey, uploader.S3Region, uploader.S3BucketName) = ("AKIAEXAMPLE", "secret", "us-east-1", "bucket");
        uploader.serviceUrl = service.BaseUrl;
        framework.Step();
        var request = uploader.Text("notes/", "a.txt", "text");
        StepUntil(() => request.isDone);
        Assert.Equal(error, request.error);
        // The bucket is the first path segment, not part of the host name, and a single request
        // shows that the 250 answer is not retried.
        Assert.Equal("/bucket/notes/a.txt", Assert.Single(service.Requests).Path);
    }

    /// <summary>
    /// Anchored at both ends so that the whole key must match; the group captures the number for
    /// the range check.
    /// </summary>
    [GeneratedRegex(@"^replay/(\d{6})/test\.reply$")]
    private static partial Regex ReplayKey();
}
