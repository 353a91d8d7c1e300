using System.Text;
using EmberChase.Engine;

namespace EmberChase.Game;

/// <summary>
/// An append-only file of JSON lines. Appends only queue the line; a pool thread writes the queue
/// out, so the frame never waits on the disk. When the file would grow past the size limit it is
/// moved aside as the one previous file, which keeps both under the limit. Write failures are
/// logged once and the lines dropped: analytics must never cost the game anything.
/// </summary>
public sealed class AnalyticsLog : IDisposable
{
    public const string fileName = "analytics.jsonl";
    public const string previousFileName = "analytics.1.jsonl";

    private static readonly List<AnalyticsLog> Open = new();
    private static bool _exitHooked;

    private readonly object _gate = new();
    private readonly long _maxBytes;
    private List<string> _pending = new();
    private List<string> _writing = new();
    private bool _draining;
    private bool _reportedFailure;
    private long _size = -1;

    public AnalyticsLog(string directory, long maxBytes)
    {
        Directory = directory;
        FilePath = Path.Combine(directory, fileName);
        PreviousFilePath = Path.Combine(directory, previousFileName);
        _maxBytes = Math.Max(1024, maxBytes);
        lock (Open)
        {
            Open.Add(this);
            if (!_exitHooked)
            {
                // The last lines of a run are written even when nobody disposes the log.
                AppDomain.CurrentDomain.ProcessExit += (_, _) => FlushAll();
                _exitHooked = true;
            }
        }
    }

    public string Directory { get; }
    public string FilePath { get; }
    public string PreviousFilePath { get; }

    /// <summary>Queues one line (without its line break).</summary>
    public void Append(string line)
    {
        lock (_gate)
        {
            _pending.Add(line);
            if (_draining) return;
            _draining = true;
        }
        ThreadPool.QueueUserWorkItem(static log => log.Drain(), this, preferLocal: false);
    }

    /// <summary>Writes everything queued so far before returning (or after <paramref name="timeout"/>).</summary>
    public bool Flush(TimeSpan? timeout = null)
    {
        var deadline = DateTime.UtcNow + (timeout ?? TimeSpan.FromSeconds(5));
        lock (_gate)
        {
            while (_draining)
            {
                var left = deadline - DateTime.UtcNow;
                if (left <= TimeSpan.Zero) return false;
                Monitor.Wait(_gate, left);
            }
            if (_pending.Count == 0) return true;
            _draining = true;
        }
        // The pool may be gone at process exit: drain on this thread.
        Drain();
        return true;
    }

    public void Dispose()
    {
        Flush();
        lock (Open) Open.Remove(this);
    }

    private static void FlushAll()
    {
        AnalyticsLog[] logs;
        lock (Open) logs = Open.ToArray();
        foreach (var log in logs) log.Flush(TimeSpan.FromSeconds(2));
    }

    private void Drain()
    {
        while (true)
        {
            lock (_gate)
            {
                if (_pending.Count == 0)
                {
                    _draining = false;
                    Monitor.PulseAll(_gate);
                    return;
                }
                (_pending, _writing) = (_writing, _pending);
            }
            try
            {
                WriteBatch(_writing);
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
            {
                if (!_reportedFailure)
                {
                    _reportedFailure = true;
                    Log.Warning($"Analytics could not be written to '{FilePath}' ({ex.Message}); these events are dropped.");
                }
                _size = -1;
            }
            _writing.Clear();
        }
    }

    private void WriteBatch(List<string> lines)
    {
        System.IO.Directory.CreateDirectory(Directory);
        if (_size < 0) _size = File.Exists(FilePath) ? new FileInfo(FilePath).Length : 0;
        FileStream? stream = null;
        try
        {
            foreach (var line in lines)
            {
                var bytes = Encoding.UTF8.GetBytes(line + "\n");
                if (_size > 0 && _size + bytes.Length > _maxBytes)
                {
                    stream?.Dispose();
                    stream = null;
                    File.Move(FilePath, PreviousFilePath, overwrite: true);
                    _size = 0;
                }
                stream ??= new FileStream(FilePath, FileMode.Append, FileAccess.Write, FileShare.ReadWrite);
                stream.Write(bytes);
                _size += bytes.Length;
            }
        }
        finally
        {
            stream?.Dispose();
        }
    }
}
