using System.Diagnostics.Tracing;

namespace Hushstep.Bench;

/// <summary>Samples the runtime's allocation ticks (about one per 100 KB) and counts them by type and stack-less site.</summary>
internal sealed class AllocTrace : EventListener
{
    public readonly Dictionary<string, int> Types = new();

    protected override void OnEventSourceCreated(EventSource source)
    {
        if (source.Name == "Microsoft-Windows-DotNETRuntime")
            EnableEvents(source, EventLevel.Verbose, (EventKeywords)0x1); // GC keyword: AllocationTick
    }

    protected override void OnEventWritten(EventWrittenEventArgs e)
    {
        if (e.EventName != "GCAllocationTick_V4" && e.EventName != "GCAllocationTick_V3") return;
        int i = e.PayloadNames!.IndexOf("TypeName");
        string type = i >= 0 ? e.Payload![i]?.ToString() ?? "?" : "?";
        lock (Types) Types[type] = Types.GetValueOrDefault(type) + 1;
    }
}
