using System.Diagnostics.Tracing;

namespace Pelorin.Bench.Core;

/// <summary>
/// Counts the runtime's allocation samples (one about every 100 KB) by type name: run enough frames and the types
/// that a steady-state frame allocates show up by name. The samples come from every thread: the preference store's
/// writer committing (SQLite commands and transactions) shows up here though the frame thread never touches SQLite;
/// the frames listed before the samples are counted on the frame thread alone.
/// </summary>
sealed class AllocationSampler : System.Diagnostics.Tracing.EventListener
{
    const EventKeywords GcKeyword = (EventKeywords)0x1;

    public Dictionary<string, int> Types { get; } = new();

    protected override void OnEventSourceCreated(EventSource source)
    {
        if (source.Name == "Microsoft-Windows-DotNETRuntime") EnableEvents(source, EventLevel.Verbose, GcKeyword);
    }

    protected override void OnEventWritten(EventWrittenEventArgs e)
    {
        if (e.EventName == null || !e.EventName.StartsWith("GCAllocationTick", StringComparison.Ordinal)) return;
        int at = e.PayloadNames?.IndexOf("TypeName") ?? -1;
        var name = at >= 0 ? e.Payload![at]?.ToString() ?? "?" : "?";
        lock (Types) Types[name] = Types.TryGetValue(name, out var c) ? c + 1 : 1;
    }
}
