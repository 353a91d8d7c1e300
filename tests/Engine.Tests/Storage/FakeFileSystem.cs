/*
 * Models durability with two name tables over shared inodes: one table is what a running program
 * sees, the other what would survive a crash. Operations of the interface first pass through Step,
 * which logs them and may throw, and only then change state under the lock. A flush copies an
 * inode's data to its durable bytes, and a sync copies the name table, so a caller needs both for
 * a new file to survive.
 */
namespace EmberChase.Engine.Tests;

/// <summary>
/// A file system in memory that remembers what is durable. Data becomes durable on
/// <see cref="IWritableFile.FlushToDisk"/>, names (creations, renames, deletions) on
/// <see cref="SyncDirectory"/>; <see cref="Crash"/> throws away everything else, as a power cut
/// would. <see cref="Fault"/> makes chosen operations throw.
/// </summary>
internal sealed class FakeFileSystem : IFileSystem
{
    /// <summary>
    /// Holds content apart from its name, so a rename moves the same object and leaves its data and
    /// durable bytes alone.
    /// </summary>
    private sealed class Inode
    {
        public byte[] Data = [];
        public byte[] Durable = [];
    }

    /// <summary>
    /// Guards the tables, the log and the inode contents, as a store may write from another thread.
    /// </summary>
    private readonly object _gate = new();
    private Dictionary<string, Inode> _names = new(StringComparer.Ordinal);
    private Dictionary<string, Inode> _durableNames = new(StringComparer.Ordinal);
    private readonly List<string> _operations = new();

    /// <summary>(operation, path) -> true to fail it. Operations: exists, read, create, write, flush, move (path = destination), delete, mkdir, sync, list.</summary>
    public Func<string, string, bool>? Fault { get; set; }

    /// <summary>Every operation tried, as "operation path".</summary>
    public IReadOnlyList<string> Operations
    {
        // Returns a snapshot, so the caller can walk it while operations go on.
        get { lock (_gate) return _operations.ToArray(); }
    }

    public int Count(string operation)
    {
        // The added space makes the whole operation name match, not just its beginning.
        lock (_gate) return _operations.Count(o => o.StartsWith(operation + " ", StringComparison.Ordinal));
    }

    public string[] Names
    {
        get { lock (_gate) return _names.Keys.Order(StringComparer.Ordinal).ToArray(); }
    }

    public byte[]? Content(string path)
    {
        lock (_gate) return _names.TryGetValue(path, out var n) ? n.Data.ToArray() : null;
    }

    /// <summary>Places a file that is already durable.</summary>
    public void Put(string path, byte[] data)
    {
        lock (_gate)
        {
            // Two separate copies, so neither the caller's array nor a later change to one buffer
            // alters the other.
            var inode = new Inode { Data = data.ToArray(), Durable = data.ToArray() };
            _names[path] = inode;
            _durableNames[path] = inode;
        }
    }

    public void Crash()
    {
        lock (_gate)
        {
            // Unsynced creations vanish, and unsynced renames and deletions are undone. A name
            // that was synced without a flush of its data comes back with empty content.
            _names = new Dictionary<string, Inode>(_durableNames, StringComparer.Ordinal);
            foreach (var inode in _names.Values.Concat(_durableNames.Values)) inode.Data = inode.Durable.ToArray();
        }
    }

    private void Step(string operation, string path)
    {
        lock (_gate) _operations.Add(operation + " " + path);
        // The hook runs outside the lock, so it may block without holding up other threads. It
        // runs after logging but before the change, so a failed operation is counted yet has no
        // effect.
        if (Fault?.Invoke(operation, path) == true) throw new IOException($"injected fault: {operation} {Path.GetFileName(path)}");
    }

    public bool FileExists(string path)
    {
        Step("exists", path);
        lock (_gate) return _names.ContainsKey(path);
    }

    public byte[] ReadAllBytes(string path)
    {
        Step("read", path);
        lock (_gate) return _names.TryGetValue(path, out var n) ? n.Data.ToArray() : throw new FileNotFoundException(path);
    }

    public IWritableFile CreateNew(string path)
    {
        Step("create", path);
        lock (_gate)
        {
            if (_names.ContainsKey(path)) throw new IOException($"exists: {path}");
            var inode = new Inode();
            _names[path] = inode;
            // The handle keeps the inode, not the name, so writes through it still reach the file
            // after a move. Its log entries keep the path it was created with.
            return new File(this, path, inode);
        }
    }

    public void Move(string source, string destination, bool overwrite)
    {
        Step("move", destination);
        lock (_gate)
        {
            if (!_names.Remove(source, out var inode)) throw new FileNotFoundException(source);
            if (!overwrite && _names.ContainsKey(destination))
            {
                // The source name was already removed, so it is put back before throwing; a
                // refused move leaves both names as they were.
                _names[source] = inode;
                throw new IOException($"exists: {destination}");
            }
            // The durable table still has the old names until a sync. A crash before it brings
            // back the source and the replaced destination.
            _names[destination] = inode;
        }
    }

    public void Delete(string path)
    {
        Step("delete", path);
        // Deleting a missing name does nothing and doesn't throw.
        lock (_gate) _names.Remove(path);
    }

    /// <summary>
    /// Directories are not tracked; the call is there to be logged or made to fail.
    /// </summary>
    public void CreateDirectory(string path) => Step("mkdir", path);

    public void SyncDirectory(string path)
    {
        Step("sync", path);
        // Makes the whole name table durable, whichever directory is given. The path matters to
        // the log and to Fault.
        lock (_gate) _durableNames = new Dictionary<string, Inode>(_names, StringComparer.Ordinal);
    }

    public string[] GetFiles(string directory, string pattern)
    {
        Step("list", directory);
        // The pattern is matched as a plain prefix after its trailing stars are cut: "save*" in
        // "/d" finds names starting with "/d/save".
        var prefix = Path.Combine(directory, pattern.TrimEnd('*'));
        lock (_gate) return _names.Keys.Where(n => n.StartsWith(prefix, StringComparison.Ordinal)).ToArray();
    }

    private sealed class File(FakeFileSystem fs, string path, Inode inode) : IWritableFile
    {
        public void Write(ReadOnlySpan<byte> bytes)
        {
            var copy = bytes.ToArray();
            fs.Step("write", path);
            // Appends into a new array and leaves Durable alone, so the bytes are lost in a crash
            // until FlushToDisk.
            lock (fs._gate) inode.Data = [.. inode.Data, .. copy];
        }

        public void FlushToDisk()
        {
            fs.Step("flush", path);
            lock (fs._gate) inode.Durable = inode.Data.ToArray();
        }

        /// <summary>
        /// Closing does not flush, so unflushed data stays at risk.
        /// </summary>
        public void Dispose() { }
    }
}
