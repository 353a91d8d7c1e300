namespace EmberChase.Engine;

/// <summary>
/// Where a world's frames allocate: bytes by component type and frame hook, and by world system
/// and phase, counted while it is set as the world's <see cref="World.AllocationSites"/>. A tool
/// for keeping the steady state at zero: on, it reads the allocation counter around every hook;
/// off (null), it costs one check per list.
/// </summary>
public sealed class AllocationSites
{
    private readonly Dictionary<(Type Type, string Hook), string> _names = new();
    private readonly Dictionary<string, long> _bytes = new();

    /// <summary>Bytes by site ("Coin.Update", "PhysicsWorld.FixedStep"), for the sites that allocated.</summary>
    public IReadOnlyDictionary<string, long> Bytes => _bytes;

    internal static long Now => GC.GetAllocatedBytesForCurrentThread();

    // What is spent here to name and count a site is not counted: the bytes were read before.
    internal void Add(Type type, string hook, long bytes)
    {
        if (bytes <= 0) return;
        if (!_names.TryGetValue((type, hook), out var name)) _names[(type, hook)] = name = type.Name + "." + hook;
        _bytes[name] = _bytes.GetValueOrDefault(name) + bytes;
    }
}
