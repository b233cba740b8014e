using System.Globalization;
using System.Net;
using Amazon;
using Amazon.Runtime;
using Amazon.S3;
using Amazon.S3.Model;
using Kestrune.Engine;
using Kestrune.Framework;

namespace Kestrune.Session;

/// <summary>
/// Object-storage transfers: uploads bytes or a text to a bucket and downloads an object as text. The
/// transfers run inside the storage library; every completion is handed to the main thread. The keys are
/// never logged: every failure text has them taken out. Main thread only.
/// </summary>
public partial class AssetUploader : MonoBehaviour
{
    public string accessKey = "";
    public string secretKey = "";
    public string S3Region = "";
    public string S3BucketName = "";

    /// <summary>An S3-compatible service instead of the provider's regional endpoint (path-style addressing); empty for none.</summary>
    public string serviceUrl = "";

    AmazonS3Client? _s3Client;
    MainThreadDispatcher? dispatcher;

    /// <summary>The region endpoint named by <see cref="S3Region"/>.</summary>
    RegionEndpoint _S3Region => RegionEndpoint.GetBySystemName(S3Region);

    AmazonS3Client Client => _s3Client ??= MakeClient();

    /// <summary>Takes the main-thread dispatcher that the completions go through.</summary>
    public override void Start() => dispatcher = MainThreadDispatcher.Current;

    public override void OnDestroy()
    {
        _s3Client?.Dispose();
        _s3Client = null;
    }

    AmazonS3Client MakeClient()
    {
        var config = new AmazonS3Config
        {
            // S3-compatible services refuse the aws-chunked bodies with trailing checksums sent otherwise.
            RequestChecksumCalculation = RequestChecksumCalculation.WHEN_REQUIRED,
            ResponseChecksumValidation = ResponseChecksumValidation.WHEN_REQUIRED,
        };
        if (serviceUrl.Length > 0)
        {
            config.ServiceURL = serviceUrl;
            config.AuthenticationRegion = S3Region;
            config.ForcePathStyle = true;
        }
        else
        {
            config.RegionEndpoint = _S3Region;
        }
        // Signature version 4 is the library's only signing for S3.
        return new AmazonS3Client(new BasicAWSCredentials(accessKey, secretKey), config);
    }

    protected UploadInfo UploadFileInfo(string fileName, string path, string value) => new() { path = path, fileName = fileName, data = value };

    /// <summary>Uploads <c>info.data</c> as UTF-8 text without a byte-order mark.</summary>
    protected UploadRequest UploadFile(UploadInfo info)
    {
        ArgumentNullException.ThrowIfNull(info);
        using var buffer = new MemoryStream();
        using (var writer = new StreamWriter(buffer, new System.Text.UTF8Encoding(false), 1024, leaveOpen: true))
            writer.Write(info.data ?? "");
        return UploadFile(info.fileName, info.path, buffer.ToArray());
    }

    /// <summary>Uploads <paramref name="buffer"/> under <paramref name="path"/> + <paramref name="fileName"/>, private; returns at once.</summary>
    protected UploadRequest UploadFile(string fileName, string path, byte[] buffer)
    {
        ArgumentNullException.ThrowIfNull(buffer);
        var request = new UploadRequest();
        var put = new PutObjectRequest
        {
            BucketName = S3BucketName,
            Key = path + fileName,
            InputStream = new MemoryStream(buffer, writable: false),
            AutoCloseStream = true,
            CannedACL = S3CannedACL.Private,
            // One signed body, not aws-chunked: S3-compatible services store the chunk framing as the object.
            UseChunkEncoding = false,
        };
        Task<PutObjectResponse> task;
        try { task = Client.PutObjectAsync(put); }
        catch (Exception e) { task = Task.FromException<PutObjectResponse>(e); }
        var main = Dispatcher();
        task.ContinueWith(static (t, state) =>
        {
            var (uploader, req, main) = ((AssetUploader, UploadRequest, MainThreadDispatcher))state!;
            main.Post(static s =>
            {
                var (u, r, done) = ((AssetUploader, UploadRequest, Task<PutObjectResponse>))s!;
                u.CompleteUpload(r, done);
            }, (uploader, req, t));
        }, (this, request, main), CancellationToken.None, TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);
        return request;
    }

    void CompleteUpload(UploadRequest request, Task<PutObjectResponse> task)
    {
        request.isDone = true;
        if (task.IsCompletedSuccessfully)
        {
            HttpStatusCode status = task.Result.HttpStatusCode;
            if ((int)status >= 200 && (int)status <= 206) return;
            // Left empty, a refused upload would read as a success.
            request.error = status.ToString();
            CDebug.LogError(request.error);
            return;
        }
        Exception failure = Unwrap(task.Exception!);
        request.error = failure switch
        {
            ObjectDisposedException => failure.ToString(),
            AmazonS3Exception { ResponseBody.Length: > 0 } s3 => s3.ResponseBody,
            _ => string.Format(CultureInfo.InvariantCulture, "receieved error {0} : {1}", StatusOf(failure), TamberoExtension.ExceptionMessage(failure)),
        };
        request.error = Redact(request.error);
        CDebug.LogError(request.error);
    }

    /// <summary>Downloads an object as text (UTF-8, a byte-order mark honoured): <paramref name="onEnd"/> with it, or <paramref name="err"/> with the failure.</summary>
    protected void DownloadFile(string fileName, string path, Action<string> onEnd, Action<string> err)
    {
        ArgumentNullException.ThrowIfNull(onEnd);
        ArgumentNullException.ThrowIfNull(err);
        var main = Dispatcher();
        var client = Client;
        var get = new GetObjectRequest { BucketName = S3BucketName, Key = path + fileName };
        _ = Task.Run(async () =>
        {
            string? text = null;
            Exception? failure = null;
            try
            {
                using var response = await client.GetObjectAsync(get).ConfigureAwait(false);
                using var reader = new StreamReader(response.ResponseStream, System.Text.Encoding.UTF8, detectEncodingFromByteOrderMarks: true);
                text = await reader.ReadToEndAsync().ConfigureAwait(false);
            }
            catch (Exception e)
            {
                failure = e;
            }
            main.Post(() =>
            {
                if (failure is null) onEnd(text!);
                else err(Redact(TamberoExtension.ExceptionMessage(failure)));
            });
        });
    }

    MainThreadDispatcher Dispatcher() => dispatcher ??= MainThreadDispatcher.Current;

    string Redact(string text)
    {
        if (accessKey.Length > 0) text = text.Replace(accessKey, "***", StringComparison.Ordinal);
        if (secretKey.Length > 0) text = text.Replace(secretKey, "***", StringComparison.Ordinal);
        return text;
    }

    static Exception Unwrap(AggregateException e) => e.InnerExceptions.Count == 1 ? e.InnerExceptions[0] : e;

    static string StatusOf(Exception e) => e is AmazonServiceException service ? service.StatusCode.ToString() : "0";
}
