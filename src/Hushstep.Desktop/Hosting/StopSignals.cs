using System.Runtime.InteropServices;
using Hushstep.Platform.Diagnostics;

namespace Hushstep.Desktop.Hosting;

/// <summary>
/// SIGINT (Ctrl+C in the terminal) and SIGTERM end a run between two frames, as closing the window does: the loop
/// stops, the attempt under way is closed as left unfinished and the report is written. A second signal while the
/// first is being handled is taken the same way; the process is never ended in the middle of a frame.
/// </summary>
public sealed class StopSignals : IDisposable
{
    private readonly PosixSignalRegistration[] _registrations;
    private readonly ILogSink _log;
    private volatile int _signal;

    public StopSignals(ILogSink log)
    {
        _log = log;
        _registrations =
        [
            PosixSignalRegistration.Create(PosixSignal.SIGINT, OnSignal),
            PosixSignalRegistration.Create(PosixSignal.SIGTERM, OnSignal),
        ];
    }

    /// <summary>A stop was asked for; the loop ends before its next frame.</summary>
    public bool Requested => _signal != 0;

    private void OnSignal(PosixSignalContext context)
    {
        // the runtime's own handling would end the process at once, without the report
        context.Cancel = true;
        if (_signal != 0) return;
        _signal = (int)context.Signal;
        _log.Write($"stopping: {(context.Signal == PosixSignal.SIGTERM ? "SIGTERM" : "SIGINT")} received");
    }

    public void Dispose()
    {
        foreach (var r in _registrations) r.Dispose();
    }
}
