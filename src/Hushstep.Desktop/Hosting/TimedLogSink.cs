using System.Globalization;
using Hushstep.Platform.Diagnostics;

namespace Hushstep.Desktop.Hosting;

/// <summary>Puts the local time of day, to the millisecond, before each line of the log.</summary>
public sealed class TimedLogSink(ILogSink inner, TimeProvider clock) : ILogSink
{
    public void Write(string line) =>
        inner.Write(clock.GetLocalNow().ToString("yyyy-MM-dd HH:mm:ss.fff ", CultureInfo.InvariantCulture) + line);
}
