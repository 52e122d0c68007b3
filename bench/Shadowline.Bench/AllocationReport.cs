using System.Diagnostics.Tracing;
using Shadowline.Engine;

namespace Shadowline.Bench;

/// <summary>
/// `allocations [FRAMES]`: plays every shipped level, then the generated levels that each hold one
/// thing in numbers, for FRAMES frames (3,000) each, and prints the bytes allocated per frame and
/// the types the runtime's allocation sampling (one sample per ~100 KB) caught, to find what a
/// frame allocates.
/// </summary>
internal static class AllocationReport
{
    private sealed class Sampler : EventListener
    {
        public readonly Dictionary<string, long> Types = new();
        public bool On;

        protected override void OnEventSourceCreated(EventSource source)
        {
            if (source.Name == "Microsoft-Windows-DotNETRuntime") EnableEvents(source, EventLevel.Verbose, (EventKeywords)0x1);
        }

        protected override void OnEventWritten(EventWrittenEventArgs e)
        {
            if (!On || e.EventName == null || !e.EventName.StartsWith("GCAllocationTick", StringComparison.Ordinal) || e.Payload == null) return;
            // The payload is matched by field name, so the field's position may differ between
            // event versions.
            int i = e.PayloadNames!.IndexOf("TypeName");
            if (i < 0) return;
            var name = e.Payload[i] as string ?? "?";
            // Locked because events can arrive on a thread other than the one running the frames.
            lock (Types) Types[name] = Types.GetValueOrDefault(name) + 1;
        }
    }

    public static void Run(int frames = 3000)
    {
        var shipped = Game.Levels.LevelLibrary.Shipped;
        var scenarios = new List<(string Name, Func<GameEngine> Make)>();
        for (int n = 1; n <= shipped.LevelCount; n++)
        {
            int level = n;
            scenarios.Add(($"shipped level {level}", () => GameplayLevels.Playing(shipped, level)));
        }
        // Generated levels that hold one thing in numbers, to see what it costs alone.
        scenarios.Add(("generated: empty level", () => GameplayLevels.Playing(GameplayLevels.Library(GameplayLevels.Empty()), 1)));
        scenarios.Add(("generated: 30 tasks, 10 timed zones", () => GameplayLevels.Playing(GameplayLevels.Library(GameplayLevels.Tasks()), 1)));
        scenarios.Add(("generated: hazards idle", () => GameplayLevels.Playing(GameplayLevels.Library(GameplayLevels.Hazards()), 1)));
        scenarios.Add(("generated: hazards alerted", () =>
        {
            var e = GameplayLevels.Playing(GameplayLevels.Library(GameplayLevels.Hazards()), 1);
            TaskManagment.TaskManager.instance!.NpcOnAlertState(true);
            for (int i = 0; i < 120; i++) e.RunFrame(1f / 60);
            return e;
        }));
        using var sampler = new Sampler();
        foreach (var (name, make) in scenarios)
        {
            using var engine = make();
            for (int i = 0; i < 300; i++) engine.RunFrame(1f / 60);
            sampler.Types.Clear();
            sampler.On = true;
            long before = GC.GetAllocatedBytesForCurrentThread();
            for (int i = 0; i < frames; i++) engine.RunFrame(1f / 60);
            long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
            sampler.On = false;
            GameplayLevels.EnsurePlaying(engine);
            Console.WriteLine($"{name}: {bytes / (double)frames:0.0} bytes a frame ({GameplayLevels.Describe(engine)})");
            foreach (var (type, n) in sampler.Types.OrderByDescending(t => t.Value).Take(12)) Console.WriteLine($"    {n,5} samples  {type}");
        }
    }
}
