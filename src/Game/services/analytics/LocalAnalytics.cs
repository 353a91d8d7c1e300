/*
 * Formats each service call as one JSON object and queues it on the AnalyticsLog given to the
 * constructor, which writes to disk from its own pool thread. The public methods only choose a
 * service tag, an event name and up to four key/value pairs, then go through Write, which adds the
 * time and has Field write each pair. A single buffer and a single JSON writer serve every line,
 * so Write holds a lock from clearing them until the text has been copied out. Calls may therefore
 * come from several threads.
 */
using System.Buffers;
using System.Text;
using System.Text.Json;

namespace EmberChase.Game;

/// <summary>
/// The desktop's analytics, attribution and push services in one: every call becomes one JSON line
/// in the analytics log ({"time":..., "service":..., "event":..., ...}) and nothing leaves the machine.
/// </summary>
public sealed class LocalAnalytics : IAppAnalytics, IProgressionAnalytics, IAttributionService, IPushNotifications
{
    private const string appService = "app-events";
    private const string progressionService = "progression";
    private const string attributionService = "attribution";
    private const string pushService = "push";

    private readonly AnalyticsLog _log;
    private readonly Func<DateTimeOffset> _clock;
    /// <summary>
    /// Guards _buffer and _writer, which hold the state of one half-built line; touch either only
    /// while holding it.
    /// </summary>
    private readonly object _bufferGate = new();
    private readonly ArrayBufferWriter<byte> _buffer = new(256);
    private readonly Utf8JsonWriter _writer;

    public LocalAnalytics(AnalyticsLog log, Func<DateTimeOffset>? clock = null)
    {
        _log = log;
        _clock = clock ?? (() => DateTimeOffset.UtcNow);
        _writer = new Utf8JsonWriter(_buffer);
    }

    public AnalyticsLog File => _log;

    public void LevelStart(string levelName) => Write(appService, "level_start", "level", levelName);

    /// <summary>
    /// The flag reaches Field as a boxed bool, so it is stored as JSON true or false and not as
    /// text.
    /// </summary>
    public void LevelEnd(string levelName, bool success) => Write(appService, "level_end", "level", levelName, "success", success);

    // Nothing to resolve on the desktop; the answer still arrives on a worker thread.
    public Task<DependencyStatus> CheckAndFixDependenciesAsync() => Task.Run(() => DependencyStatus.Available);

    public void SetAnalyticsCollectionEnabled(bool enabled) => Write(appService, "collection_enabled", "enabled", enabled);

    public void SetUserProperty(string name, string value) => Write(appService, "user_property", "name", name, "value", value);

    public void LogEvent(string name) => Write(appService, name);

    public void Initialize() => Write(progressionService, "initialize");

    public void Progression(ProgressionStatus status, string level) => Write(progressionService, "progression", "status", status.ToString(), "level", level);

    public void DesignEvent(string eventName) => Write(progressionService, "design", "name", eventName);

    public void Ad(AdAction action, AdType type, string network, string placement) =>
        Write(progressionService, "ad", "action", action.ToString(), "adType", type.ToString(), "network", network, "placement", placement);

    // The key is a credential: only its length and last four characters are kept.
    public void Connect(string apiKey) => Write(attributionService, "connect", "apiKey", Mask(apiKey));

    /// <summary>
    /// Implemented explicitly, so it is reached only through IPushNotifications; Initialize on the
    /// class itself is the progression service's.
    /// </summary>
    void IPushNotifications.Initialize(string applicationId) => Write(pushService, "initialize", "appId", applicationId);

    /// <summary>
    /// The handler is neither kept nor called; just the fact of the registration is recorded.
    /// </summary>
    public void AddPermissionObserver(Action<bool, bool> handler) => Write(pushService, "permission_observer");

    /// <summary>
    /// Keeps the length: "abcdefgh" becomes "****efgh". With four characters or fewer everything is
    /// starred, since the last four would be the whole secret.
    /// </summary>
    internal static string Mask(string secret) =>
        secret.Length <= 4 ? new string('*', secret.Length) : new string('*', secret.Length - 4) + secret[^4..];

    private void Write(string service, string name, string? key1 = null, object? value1 = null, string? key2 = null, object? value2 = null,
        string? key3 = null, object? value3 = null, string? key4 = null, object? value4 = null)
    {
        string line;
        // The dependency check's continuation writes from a worker thread.
        lock (_bufferGate)
        {
            // Both resets are needed: Clear drops the previous line's bytes, and Reset lets the
            // writer begin a new root object, which it would otherwise reject after a finished
            // one.
            _buffer.Clear();
            _writer.Reset();
            _writer.WriteStartObject();
            // The invariant culture keeps the digits, calendar and separators the same on every
            // machine; 12:00 at +02:00 is stored as 10:00:00.000Z.
            _writer.WriteString("time", _clock().UtcDateTime.ToString("yyyy-MM-dd'T'HH:mm:ss.fff'Z'", System.Globalization.CultureInfo.InvariantCulture));
            _writer.WriteString("service", service);
            _writer.WriteString("event", name);
            Field(key1, value1);
            Field(key2, value2);
            Field(key3, value3);
            Field(key4, value4);
            _writer.WriteEndObject();
            // The writer holds its output back until flushed, so without this WrittenSpan would
            // miss it.
            _writer.Flush();
            line = Encoding.UTF8.GetString(_buffer.WrittenSpan);
        }
        // Queued after the lock is released, so the two locks never nest; lines from two threads
        // can therefore land slightly out of time order.
        _log.Append(line);
    }

    private void Field(string? key, object? value)
    {
        // Unused pairs of Write arrive with a null key and leave no trace in the line.
        if (key is null) return;
        switch (value)
        {
            case bool b: _writer.WriteBoolean(key, b); break;
            case int i: _writer.WriteNumber(key, i); break;
            // Types other than bool and int become text, and a null value becomes an empty string.
            default: _writer.WriteString(key, value?.ToString() ?? ""); break;
        }
    }
}
