using System.ComponentModel;
using System.Diagnostics;
using Hushstep.Platform.Diagnostics;

namespace Hushstep.Platform.Services;

/// <summary>
/// The desktop's way to open an address: starts xdg-open with the address as its one argument, never through a
/// shell, and only for http and https addresses. It does not wait for the browser.
/// </summary>
public sealed class XdgUrlOpener : IUrlOpener
{
    private readonly ILogSink _log;
    private readonly Func<ProcessStartInfo, bool> _start;

    public XdgUrlOpener(ILogSink log) : this(log, StartProcess) { }

    internal XdgUrlOpener(ILogSink log, Func<ProcessStartInfo, bool> start)
    {
        ArgumentNullException.ThrowIfNull(log);
        _log = log;
        _start = start;
    }

    public bool Open(string url)
    {
        if (!UrlRules.TryNormalise(url, out string? address))
        {
            _log.Write($"url: refused to open '{url}': only absolute http and https addresses are opened");
            return false;
        }
        var info = new ProcessStartInfo("xdg-open") { UseShellExecute = false, CreateNoWindow = true };
        info.ArgumentList.Add(address);
        try
        {
            if (_start(info)) return true;
            _log.Write($"url: xdg-open did not start for {address}");
        }
        catch (Exception e) when (e is Win32Exception or InvalidOperationException or IOException)
        {
            _log.Write($"url: could not start xdg-open for {address} ({e.Message})");
        }
        return false;
    }

    private static bool StartProcess(ProcessStartInfo info)
    {
        using var process = Process.Start(info);
        return process is not null;
    }
}
