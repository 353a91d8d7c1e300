namespace EmberChase.Engine;

/// <summary>Ints, floats and strings by case-sensitive key. Writes take effect at once for readers.</summary>
public interface IPreferenceStore
{
    bool HasKey(string key);
    int GetInt(string key, int defaultValue = 0);
    float GetFloat(string key, float defaultValue = 0f);
    string GetString(string key, string defaultValue = "");
    void SetInt(string key, int value);
    void SetFloat(string key, float value);
    void SetString(string key, string value);
    void DeleteKey(string key);
    void DeleteAll();
    /// <summary>Makes every write so far durable before returning.</summary>
    void Flush();
}

/// <summary>A store that keeps everything in memory, for tests and tools. Writes allocate nothing.</summary>
public sealed class InMemoryPreferenceStore : IPreferenceStore
{
    private readonly Dictionary<string, PreferenceValue> _values = new(StringComparer.Ordinal);

    /// <summary>A copy of what is stored, each value as the int, float or string it was set as.</summary>
    public IReadOnlyDictionary<string, object> Values =>
        _values.ToDictionary(p => p.Key, p => p.Value.Kind switch
        {
            PreferenceKind.Int => (object)p.Value.Int,
            PreferenceKind.Float => p.Value.Float,
            _ => p.Value.Text!,
        }, StringComparer.Ordinal);

    public bool HasKey(string key) => _values.ContainsKey(key);
    public int GetInt(string key, int defaultValue = 0) => _values.TryGetValue(key, out var v) && v.Kind == PreferenceKind.Int ? v.Int : defaultValue;
    public float GetFloat(string key, float defaultValue = 0f) => _values.TryGetValue(key, out var v) && v.Kind == PreferenceKind.Float ? v.Float : defaultValue;
    public string GetString(string key, string defaultValue = "") => _values.TryGetValue(key, out var v) && v.Kind == PreferenceKind.String && v.Text is { } text ? text : defaultValue;
    public void SetInt(string key, int value) => _values[key] = PreferenceValue.OfInt(value);
    public void SetFloat(string key, float value) => _values[key] = PreferenceValue.OfFloat(value);
    public void SetString(string key, string value) => _values[key] = PreferenceValue.OfString(value);
    public void DeleteKey(string key) => _values.Remove(key);
    public void DeleteAll() => _values.Clear();
    public void Flush() { }
}
