using System.Diagnostics;
using System.Net;
using System.Net.Sockets;

namespace Hushstep.AccessServer.Tests;

/// <summary>The service as its own process (the build beside the tests), for what only a process shows: its exit, a kill.</summary>
public sealed class ServerProcess : IDisposable
{
    public static readonly TimeSpan Bound = TimeSpan.FromSeconds(60);
    private static readonly string Program = Path.Combine(AppContext.BaseDirectory, "hushstep-access-server.dll");

    private readonly Process _process;
    private readonly TaskCompletionSource<string> _listening = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private readonly List<string> _errors = new();

    private ServerProcess(IEnumerable<string> args)
    {
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        start.ArgumentList.Add(Program);
        foreach (string a in args) start.ArgumentList.Add(a);
        _process = new Process { StartInfo = start, EnableRaisingEvents = true };
        _process.OutputDataReceived += (_, e) => { if (e.Data?.Contains("listening on", StringComparison.Ordinal) == true) _listening.TrySetResult(e.Data); };
        _process.ErrorDataReceived += (_, e) => { if (e.Data is not null) lock (_errors) _errors.Add(e.Data); };
        _process.Exited += (_, _) => _listening.TrySetException(new InvalidOperationException("the service ended: " + string.Join(" | ", Errors)));
        _process.Start();
        _process.BeginOutputReadLine();
        _process.BeginErrorReadLine();
    }

    /// <summary>Runs the service with <paramref name="args"/> and waits for it to end (for start-up failures).</summary>
    public static async Task<(int Code, List<string> Errors)> RunToEnd(params string[] args)
    {
        using var p = new ServerProcess(args);
        await p._process.WaitForExitAsync().WaitAsync(Bound);
        p._process.WaitForExit(); // the last lines of its output
        return (p._process.ExitCode, p.Errors);
    }

    /// <summary>Starts the service on a free loopback port and waits until it says it listens.</summary>
    public static async Task<ServerProcess> Listening(params string[] args)
    {
        int port = FreePort();
        var p = new ServerProcess(["--port", port.ToString(System.Globalization.CultureInfo.InvariantCulture), .. args]);
        try
        {
            await p._listening.Task.WaitAsync(Bound);
        }
        catch
        {
            p.Dispose();
            throw;
        }
        p.Address = new Uri($"http://127.0.0.1:{port}/");
        return p;
    }

    public Uri Address { get; private set; } = null!;

    public List<string> Errors { get { lock (_errors) return [.. _errors]; } }

    /// <summary>SIGKILL: no shutdown, no flush; and waits until the process is gone.</summary>
    public void Kill()
    {
        _process.Kill();
        _process.WaitForExit(Bound);
    }

    public static int FreePort()
    {
        var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        int port = ((IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        return port;
    }

    public void Dispose()
    {
        if (!_process.HasExited) Kill();
        _process.Dispose();
    }
}
