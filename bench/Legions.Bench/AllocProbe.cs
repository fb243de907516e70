/*
 * Subscribes to the runtime's event source as it is announced, then tallies allocation ticks in
 * Types by the type name each event carries.
 */
using System.Diagnostics.Tracing;
namespace Legions.Bench;

/// <summary>Counts the runtime's allocation samples by type while it is alive.</summary>
internal sealed class AllocProbe : EventListener
{
    public readonly Dictionary<string, int> Types = [];
    protected override void OnEventSourceCreated(EventSource s)
    {
        if (s.Name == "Microsoft-Windows-DotNETRuntime") EnableEvents(s, EventLevel.Verbose, (EventKeywords)0x1);
    }
    protected override void OnEventWritten(EventWrittenEventArgs e)
    {
        if (e.EventName != "GCAllocationTick_V4" || e.Payload is null) return;
        int i = e.PayloadNames!.IndexOf("TypeName");
        var t = e.Payload[i]?.ToString() ?? "?";
        // Callbacks can arrive on several threads, so the lock keeps read and write-back one step;
        // a type's first sample goes from 0 to 1.
        lock (Types) Types[t] = Types.GetValueOrDefault(t) + 1;
    }
}
