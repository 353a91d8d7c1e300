using System.Diagnostics;

namespace EmberChase.Engine;

/// <summary>Where a <see cref="FilePreferenceStore"/> found its values at start.</summary>
public enum PreferenceSource { Defaults, File, Backup }

public sealed class FilePreferenceStoreOptions
{
    public const string DefaultFileName = "preferences.dat";

    public string FileName { get; init; } = DefaultFileName;
    public IFileSystem FileSystem { get; init; } = PhysicalFileSystem.Instance;
    /// <summary>How long changes gather before the writer saves them; with the write itself this stays well inside the 0.2 s a crash may lose.</summary>
    public TimeSpan WriteDelay { get; init; } = TimeSpan.FromMilliseconds(40);
    /// <summary>Pause before a failed save is tried again.</summary>
    public TimeSpan RetryDelay { get; init; } = TimeSpan.FromSeconds(1);
    /// <summary>False: nothing is written until <see cref="FilePreferenceStore.Flush"/> (deterministic tests).</summary>
    public bool BackgroundWriter { get; init; } = true;
}

/// <summary>
/// The preference store on disk. Reads and writes are served from memory at once; a background
/// writer saves the whole set shortly after a change: a fresh temporary file, flushed to the disk,
/// renamed over the file, then the directory synced. The previous file, once its checksum holds,
/// becomes the backup. Loading falls back from the file to the backup to defaults and moves a
/// damaged file aside as *.corrupt. Nothing here throws to the game; failures go to the log.
/// Game calls come from the main thread; the writer runs on its own.
/// </summary>
public sealed class FilePreferenceStore : IPreferenceStore, IDisposable
{
    private readonly object _gate = new();
    private readonly object _ioLock = new();
    private readonly Dictionary<string, PreferenceValue> _values = new(StringComparer.Ordinal);
    private readonly IFileSystem _fs;
    private readonly FilePreferenceStoreOptions _options;
    private readonly Thread? _writer;

    // Guarded by _gate.
    private long _version;
    private long _savedVersion;
    private bool _changedSinceSnapshot;
    private long _firstChangeTimestamp;
    private bool _stopping;
    private bool _disposed;

    // Guarded by _ioLock.
    private bool _failing;
    private string? _lastSaveError;
    // A backup that could not be read nor moved aside may still hold the player's data.
    private bool _protectBackup;

    public FilePreferenceStore(string directory, FilePreferenceStoreOptions? options = null)
    {
        _options = options ?? new FilePreferenceStoreOptions();
        _fs = _options.FileSystem;
        if (string.IsNullOrWhiteSpace(directory))
        {
            directory = DataDirectory.Resolve();
            Log.Warning($"The preference store was given no directory; using '{directory}'.");
        }
        Directory = directory;
        FilePath = Path.Combine(directory, _options.FileName);
        BackupPath = FilePath + ".bak";
        LoadedFrom = Load();
        if (_options.BackgroundWriter)
        {
            _writer = new Thread(WriterLoop) { IsBackground = true, Name = "Preference writer" };
            _writer.Start();
        }
    }

    /// <summary>The store in the user's data directory (see <see cref="DataDirectory.Resolve"/>).</summary>
    public static FilePreferenceStore Open(string? dataDirOverride = null) => new(DataDirectory.Resolve(dataDirOverride));

    public string Directory { get; }
    public string FilePath { get; }
    public string BackupPath { get; }
    public PreferenceSource LoadedFrom { get; }

    /// <summary>Why the last save failed, while saving keeps failing; null once a save succeeds.</summary>
    public string? LastSaveError
    {
        get { lock (_ioLock) return _lastSaveError; }
    }

    /// <summary>True when every change so far is on the disk.</summary>
    public bool IsSaved
    {
        get { lock (_gate) return _version == _savedVersion; }
    }

    public bool HasKey(string key)
    {
        if (key is null) return false;
        lock (_gate) return _values.ContainsKey(key);
    }

