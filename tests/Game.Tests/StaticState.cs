using System.Collections;
using System.Reflection;
using System.Runtime.CompilerServices;
using System.Runtime.Loader;
using EmberChase.Engine;
using Xunit.Sdk;

[assembly: EmberChase.Game.Tests.CleanStaticsAfterTest]

namespace EmberChase.Game.Tests;

/// <summary>
/// The game assembly's statics found by reflection, so a new channel, manager or parameter is
/// covered without being listed anywhere: the handlers on every static event, and every static
/// field a program run can change, compared with a freshly loaded copy of the assembly.
/// </summary>
internal static class StaticState
{
    private static readonly Assembly Game = typeof(GameManager).Assembly;

    /// <summary>
    /// What outlives a world on purpose, once per process: lazily built meshes and read files, a
    /// process-exit hook. Everything else must be back at its start when the world is gone.
    /// </summary>
    private static readonly HashSet<string> Caches = ["PickupModels._coin", "PlayerTuning._shipped", "AnalyticsLog._exitHooked"];

    private static IEnumerable<Type> Types(Assembly assembly) =>
        assembly.GetTypes().Where(t => !t.IsDefined(typeof(CompilerGeneratedAttribute)) && !t.ContainsGenericParameters);

    private const BindingFlags AnyStatic = BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;

    /// <summary>The backing fields of the static events.</summary>
    public static IEnumerable<FieldInfo> EventFields(Assembly? assembly = null) =>
        from type in Types(assembly ?? Game)
        from ev in type.GetEvents(AnyStatic)
        let field = type.GetField(ev.Name, AnyStatic)
        where field is not null
        select field;

    /// <summary>Static fields that a run can change: not constant, not read-only, not an event's handlers.</summary>
    public static IEnumerable<FieldInfo> MutableFields(Assembly? assembly = null)
    {
        var events = EventFields(assembly).ToHashSet();
        return from type in Types(assembly ?? Game)
               from field in type.GetFields(AnyStatic)
               where !field.IsLiteral && !field.IsInitOnly && !events.Contains(field)
               where !Caches.Contains(type.Name + "." + field.Name)
               select field;
    }

    /// <summary>"Type.Event -> handler" for every handler still on a static event.</summary>
    public static List<string> Subscribers() =>
        (from field in EventFields()
         where field.GetValue(null) is Delegate
         from handler in ((Delegate)field.GetValue(null)!).GetInvocationList()
         select $"{field.DeclaringType!.Name}.{field.Name} -> {Describe(handler.Target)}").ToList();

    /// <summary>"Type.field: now X, at start Y" for every mutable static field not at its start value.</summary>
    public static List<string> ChangedFields()
    {
        var fresh = new AssemblyLoadContext("fresh game statics", isCollectible: true);
        try
        {
            var copy = fresh.LoadFromAssemblyPath(Game.Location);
            var start = new Dictionary<string, string>();
            foreach (var field in MutableFields(copy))
            {
                RuntimeHelpers.RunClassConstructor(field.DeclaringType!.TypeHandle);
                start[Key(field)] = Value(field.GetValue(null));
            }
            var changed = new List<string>();
            foreach (var field in MutableFields())
            {
                var now = Value(field.GetValue(null));
                if (!start.TryGetValue(Key(field), out var was)) changed.Add($"{Key(field)}: not in a fresh copy");
                else if (now != was) changed.Add($"{Key(field)}: now {now}, at start {was} (a process-wide cache belongs in StaticState.Caches)");
            }
            return changed;
        }
        finally
        {
            fresh.Unload();
        }
    }

    /// <summary>
    /// Disposes every world still reachable from the statics (through a handler's component or
    /// an instance slot), then empties whatever is left: handlers of plain test code and slots.
    /// </summary>
    public static void DisposeLeftovers()
    {
        var worlds = new HashSet<World>();
        foreach (var field in EventBackings.Value)
            if (field.GetValue(null) is Delegate handlers)
                foreach (var handler in handlers.GetInvocationList())
                    if (handler.Target is Component c) worlds.Add(c.World);
        foreach (var field in ComponentSlots.Value)
            if (field.GetValue(null) is Component c) worlds.Add(c.World);
        foreach (var world in worlds) world.Dispose();

        foreach (var field in EventBackings.Value) field.SetValue(null, null);
        foreach (var field in ComponentSlots.Value) field.SetValue(null, null);
    }

    // Found once: the hook runs after every test of the collection.
    private static readonly Lazy<FieldInfo[]> EventBackings = new(() => EventFields().ToArray());
    private static readonly Lazy<FieldInfo[]> ComponentSlots = new(() =>
        MutableFields().Where(f => typeof(Component).IsAssignableFrom(f.FieldType)).ToArray());

    private static string Key(FieldInfo field) => field.DeclaringType!.FullName + "." + field.Name;

    private static string Describe(object? target) => target switch
    {
        null => "a static method",
        Component c => $"{c.GetType().Name} on {c.Name}{(c.IsDestroyed ? " (destroyed)" : "")}",
        _ => target.GetType().Name,
    };

    // Values of the two copies compare by what they show: enums of the copy are other types.
    private static string Value(object? value) => value switch
    {
        null => "null",
        string s => '"' + s + '"',
        Enum e => e.GetType().Name + "." + e,
        ICollection c => value.GetType().Name + " of " + c.Count,
        _ when value.GetType().IsValueType => value.ToString() ?? "",
        _ => "a " + value.GetType().Name,
    };
}

/// <summary>
/// After each test of the shared-statics collection, nothing of it stays reachable from the
/// statics: its worlds are disposed (their components unsubscribe and release their slots)
/// and handlers added by the test itself are dropped.
/// </summary>
[AttributeUsage(AttributeTargets.Assembly)]
internal sealed class CleanStaticsAfterTestAttribute : BeforeAfterTestAttribute
{
    public override void After(MethodInfo methodUnderTest)
    {
        // Tests outside the collection run in parallel with it and never touch the statics.
        if (methodUnderTest.DeclaringType is { } type && InStaticsCollection(type)) StaticState.DisposeLeftovers();
    }

    private static bool InStaticsCollection(Type type) =>
        type.GetCustomAttributesData().Any(a =>
            a.AttributeType == typeof(CollectionAttribute) &&
            a.ConstructorArguments.Count == 1 && (string?)a.ConstructorArguments[0].Value == GameStaticsCollection.Name);
}
