namespace Hushstep.Platform.Storage;

/// <summary>
/// The file operations a store makes, one call per step of an atomic write, so that a test can stop the process
/// between any two of them and show that the file on disk is never torn.
/// </summary>
internal interface IStoreFileSystem
{
    bool Exists(string path);
    /// <summary>The whole file; throws an <see cref="IOException"/> (or an access error) when it cannot be read.</summary>
    byte[] ReadAllBytes(string path);
    /// <summary>When the file was last written, in UTC.</summary>
    DateTime LastWriteTimeUtc(string path);
    void CreateDirectory(string path);

    // ---- the steps of an atomic write, in order ----
    /// <summary>Creates the temporary file; fails if the name is taken.</summary>
    Stream CreateTemp(string path);
    void Write(Stream stream, ReadOnlySpan<byte> bytes);
    /// <summary>Forces the bytes through the operating system's cache onto the disk.</summary>
    void FlushToDisk(Stream stream);
    void Close(Stream stream);
    /// <summary>Renames <paramref name="source"/> over <paramref name="destination"/> in one step.</summary>
    void Replace(string source, string destination);

    /// <summary>Renames without overwriting; throws if <paramref name="destination"/> exists.</summary>
    void MoveAside(string source, string destination);
    void Delete(string path);
}

/// <summary>The real disk.</summary>
internal sealed class DiskFileSystem : IStoreFileSystem
{
    public static readonly DiskFileSystem Instance = new();

    // anything at the path counts, a folder or a pipe too: it is read (and refused) rather than written over
    public bool Exists(string path) => FileKinds.Of(path, followLinks: false) != FileKind.Missing;
    // only a regular file, and never more than a store holds: a pipe cannot hang the start, a device cannot fill memory
    public byte[] ReadAllBytes(string path) => BoundedFile.ReadAllBytes(path, StoreFile.MaxBytes);
    public DateTime LastWriteTimeUtc(string path) => File.GetLastWriteTimeUtc(path);
    public void CreateDirectory(string path) => Directory.CreateDirectory(path);

    // unbuffered: what Write hands over is in the operating system's hands at once, nothing waits in our buffer.
    // Always a new file: whatever stands at the name (a link, a pipe) is never opened; a failed write removes it.
    public Stream CreateTemp(string path) =>
        new FileStream(path, FileMode.CreateNew, FileAccess.Write, FileShare.None, bufferSize: 0);

    public void Write(Stream stream, ReadOnlySpan<byte> bytes) => stream.Write(bytes);
    public void FlushToDisk(Stream stream) => ((FileStream)stream).Flush(flushToDisk: true);
    public void Close(Stream stream) => stream.Dispose();
    public void Replace(string source, string destination) => File.Move(source, destination, overwrite: true);
    public void MoveAside(string source, string destination)
    {
        if (FileKinds.Of(source, followLinks: false) == FileKind.Directory) Directory.Move(source, destination);
        else File.Move(source, destination, overwrite: false);
    }
    public void Delete(string path) => File.Delete(path);
}

/// <summary>Files kept in memory: stores for tests and headless runs that must leave nothing on disk.</summary>
internal sealed class MemoryFileSystem : IStoreFileSystem
{
    private readonly Dictionary<string, byte[]> _files = new(StringComparer.Ordinal);
    private readonly object _gate = new();

    public bool Exists(string path) { lock (_gate) return _files.ContainsKey(path); }

    public byte[] ReadAllBytes(string path)
    {
        lock (_gate)
            return _files.TryGetValue(path, out var bytes) ? (byte[])bytes.Clone() : throw new FileNotFoundException(path);
    }

    public DateTime LastWriteTimeUtc(string path) => DateTime.UnixEpoch;
    public void CreateDirectory(string path) { }
    public Stream CreateTemp(string path)
    {
        Put(path, []);
        return new PendingFile(this, path);
    }

    public void Write(Stream stream, ReadOnlySpan<byte> bytes) => stream.Write(bytes);
    public void FlushToDisk(Stream stream) => stream.Flush();
    public void Close(Stream stream) => stream.Dispose();

    public void Replace(string source, string destination)
    {
        lock (_gate)
        {
            if (!_files.Remove(source, out var bytes)) throw new FileNotFoundException(source);
            _files[destination] = bytes;
        }
    }

    public void MoveAside(string source, string destination)
    {
        lock (_gate)
        {
            if (_files.ContainsKey(destination)) throw new IOException($"{destination} exists");
            if (!_files.Remove(source, out var bytes)) throw new FileNotFoundException(source);
            _files[destination] = bytes;
        }
    }

    public void Delete(string path) { lock (_gate) _files.Remove(path); }

    internal void Put(string path, byte[] bytes) { lock (_gate) _files[path] = bytes; }

    private sealed class PendingFile(MemoryFileSystem owner, string path) : MemoryStream
    {
        protected override void Dispose(bool disposing)
        {
            if (disposing) owner.Put(path, ToArray());
            base.Dispose(disposing);
        }
    }
}
