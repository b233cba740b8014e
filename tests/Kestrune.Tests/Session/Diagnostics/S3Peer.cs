using System.Diagnostics;
using System.Text.RegularExpressions;
using Amazon.Runtime;
using Amazon.S3;

namespace Kestrune.Tests.Session.Diagnostics;

/// <summary>
/// An S3-compatible server (s3rver, pinned by the lock file in tests/s3-peer and installed there from it on
/// first use) on a free loopback port with a fresh folder and one bucket; stopped and its folder deleted on dispose.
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
        Installed.GetAwaiter().GetResult();
        string script = Path.Combine(peer, "node_modules", "s3rver", "bin", "s3rver.js");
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

    /// <summary>
    /// Installs the peer once per test process when it is missing or its lock file changed. Test projects run in
    /// parallel processes, so the check and the install happen under a lock file; a marker holding the lock file's
    /// hash is written only after a whole install, so a half-done one (an install killed midway) is done again.
    /// </summary>
    static readonly Lazy<Task> InstalledOnce = new(() => Task.Run(Install));

    static Task Installed => InstalledOnce.Value;

    static void Install()
    {
        string peer = PeerFolder() ?? throw new InvalidOperationException("tests/s3-peer not found");
        string marker = Path.Combine(peer, "node_modules", ".installed-from");
        string want = Convert.ToHexString(System.Security.Cryptography.SHA256.HashData(File.ReadAllBytes(Path.Combine(peer, "package-lock.json"))));
        using var held = TakeLock(Path.Combine(peer, ".install.lock"), TimeSpan.FromMinutes(15));
        if (File.Exists(marker) && File.ReadAllText(marker).Trim() == want) return;
        var start = new ProcessStartInfo("npm") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false, WorkingDirectory = peer };
        foreach (string a in new[] { "ci", "--no-audit", "--no-fund", "--loglevel=error" }) start.ArgumentList.Add(a);
        Process npm;
        try
        {
            npm = Process.Start(start)!;
        }
        catch (System.ComponentModel.Win32Exception e)
        {
            throw new InvalidOperationException($"The upload tests need npm (Node.js) to install their storage peer in tests/s3-peer: {e.Message}", e);
        }
        using (npm)
        {
            var said = new System.Text.StringBuilder();
            DataReceivedEventHandler keep = (_, e) =>
            {
                if (e.Data is null) return;
                lock (said) said.AppendLine(e.Data);
            };
            npm.OutputDataReceived += keep;
            npm.ErrorDataReceived += keep;
            npm.BeginOutputReadLine();
            npm.BeginErrorReadLine();
            // A fresh install downloads; the ceiling only stops a hung one.
            if (!npm.WaitForExit(TimeSpan.FromMinutes(10)))
            {
                npm.Kill(true);
                throw new TimeoutException("npm ci in tests/s3-peer did not finish within 10 minutes");
            }
            npm.WaitForExit();
            if (npm.ExitCode != 0)
            {
                lock (said) throw new InvalidOperationException($"npm ci in tests/s3-peer failed with exit code {npm.ExitCode}: {said.ToString().Trim()}");
            }
        }
        File.WriteAllText(marker, want);
    }

    /// <summary>An exclusive lock on <paramref name="path"/> (an advisory lock between processes), waited for up to <paramref name="ceiling"/>.</summary>
    static FileStream TakeLock(string path, TimeSpan ceiling)
    {
        var clock = Stopwatch.StartNew();
        while (true)
        {
            try
            {
                return new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
            }
            catch (IOException e)
            {
                if (clock.Elapsed > ceiling) throw new TimeoutException($"Another test process held {path} for over {ceiling.TotalMinutes} minutes", e);
                Thread.Sleep(200);
            }
        }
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
