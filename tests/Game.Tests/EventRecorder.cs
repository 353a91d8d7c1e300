/*
 * Finds the public static events of the channels by reflection and attaches to each a handler
 * compiled at run time, which passes the event's name and arguments to Add. Tests compare Lines as
 * text, or read Raises when they need the argument objects, and call Clear to drop what their
 * set-up raised.
 */
using System.Linq.Expressions;
using System.Reflection;

namespace EmberChase.Game.Tests;

/// <summary>Listens to every event of every channel and keeps one line per raise: "Name arg arg".</summary>
internal sealed class EventRecorder
{
    public readonly List<string> Lines = new();
    public readonly List<(string Event, object?[] Args)> Raises = new();

    public static IEnumerable<EventInfo> AllEvents() =>
        EventChannels.All.SelectMany(c => c.GetEvents(BindingFlags.Public | BindingFlags.Static));

    /// <summary>Subscribes to everything; <paramref name="only"/> narrows it to events of those names.</summary>
    public static EventRecorder SubscribeAll(params string[] only)
    {
        var recorder = new EventRecorder();
        var add = typeof(EventRecorder).GetMethod(nameof(Add), BindingFlags.NonPublic | BindingFlags.Instance)!;
        foreach (var ev in AllEvents())
        {
            if (only.Length > 0 && !only.Contains(ev.Name)) continue;
            // Events differ in signature, so no single method fits them as a handler. The type
            // arguments serve as the parameter list, as in Action<T1, T2>; a non-generic type gets
            // none.
            var type = ev.EventHandlerType!;
            var parameters = type.IsGenericType
                ? type.GetGenericArguments().Select(Expression.Parameter).ToArray()
                : [];
            // Convert boxes value types so they fit the object array. An event raised with 7 and 8
            // ends up as "Name 7 8".
            var body = Expression.Call(
                Expression.Constant(recorder), add, Expression.Constant(ev.Name),
                Expression.NewArrayInit(typeof(object), parameters.Select(p => Expression.Convert(p, typeof(object)))));
            ev.AddEventHandler(null, Expression.Lambda(type, body, parameters).Compile());
        }
        return recorder;
    }

    private void Add(string name, object?[] args)
    {
        Raises.Add((name, args));
        Lines.Add(args.Length == 0 ? name : name + " " + string.Join(" ", args));
    }

    public void Clear()
    {
        Lines.Clear();
        Raises.Clear();
    }
}
