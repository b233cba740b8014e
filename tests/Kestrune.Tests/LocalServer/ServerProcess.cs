using System.Diagnostics;
using System.Runtime.InteropServices;
using System.Text;
using System.Text.RegularExpressions;

namespace Kestrune.Tests.LocalServer;

/// <summary>
/// The standalone server program as a child process, on free ports, its log in a folder of its own.
/// Every wait is bounded; disposing kills what is still running.
/// </summary>
public sealed partial class ServerProcess : IDisposable
{
    // A ceiling for a program that hangs, not a pace: a loaded machine can take over a minute to start .NET.
    public static readonly TimeSpan Wait = TimeSpan.FromMinutes(5);

    readonly Process process;
    readonly StringBuilder output = new();
    readonly TaskCompletionSource<int> lobbyPort = new(TaskCreationOptions.RunContinuationsAsynchronously);

    ServerProcess(Process process)
    {
        this.process = process;
        process.OutputDataReceived += (_, e) => Line(e.Data);
        process.ErrorDataReceived += (_, e) => Line(e.Data);
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
    }

    public int Id => process.Id;

    /// <summary>Everything the program wrote to its console so far.</summary>
    public string Output
    {
        get
        {
            lock (output)
                return output.ToString();
        }
    }

    /// <summary>
    /// Starts the program with <paramref name="args"/> after the free ports; with <paramref name="ignoreSigint"/>
    /// it starts with SIGINT ignored, as a shell starts a program in the background.
    /// </summary>
    public static ServerProcess Start(string stateFolder, bool ignoreSigint, params string[] args)
    {
        string dotnet = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } host ? host : "dotnet";
        string program = Path.Combine(AppContext.BaseDirectory, "Kestrune.LocalServer.dll");
        var info = new ProcessStartInfo
        {
            RedirectStandardInput = true,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        if (ignoreSigint)
        {
            info.FileName = "/bin/sh";
            info.ArgumentList.Add("-c");
            info.ArgumentList.Add("trap '' INT; exec \"$0\" \"$@\"");
        }
        else
        {
            info.FileName = dotnet;
        }
        if (ignoreSigint)
            info.ArgumentList.Add(dotnet);
        foreach (string a in (string[])[program, "--http-port", "0", "--lobby-port", "0", "--game-port", "0", "--no-content", .. args])
            info.ArgumentList.Add(a);
        info.Environment["XDG_STATE_HOME"] = stateFolder;
        return new ServerProcess(Process.Start(info)!);
    }

    void Line(string? line)
    {
        if (line == null)
            return;
        lock (output)
            output.AppendLine(line);
        Match m = LobbyLine().Match(line);
        if (m.Success)
            lobbyPort.TrySetResult(int.Parse(m.Groups[1].Value, System.Globalization.CultureInfo.InvariantCulture));
    }

    /// <summary>The lobby port, once the program has printed its addresses.</summary>
    public async Task<int> StartedAsync()
    {
        Task exited = process.WaitForExitAsync();
        Task done = await Task.WhenAny(lobbyPort.Task, exited).WaitAsync(Wait);
        if (done != lobbyPort.Task)
            throw new InvalidOperationException("the server stopped before it started:\n" + Output);
        return await lobbyPort.Task;
    }

    /// <summary>The exit code, or a time-out after <see cref="Wait"/>.</summary>
    public async Task<int> ExitedAsync()
    {
        await process.WaitForExitAsync().WaitAsync(Wait);
        process.WaitForExit(); // the last console lines
        return process.ExitCode;
    }

    public void Signal(int signal)
    {
        if (kill(process.Id, signal) != 0)
            throw new InvalidOperationException("kill failed: " + Marshal.GetLastPInvokeError());
    }

    public void Dispose()
    {
        try
        {
            if (!process.HasExited)
                process.Kill();
        }
        catch (InvalidOperationException)
        {
        }
        process.Dispose();
    }

    public const int SIGHUP = 1, SIGINT = 2, SIGKILL = 9, SIGTERM = 15;

    [DllImport("libc", SetLastError = true)]
    static extern int kill(int pid, int sig);

    [GeneratedRegex(@"^lobby\s+127\.0\.0\.1:(\d+)$")]
    private static partial Regex LobbyLine();
}
