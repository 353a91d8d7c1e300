/*
 * Subscribes to the runtime's event source and tallies sampled allocations by type name while On
 * is set; a caller turns On around the frames of interest, then reads Types.
 */
using System.Diagnostics.Tracing;

namespace EmberChase.Bench;

/// <summary>Counts the runtime's allocation samples (one per ~100 KB) by type.</summary>
internal sealed class AllocTrace : EventListener
{
    public readonly Dictionary<string, int> Types = new();
    public bool On;
    protected override void OnEventSourceCreated(EventSource source)
    {
        if (source.Name == "Microsoft-Windows-DotNETRuntime")
            EnableEvents(source, EventLevel.Verbose, (EventKeywords)0x1);
    }
    protected override void OnEventWritten(EventWrittenEventArgs e)
    {
        // The prefix match also accepts names with a version suffix.
        if (!On || e.EventName is null || !e.EventName.StartsWith("GCAllocationTick")) return;
        var i = e.PayloadNames!.IndexOf("TypeName");
        var name = i >= 0 ? e.Payload![i]?.ToString() ?? "?" : "?";
        lock (Types) Types[name] = Types.GetValueOrDefault(name) + 1;
    }
}
