/*
 * Counts the runtime's allocation samples by type name while one play state runs, then logs them,
 * most frequent first. Run raises the volatile flag around the frames of each cycle, and the
 * listener drops events while it is down, so the skipping between cycles stays out of the counts.
 * Callback and report share the dictionary under its own lock.
 */
using System.Diagnostics.Tracing;

namespace Torvik.Bench;

/// <summary>Samples what the runtime allocates (one event per ~100 KB) while the play cycle runs, by type.</summary>
public sealed class AllocationSampler : EventListener
{
    public readonly Dictionary<string, int> counts = new();
    public volatile bool on;

    protected override void OnEventSourceCreated(EventSource source)
    {
        if (source.Name == "Microsoft-Windows-DotNETRuntime")
            EnableEvents(source, EventLevel.Verbose, (EventKeywords)0x1);
    }

    protected override void OnEventWritten(EventWrittenEventArgs e)
    {
        // The name is matched by its start because the runtime adds a version suffix to it, as in
        // GCAllocationTick_V4.
        if (!on || e.EventName == null || !e.EventName.StartsWith("GCAllocationTick")) return;
        int i = e.PayloadNames?.IndexOf("TypeName") ?? -1;
        if (i < 0) return;
        var name = e.Payload![i]?.ToString() ?? "?";
        lock (counts) counts[name] = counts.GetValueOrDefault(name) + 1;
    }

    public static void Run(int level, string contentRoot, PlayState only, int cycles, TextWriter log)
    {
        var rig = GameRig.Open(level, contentRoot);
        using var sampler = new AllocationSampler();
        for (int c = 0; c < cycles; c++)
        {
            rig.SkipTo(only);
            sampler.on = true;
            while (rig.NextState == only) rig.Frame();
            sampler.on = false;
        }
        Thread.Sleep(500);
        lock (sampler.counts)
            foreach (var (name, n) in sampler.counts.OrderByDescending(k => k.Value))
                log.WriteLine($"{n,6}  {name}");
    }
}
