using System.Runtime.InteropServices;

namespace EmberChase.Engine;

/// <summary>
/// The few file operations the preference store needs. Tests put a fake behind it to fail any
/// single step, or to drop everything that was not made durable, as a power cut would.
/// </summary>
public interface IFileSystem
{
    bool FileExists(string path);
    /// <summary>The bytes of a regular file of at most <see cref="PhysicalFileSystem.MaxReadBytes"/>; anything else throws <see cref="IOException"/>.</summary>
    byte[] ReadAllBytes(string path);
    /// <summary>Creates a file that must not exist yet.</summary>
    IWritableFile CreateNew(string path);
    /// <summary>Renames within one directory; atomic on the platforms we ship on.</summary>
    void Move(string source, string destination, bool overwrite);
    void Delete(string path);
    void CreateDirectory(string path);
    /// <summary>Makes the directory's entries (renames, new files) durable.</summary>
    void SyncDirectory(string path);
    /// <summary>Full paths of the files in <paramref name="directory"/> matching a wildcard pattern.</summary>
    string[] GetFiles(string directory, string pattern);
}

public interface IWritableFile : IDisposable
{
    void Write(ReadOnlySpan<byte> bytes);
    /// <summary>Returns once the bytes are on the disk, not only in the cache.</summary>
    void FlushToDisk();
}

/// <summary>The real disk.</summary>
public sealed class PhysicalFileSystem : IFileSystem
{
    public static readonly PhysicalFileSystem Instance = new();

    private const int EINVAL = 22;
    private static bool _directorySyncUnavailable;

    /// <summary>Far above any preference file; a bigger one is not ours.</summary>
    public const int MaxReadBytes = 16 * 1024 * 1024;

    public bool FileExists(string path) => File.Exists(path);

    public byte[] ReadAllBytes(string path)
    {
        // Opening a pipe waits for a writer and a device never ends: look before opening. Pipes and
        // devices report a size of 0 through the file system, as do links to them once followed.
        var target = File.ResolveLinkTarget(path, returnFinalTarget: true) is { } link ? link.FullName : path;
        var info = new FileInfo(target);
        if (!info.Exists) throw new FileNotFoundException($"'{path}' leads to nothing that exists.", path);
        var length = info.Length;
        if (length == 0) throw new IOException("it is empty or not a regular file");
        if (length > MaxReadBytes) throw new IOException($"it holds {length} bytes, more than the {MaxReadBytes} a preference file may");
        using var stream = new FileStream(target, FileMode.Open, FileAccess.Read, FileShare.Read, bufferSize: 1);
        // No further than the size looked at, however the file changes meanwhile.
        var buffer = new byte[length];
        var read = stream.ReadAtLeast(buffer, buffer.Length, throwOnEndOfStream: false);
        if (read < buffer.Length) Array.Resize(ref buffer, read);
        return buffer;
    }

    public IWritableFile CreateNew(string path) =>
        new DiskFile(new FileStream(path, FileMode.CreateNew, FileAccess.Write, FileShare.None, bufferSize: 1));

    public void Move(string source, string destination, bool overwrite) => File.Move(source, destination, overwrite);

    public void Delete(string path) => File.Delete(path);

    public void CreateDirectory(string path) => Directory.CreateDirectory(path);

    public string[] GetFiles(string directory, string pattern) =>
        Directory.Exists(directory) ? Directory.GetFiles(directory, pattern) : [];

    public void SyncDirectory(string path)
    {
        // Windows makes renames durable on its own and has no way to open a directory for this.
        if (OperatingSystem.IsWindows() || _directorySyncUnavailable) return;
        int fd;
        try
        {
            fd = LibC.open(path, LibC.O_RDONLY);
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException)
        {
            _directorySyncUnavailable = true;
            Log.Warning($"Cannot reach the C library to sync directories ({ex.Message}); renames rely on the file system alone.");
            return;
        }
        if (fd < 0) throw new IOException($"Could not open directory '{path}' to sync it (errno {Marshal.GetLastPInvokeError()}).");
        try
        {
            if (LibC.fsync(fd) != 0)
            {
                var errno = Marshal.GetLastPInvokeError();
                // Some file systems cannot sync a directory at all; failing every save there would never end.
                if (errno != EINVAL) throw new IOException($"Could not sync directory '{path}' (errno {errno}).");
            }
        }
        finally
        {
            LibC.close(fd);
        }
    }

    private sealed class DiskFile(FileStream stream) : IWritableFile
    {
        public void Write(ReadOnlySpan<byte> bytes) => stream.Write(bytes);
        public void FlushToDisk() => stream.Flush(flushToDisk: true);
        public void Dispose() => stream.Dispose();
    }

    private static class LibC
    {
        public const int O_RDONLY = 0;

        [DllImport("libc", SetLastError = true)]
        public static extern int open([MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags);

        [DllImport("libc", SetLastError = true)]
        public static extern int fsync(int fd);

        [DllImport("libc", SetLastError = true)]
        public static extern int close(int fd);
    }
}
