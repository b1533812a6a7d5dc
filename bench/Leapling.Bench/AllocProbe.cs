/*
 * Listens to the .NET runtime's own events and counts GCAllocationTick samples per type name in
 * ByType, so the numbers show which types dominate rather than how many objects were allocated.
 */
using System.Diagnostics.Tracing;
namespace Leapling.Bench;
sealed class AllocProbe : EventListener
{
    public readonly Dictionary<string, long> ByType = new();
    protected override void OnEventSourceCreated(EventSource s)
    {
        if (s.Name == "Microsoft-Windows-DotNETRuntime") EnableEvents(s, EventLevel.Verbose, (EventKeywords)0x1);
    }
    protected override void OnEventWritten(EventWrittenEventArgs e)
    {
        if (e.EventName != "GCAllocationTick_V4" || e.Payload is null) return;
        var name = e.Payload[e.PayloadNames!.IndexOf("TypeName")]?.ToString() ?? "?";
        // Events can arrive on whichever thread allocated, so readers of ByType take this same
        // lock.
        lock (ByType) ByType[name] = ByType.GetValueOrDefault(name) + 1;
    }
}