    public int GetInt(string key, int defaultValue = 0)
    {
        if (key is null) return defaultValue;
        lock (_gate) return _values.TryGetValue(key, out var v) && v.Kind == PreferenceKind.Int ? v.Int : defaultValue;
    }

    public float GetFloat(string key, float defaultValue = 0f)
    {
        if (key is null) return defaultValue;
        lock (_gate) return _values.TryGetValue(key, out var v) && v.Kind == PreferenceKind.Float ? v.Float : defaultValue;
    }

    public string GetString(string key, string defaultValue = "")
    {
        if (key is null) return defaultValue;
        lock (_gate) return _values.TryGetValue(key, out var v) && v.Kind == PreferenceKind.String ? v.Text! : defaultValue;
    }

    public void SetInt(string key, int value) => Set(key, PreferenceValue.OfInt(value));
    public void SetFloat(string key, float value) => Set(key, PreferenceValue.OfFloat(value));

    public void SetString(string key, string value)
    {
        if (value is null)
        {
            Log.Warning($"Preference '{key}' was given no text; storing an empty one.");
            value = "";
        }
        Set(key, PreferenceValue.OfString(value));
    }

    public void DeleteKey(string key)
    {
        if (key is null) return;
        lock (_gate)
        {
            if (_values.Remove(key)) Changed();
        }
    }

    public void DeleteAll()
    {
        lock (_gate)
        {
            if (_values.Count == 0) return;
            _values.Clear();
            Changed();
        }
    }

    /// <summary>Saves pending changes now, on the calling thread. A failure is logged, never thrown.</summary>
    public void Flush() => TrySave();

    /// <summary>Stops the writer and saves what is pending.</summary>
    public void Dispose()
    {
        lock (_gate)
        {
            if (_disposed) return;
            _disposed = true;
            _stopping = true;
            Monitor.PulseAll(_gate);
        }
        _writer?.Join();
        TrySave();
    }

    private void Set(string key, in PreferenceValue value)
    {
        if (key is null)
        {
            Log.Error("A preference was set without a key; ignoring it.");
            return;
        }
        lock (_gate)
        {
            if (_values.TryGetValue(key, out var old) && old.SameAs(value)) return;
            _values[key] = value;
            Changed();
        }
    }

    // Caller holds _gate.
    private void Changed()
    {
        _version++;
        if (_changedSinceSnapshot) return;
        _changedSinceSnapshot = true;
        _firstChangeTimestamp = Stopwatch.GetTimestamp();
        Monitor.Pulse(_gate);
    }

    private void WriterLoop()
    {
        var delayTicks = (long)(_options.WriteDelay.TotalSeconds * Stopwatch.Frequency);
        while (true)
        {
            lock (_gate)
            {
                while (!_stopping && _version == _savedVersion) Monitor.Wait(_gate);
                // Gather a burst of changes, counted from the first one still unsaved.
                var due = _firstChangeTimestamp + delayTicks;
                while (!_stopping)
                {
                    var remaining = due - Stopwatch.GetTimestamp();
                    if (remaining <= 0) break;
                    Monitor.Wait(_gate, TimeSpan.FromSeconds((double)remaining / Stopwatch.Frequency));
                }
                if (_stopping) return;
            }
            if (TrySave()) continue;
            // New changes do not hurry a retry: a full disk is not worth hammering.
            var retryAt = Stopwatch.GetTimestamp() + (long)(_options.RetryDelay.TotalSeconds * Stopwatch.Frequency);
            lock (_gate)
            {
                while (!_stopping)
                {
                    var remaining = retryAt - Stopwatch.GetTimestamp();
                    if (remaining <= 0) break;
                    Monitor.Wait(_gate, TimeSpan.FromSeconds((double)remaining / Stopwatch.Frequency));
                }
                if (_stopping) return;
                _firstChangeTimestamp = 0;
            }
        }
    }

