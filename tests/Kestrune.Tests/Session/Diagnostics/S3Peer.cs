using System.Diagnostics;
using System.Text.RegularExpressions;
using Amazon.Runtime;
using Amazon.S3;

namespace Kestrune.Tests.Session.Diagnostics;

/// <summary>
/// An S3-compatible server (s3rver, installed under tests/s3-peer by the CI script) on a free loopback
/// port with a fresh folder and one bucket; stopped and its folder deleted on dispose.
/// </summary>
public sealed partial class S3Peer : IDisposable
{
    /// <summary>s3rver's own key pair, the only one it accepts.</summary>
    public const string AccessKey = "S3RVER";
    public const string SecretKey = "S3RVER";
    public const string Region = "us-east-1";
    public const string Bucket = "kestrune-test";

    readonly Process process;
    readonly string folder;

    S3Peer(Process process, string folder, string serviceUrl)
    {
        this.process = process;
        this.folder = folder;
        ServiceUrl = serviceUrl;
    }

    public string ServiceUrl { get; }

    /// <summary>The peer's folder under tests/s3-peer, found upwards from the test's output.</summary>
    public static string? PeerFolder()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            string candidate = Path.Combine(dir.FullName, "tests", "s3-peer");
            if (File.Exists(Path.Combine(candidate, "package.json"))) return candidate;
        }
        return null;
    }

    public static S3Peer Start()
    {
        string peer = PeerFolder() ?? throw new InvalidOperationException("tests/s3-peer not found");
        string script = Path.Combine(peer, "node_modules", "s3rver", "bin", "s3rver.js");
        if (!File.Exists(script)) throw new InvalidOperationException("s3rver is not installed: run npm ci in tests/s3-peer (the CI script does)");
        string folder = Path.Combine(Path.GetTempPath(), "kestrune-s3-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        var start = new ProcessStartInfo("node") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (string a in new[] { script, "-d", folder, "-a", "127.0.0.1", "-p", "0", "--configure-bucket", Bucket })
            start.ArgumentList.Add(a);
        var process = Process.Start(start)!;
        var port = new TaskCompletionSource<string>(TaskCreationOptions.RunContinuationsAsynchronously);
        process.OutputDataReceived += (_, e) =>
        {
            if (e.Data is null) return;
            var m = Listening().Match(e.Data);
            if (m.Success) port.TrySetResult(m.Groups[1].Value);
        };
        process.ErrorDataReceived += (_, _) => { };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        if (!port.Task.Wait(TimeSpan.FromSeconds(30)))
        {
            process.Kill(true);
            throw new TimeoutException("s3rver did not start within 30 s");
        }
        return new S3Peer(process, folder, "http://127.0.0.1:" + port.Task.Result);
    }

    /// <summary>A client of the peer itself, to read back what the game stored.</summary>
    public AmazonS3Client Client() => new(new BasicAWSCredentials(AccessKey, SecretKey), new AmazonS3Config
    {
        ServiceURL = ServiceUrl,
        AuthenticationRegion = Region,
        ForcePathStyle = true,
        RequestChecksumCalculation = RequestChecksumCalculation.WHEN_REQUIRED,
        ResponseChecksumValidation = ResponseChecksumValidation.WHEN_REQUIRED,
    });

    public void Dispose()
    {
        try
        {
            if (!process.HasExited)
            {
                process.Kill(true);
                process.WaitForExit(10_000);
            }
        }
        catch (InvalidOperationException) { }
        process.Dispose();
        try { Directory.Delete(folder, true); }
        catch (IOException) { }
    }

    [GeneratedRegex(@"listening on 127\.0\.0\.1:(\d+)")]
    private static partial Regex Listening();
}
