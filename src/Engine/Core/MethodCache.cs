/*
 * Answers two reflection questions per type and keeps the results for the process: a compiled call
 * to a named parameterless method, and which frame hooks a component type replaces. GetOrAdd fills
 * both caches on first request.
 */
using System.Collections.Concurrent;
using System.Linq.Expressions;
using System.Reflection;

namespace EmberChase.Engine;

/// <summary>Parameterless operations looked up by name once per type, called without reflection afterwards.</summary>
internal static class MethodCache
{
    /// <summary>
    /// A null result is stored too, so a missing name is searched for only once.
    /// </summary>
    private static readonly ConcurrentDictionary<(Type, string), Action<object>?> _cache = new();

    public static Action<object>? Find(Type type, string name) =>
        _cache.GetOrAdd((type, name), static key => Build(key.Item1, key.Item2));

    private static Action<object>? Build(Type type, string name)
    {
        MethodInfo? method = null;
        // Climbs one class at a time because GetMethod on a derived type does not return a base
        // class's private methods; the most derived declaration wins.
        for (var t = type; t is not null && method is null; t = t.BaseType)
            method = t.GetMethod(name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly, Type.EmptyTypes);
        if (method is null) return null;
        var target = Expression.Parameter(typeof(object), "target");
        // The cast makes the delegate throw InvalidCastException for a target of another type.
        var call = Expression.Call(Expression.Convert(target, type), method);
        return Expression.Lambda<Action<object>>(call, target).Compile();
    }

    private static readonly ConcurrentDictionary<Type, HookMask> _hooks = new();

    public static HookMask HooksOf(Type type) => _hooks.GetOrAdd(type, static t =>
    {
        // Overriding Update and LateUpdate gives 1 | 4 = 5.
        var mask = HookMask.None;
        if (Overrides(t, nameof(Component.Update))) mask |= HookMask.Update;
        if (Overrides(t, nameof(Component.FixedUpdate))) mask |= HookMask.FixedUpdate;
        if (Overrides(t, nameof(Component.LateUpdate))) mask |= HookMask.LateUpdate;
        return mask;
    });

    private static bool Overrides(Type type, string name)
    {
        var m = type.GetMethod(name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes);
        // An override inherited from an intermediate class counts too.
        return m is not null && m.DeclaringType != typeof(Component);
    }
}

[Flags]
internal enum HookMask { None = 0, Update = 1, FixedUpdate = 2, LateUpdate = 4 }