    private bool TrySave()
    {
        lock (_ioLock)
        {
            byte[] bytes;
            long version;
            lock (_gate)
            {
                if (_version == _savedVersion) return true;
                version = _version;
                bytes = PreferenceFile.Encode(_values);
                _changedSinceSnapshot = false;
            }
            try
            {
                Write(bytes);
            }
            catch (Exception ex)
            {
                _lastSaveError = ex.Message;
                if (!_failing)
                {
                    _failing = true;
                    Log.Warning($"Could not save the preferences to '{FilePath}': {ex.Message} Will keep trying.");
                }
                return false;
            }
            lock (_gate) _savedVersion = version;
            _lastSaveError = null;
            if (_failing)
            {
                _failing = false;
                Log.Info($"Saved the preferences to '{FilePath}' again.");
            }
            return true;
        }
    }

    private void Write(byte[] bytes)
    {
        _fs.CreateDirectory(Directory);
        // A fresh name each time: a temporary file left by a failed attempt is never reused.
        var temp = $"{FilePath}.tmp-{Guid.NewGuid():N}";
        var renamed = false;
        try
        {
            using (var file = _fs.CreateNew(temp))
            {
                file.Write(bytes);
                file.FlushToDisk();
            }
            KeepBackup();
            _fs.Move(temp, FilePath, overwrite: true);
            renamed = true;
            _fs.SyncDirectory(Directory);
        }
        finally
        {
            if (!renamed) TryDelete(temp);
        }
    }

    // The current file becomes the backup only when it reads back whole; a damaged file never
    // replaces a good backup.
    private void KeepBackup()
    {
        if (_protectBackup) return;
        byte[] current;
        try
        {
            if (!_fs.FileExists(FilePath)) return;
            current = _fs.ReadAllBytes(FilePath);
        }
        catch (Exception)
        {
            return;
        }
        if (PreferenceFile.IsIntact(current)) _fs.Move(FilePath, BackupPath, overwrite: true);
    }

    private PreferenceSource Load()
    {
        RemoveStaleTemporaries();
        if (TryLoad(FilePath)) return PreferenceSource.File;
        if (TryLoad(BackupPath))
        {
            Log.Info($"Loaded the preferences from the backup '{BackupPath}'.");
            return PreferenceSource.Backup;
        }
        return PreferenceSource.Defaults;
    }

    private bool TryLoad(string path)
    {
        string problem;
        try
        {
            if (!_fs.FileExists(path)) return false;
            var data = _fs.ReadAllBytes(path);
            if (PreferenceFile.TryDecode(data, out var values, out problem))
            {
                foreach (var (key, value) in values) _values[key] = value;
                return true;
            }
        }
        catch (Exception ex)
        {
            problem = $"it cannot be read: {ex.Message}";
        }
        MoveAside(path, problem);
        return false;
    }

    private void MoveAside(string path, string problem)
    {
        var stamp = DateTime.UtcNow.ToString("yyyyMMdd-HHmmss");
        try
        {
            var aside = $"{path}.{stamp}.corrupt";
            for (var n = 2; _fs.FileExists(aside); n++) aside = $"{path}.{stamp}-{n}.corrupt";
            _fs.Move(path, aside, overwrite: false);
            Log.Warning($"The preferences file '{path}' is damaged ({problem}); moved it aside to '{Path.GetFileName(aside)}'.");
        }
        catch (Exception ex)
        {
            Log.Warning($"The preferences file '{path}' is damaged ({problem}) and could not be moved aside: {ex.Message}");
            if (path == BackupPath) _protectBackup = true;
        }
    }

    private void RemoveStaleTemporaries()
    {
        try
        {
            foreach (var stale in _fs.GetFiles(Directory, _options.FileName + ".tmp-*")) TryDelete(stale);
        }
        catch (Exception)
        {
            // Leftovers cost a little disk space, nothing more.
        }
    }

    private void TryDelete(string path)
    {
        try
        {
            _fs.Delete(path);
        }
        catch (Exception)
        {
            // A leftover temporary file is removed at the next start.
        }
    }
}
