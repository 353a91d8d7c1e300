namespace EmberChase.Engine;

/// <summary>The names of the 32 physics layers. Layer 0 is "Default".</summary>
public sealed class LayerNames
{
    private readonly string?[] _names = new string?[32];

    public LayerNames() => _names[0] = "Default";

    public void Define(int layer, string name)
    {
        if ((uint)layer > 31) throw new ArgumentOutOfRangeException(nameof(layer));
        _names[layer] = name;
    }

    /// <summary>The layer of <paramref name="name"/>, or -1 when no layer has that name.</summary>
    public int NameToLayer(string name) => Array.IndexOf(_names, name);

    public string? LayerToName(int layer) => (uint)layer > 31 ? null : _names[layer];

    /// <summary>A bit mask of the named layers; unknown names add nothing.</summary>
    public int Mask(params string[] names)
    {
        var mask = 0;
        foreach (var n in names)
        {
            var l = NameToLayer(n);
            if (l >= 0) mask |= 1 << l;
        }
        return mask;
    }
}
