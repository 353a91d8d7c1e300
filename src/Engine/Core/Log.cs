namespace EmberChase.Engine;

public enum LogLevel { Info = 0, Warning = 1, Error = 2 }

public readonly record struct LogRecord(LogLevel Level, string Message);

public interface ILogSink
{
    void Write(in LogRecord record);
}

/// <summary>
/// The engine's log. Global sinks (the console of the executable) see every line at or above
/// <see cref="MinimumLevel"/>; a <see cref="Capture"/> sees every line written on its own logical
/// flow, which keeps parallel tests from reading each other's lines.
/// </summary>
public static class Log
{
    private static readonly object _gate = new();
    private static ILogSink[] _sinks = [];
    private static readonly AsyncLocal<LogCapture?> _capture = new();

    public static LogLevel MinimumLevel { get; set; } = LogLevel.Info;

    public static void Info(string message) => Write(LogLevel.Info, message);
    public static void Warning(string message) => Write(LogLevel.Warning, message);
    public static void Error(string message) => Write(LogLevel.Error, message);

    public static void Write(LogLevel level, string message)
    {
        var record = new LogRecord(level, message);
        _capture.Value?.Add(record);
        if (level < MinimumLevel) return;
        var sinks = _sinks;
        foreach (var sink in sinks) sink.Write(record);
    }

    public static void AddSink(ILogSink sink)
    {
        lock (_gate) _sinks = [.. _sinks, sink];
    }

    public static void RemoveSink(ILogSink sink)
    {
        lock (_gate) _sinks = _sinks.Where(s => s != sink).ToArray();
    }

    /// <summary>Collects the lines written on this logical flow until disposed.</summary>
    public static LogCapture Capture()
    {
        var capture = new LogCapture(_capture.Value);
        _capture.Value = capture;
        return capture;
    }

    internal static void EndCapture(LogCapture capture)
    {
        if (_capture.Value == capture) _capture.Value = capture.Outer;
    }
}

public sealed class LogCapture : IDisposable
{
    private readonly List<LogRecord> _records = new();
    internal LogCapture? Outer { get; }

    internal LogCapture(LogCapture? outer) => Outer = outer;

    internal void Add(in LogRecord record)
    {
        lock (_records) _records.Add(record);
        Outer?.Add(record);
    }

    public IReadOnlyList<LogRecord> Records
    {
        get { lock (_records) return _records.ToArray(); }
    }

    public IEnumerable<string> Lines(LogLevel? level = null) =>
        Records.Where(r => level is null || r.Level == level).Select(r => r.Message);

    public bool Contains(string message) => Records.Any(r => r.Message == message);

    public void Clear()
    {
        lock (_records) _records.Clear();
    }

    public void Dispose() => Log.EndCapture(this);
}

public sealed class ConsoleLogSink(TextWriter? output = null, TextWriter? errors = null) : ILogSink
{
    private readonly object _gate = new();

    public void Write(in LogRecord record)
    {
        var prefix = record.Level switch
        {
            LogLevel.Warning => "[warning] ",
            LogLevel.Error => "[error] ",
            _ => "[info] ",
        };
        lock (_gate)
        {
            var writer = record.Level == LogLevel.Error ? errors ?? Console.Error : output ?? Console.Out;
            // Text from files and servers must not drive the terminal or fake a line of its own.
            writer.WriteLine(prefix + TextSafety.EscapeControlCharacters(record.Message));
        }
    }
}
