namespace Hushstep.Desktop.Hosting;

/// <summary>
/// Notices a stage file saved again: its write time and length, looked at no more often than every
/// <see cref="Interval"/> seconds of the loop (one file system call, so a frame never waits on it).
/// </summary>
public sealed class StageFileWatch(string path)
{
    public const double Interval = 0.25;

    private (DateTime Written, long Length)? _seen = Stamp(path);
    private double _next = Interval;

    public string Path => path;

    /// <summary>True once for each time the file is found changed, <paramref name="now"/> the loop's seconds.</summary>
    public bool Changed(double now)
    {
        if (now < _next) return false;
        _next = now + Interval;
        var stamp = Stamp(path);
        if (stamp == _seen) return false;
        _seen = stamp;
        return true;
    }

    private static (DateTime, long)? Stamp(string path)
    {
        try
        {
            var info = new FileInfo(path);
            return info.Exists ? (info.LastWriteTimeUtc, info.Length) : null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }
}
