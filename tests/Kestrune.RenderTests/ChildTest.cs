using System.Diagnostics;
using System.Reflection;
using Kestrune.TestSupport;

namespace Kestrune.RenderTests;

/// <summary>
/// Runs a test's body in a child process (this assembly's own program: "--test TYPE METHOD"), on a virtual display of
/// its own, so a test that steps a whole round with a host of its own runs beside the others instead of in the serial
/// collection. The body is a method of a case class that only the child creates, so its set-up and tear-down of the
/// engine's state never happen in the test process.
/// </summary>
internal static class ChildTest
{
    public const string Flag = "--test";

    /// <summary>Runs <paramref name="method"/> of a new <typeparamref name="T"/> in a child and fails with what it wrote when the child fails.</summary>
    public static void Run<T>(string method) where T : class
    {
        var (exit, output) = RunSelf($"{typeof(T).Name}.{method}", Flag, typeof(T).FullName!, method);
        Assert.True(exit == 0, $"exit code {exit}: {output}");
    }

    /// <summary>The child's side: creates the case, runs the method, disposes the case; 0 when it passed, 1 with the failure written.</summary>
    public static int RunHere(string typeName, string method)
    {
        var type = typeof(ChildTest).Assembly.GetType(typeName) ?? throw new ArgumentException($"No case class {typeName}.", nameof(typeName));
        var body = type.GetMethod(method, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic)
            ?? throw new ArgumentException($"No method {method} in {typeName}.", nameof(method));
        object instance = Activator.CreateInstance(type, nonPublic: true)!;
        try
        {
            body.Invoke(instance, null);
            return 0;
        }
        catch (TargetInvocationException e) when (e.InnerException is not null)
        {
            Console.Error.WriteLine(e.InnerException);
            return 1;
        }
        finally
        {
            (instance as IDisposable)?.Dispose();
        }
    }

    /// <summary>
    /// Runs this assembly's program with <paramref name="args"/> in a slot of <see cref="DesktopProgram.Slots"/>, on a
    /// virtual display of its own where Xvfb is installed, while it advances; its exit code and everything it wrote.
    /// </summary>
    public static (int Exit, string Output) RunSelf(string what, params string[] args)
    {
        DesktopProgram.Slots.Wait();
        try
        {
            using var screen = DesktopProgram.OwnDisplay(null, []);
            var start = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
                WorkingDirectory = AppContext.BaseDirectory,
            };
            if (screen is not null) start.Environment["DISPLAY"] = screen.Name;
            start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Kestrune.RenderTests.dll"));
            foreach (var a in args) start.ArgumentList.Add(a);
            using var process = Process.Start(start) ?? throw new InvalidOperationException($"Could not start the child of {what}.");
            var output = new System.Text.StringBuilder();
            DataReceivedEventHandler collect = (_, e) =>
            {
                if (e.Data is null) return;
                lock (output) output.AppendLine(e.Data);
            };
            process.OutputDataReceived += collect;
            process.ErrorDataReceived += collect;
            process.BeginOutputReadLine();
            process.BeginErrorReadLine();
            string Said()
            {
                lock (output) return output.ToString();
            }
            // The child's own waits say what they lacked before this gives up on it.
            if (Waits.Until(() => process.HasExited, process, () => { lock (output) return output.Length; }) is { } why)
            {
                process.Kill(entireProcessTree: true);
                process.WaitForExit();
                throw new TimeoutException($"The child of {what} was given up: {why}: {Said()}");
            }
            process.WaitForExit();
            return (process.ExitCode, Said());
        }
        finally
        {
            DesktopProgram.Slots.Release();
        }
    }
}
