/*
 * Stores named values in two small tables, one for floats and one for colours, each a pair of
 * parallel arrays with a count. Setters and getters locate a name through Find, a linear scan, and
 * setters append when it is missing. Slots at or past the count are spare. Every change raises
 * Version, so a reader can compare it with a remembered number to notice changes.
 */
namespace EmberChase.Engine;

/// <summary>
/// Named floats and colours that override a material for one renderer at draw time, so renderers
/// share one material. Values are copied in and out (<see cref="MeshRenderer.GetPropertyBlock"/>,
/// <see cref="MeshRenderer.SetPropertyBlock"/>); setting a value never allocates once the name is known.
/// </summary>
public sealed class MaterialPropertyBlock
{
    private string[] _floatNames = new string[4];
    private float[] _floats = new float[4];
    private int _floatCount;
    private string[] _colorNames = new string[2];
    private Color[] _colors = new Color[2];
    private int _colorCount;

    /// <summary>Bumped on every change.</summary>
    public int Version { get; private set; }
    public bool IsEmpty => _floatCount == 0 && _colorCount == 0;
    public int FloatCount => _floatCount;
    public int ColorCount => _colorCount;

    public void SetFloat(string name, float value)
    {
        var i = Find(_floatNames, _floatCount, name);
        if (i < 0)
        {
            // Both arrays double together, 4 to 8 to 16, so one index always addresses a name and
            // its value.
            if (_floatCount == _floats.Length)
            {
                Array.Resize(ref _floats, _floatCount * 2);
                Array.Resize(ref _floatNames, _floatCount * 2);
            }
            i = _floatCount++;
            _floatNames[i] = name;
        }
        _floats[i] = value;
        // Raised even when the stored value is the same as before.
        Version++;
    }

    public bool TryGetFloat(string name, out float value)
    {
        var i = Find(_floatNames, _floatCount, name);
        value = i >= 0 ? _floats[i] : 0f;
        return i >= 0;
    }

    public float GetFloat(string name, float fallback = 0f) => TryGetFloat(name, out var v) ? v : fallback;
    public bool HasFloat(string name) => Find(_floatNames, _floatCount, name) >= 0;

    public void SetColor(string name, Color value)
    {
        var i = Find(_colorNames, _colorCount, name);
        if (i < 0)
        {
            if (_colorCount == _colors.Length)
            {
                Array.Resize(ref _colors, _colorCount * 2);
                Array.Resize(ref _colorNames, _colorCount * 2);
            }
            i = _colorCount++;
            _colorNames[i] = name;
        }
        _colors[i] = value;
        Version++;
    }

    public bool TryGetColor(string name, out Color value)
    {
        var i = Find(_colorNames, _colorCount, name);
        // A missing name yields white here, whereas a missing float yields 0; GetColor replaces
        // that with the caller's fallback.
        value = i >= 0 ? _colors[i] : Color.White;
        return i >= 0;
    }

    public Color GetColor(string name, Color fallback) => TryGetColor(name, out var v) ? v : fallback;
    public bool HasColor(string name) => Find(_colorNames, _colorCount, name) >= 0;

    public void Clear()
    {
        if (IsEmpty) return;
        // Nulling the names lets go of the strings; the arrays keep their size, so refilling needs
        // no growth.
        Array.Clear(_floatNames, 0, _floatCount);
        Array.Clear(_colorNames, 0, _colorCount);
        _floatCount = 0;
        _colorCount = 0;
        Version++;
    }

    /// <summary>Makes this block hold exactly the values of <paramref name="source"/>.</summary>
    public void CopyFrom(MaterialPropertyBlock source)
    {
        // Copying from itself must stop here, because Clear would wipe the source before the loops
        // read it.
        if (ReferenceEquals(source, this)) return;
        Clear();
        for (var i = 0; i < source._floatCount; i++) SetFloat(source._floatNames[i], source._floats[i]);
        for (var i = 0; i < source._colorCount; i++) SetColor(source._colorNames[i], source._colors[i]);
        // Guarantees a new Version even when both blocks were empty and nothing above raised it.
        // The source's own Version is not copied.
        Version++;
    }

    /// <summary>
    /// Ordinal comparison makes names case-sensitive. Returns -1 when the name is not among the
    /// first count entries.
    /// </summary>
    private static int Find(string[] names, int count, string name)
    {
        for (var i = 0; i < count; i++)
            if (string.Equals(names[i], name, StringComparison.Ordinal)) return i;
        return -1;
    }
}
