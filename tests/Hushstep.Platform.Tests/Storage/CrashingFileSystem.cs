using Hushstep.Platform.Storage;

namespace Hushstep.Platform.Tests.Storage;

/// <summary>The process died here: nothing after it runs, no clean-up either.</summary>
public sealed class SimulatedCrash : Exception
{
    public SimulatedCrash() : base("simulated crash") { }
}

/// <summary>Where an atomic write is cut off.</summary>
public enum CrashPoint
{
    BeforeCreateTemp,
    BeforeWrite,
    HalfWayThroughWrite,
    BeforeFlushToDisk,
    BeforeClose,
    BeforeReplace,
    AfterReplace,
    Never,
}

/// <summary>
/// The real disk, until the armed crash point: from then on every call fails as if the process were gone, so no
/// clean-up path can hide a torn file. It can also fail chosen steps with an ordinary disk error.
/// </summary>
internal sealed class CrashingFileSystem : IStoreFileSystem
{
    private readonly IStoreFileSystem _inner = DiskFileSystem.Instance;
    private readonly List<Stream> _opened = new();
    private bool _dead;

    public CrashPoint ArmedAt { get; set; } = CrashPoint.Never;
    /// <summary>Fail every <see cref="Replace"/> with an IOException (a full or read-only disk).</summary>
    public bool FailReplace { get; set; }
    /// <summary>Fail <see cref="MoveAside"/> with an IOException.</summary>
    public bool FailMoveAside { get; set; }
    public bool FailRead { get; set; }
    public int Replaces { get; private set; }

    private void Step(CrashPoint at)
    {
        if (_dead) throw new SimulatedCrash();
        if (ArmedAt == at && at != CrashPoint.Never) Die();
    }

    private void Die()
    {
        _dead = true;
        throw new SimulatedCrash();
    }

    /// <summary>Lets go of the handles the dead process held (they do not flush anything more).</summary>
    public void ReleaseHandles()
    {
        foreach (var s in _opened) s.Dispose();
        _opened.Clear();
    }

    public bool Exists(string path) { Step(CrashPoint.Never); return _inner.Exists(path); }

    public byte[] ReadAllBytes(string path)
    {
        Step(CrashPoint.Never);
        return FailRead ? throw new UnauthorizedAccessException($"{path}: permission denied") : _inner.ReadAllBytes(path);
    }

    public DateTime LastWriteTimeUtc(string path) => _inner.LastWriteTimeUtc(path);
    public void CreateDirectory(string path) { Step(CrashPoint.Never); _inner.CreateDirectory(path); }

    public Stream CreateTemp(string path)
    {
        Step(CrashPoint.BeforeCreateTemp);
        var s = _inner.CreateTemp(path);
        _opened.Add(s);
        return s;
    }

    public void Write(Stream stream, ReadOnlySpan<byte> bytes)
    {
        Step(CrashPoint.BeforeWrite);
        if (ArmedAt == CrashPoint.HalfWayThroughWrite)
        {
            _inner.Write(stream, bytes[..(bytes.Length / 2)]);
            Die();
        }
        _inner.Write(stream, bytes);
    }

    public void FlushToDisk(Stream stream) { Step(CrashPoint.BeforeFlushToDisk); _inner.FlushToDisk(stream); }

    public void Close(Stream stream)
    {
        Step(CrashPoint.BeforeClose);
        _inner.Close(stream);
        _opened.Remove(stream);
    }

    public void Replace(string source, string destination)
    {
        Step(CrashPoint.BeforeReplace);
        if (FailReplace) throw new IOException("No space left on device");
        _inner.Replace(source, destination);
        Replaces++;
        Step(CrashPoint.AfterReplace);
    }

    public void MoveAside(string source, string destination)
    {
        Step(CrashPoint.Never);
        if (FailMoveAside) throw new IOException("Read-only file system");
        _inner.MoveAside(source, destination);
    }

    public void Delete(string path) { Step(CrashPoint.Never); _inner.Delete(path); }
}
