using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Tarnwick.Game.Content;
using Tarnwick.Game.Content.Soldiers;
using Tarnwick.Game.Hostiles;
using Tarnwick.Platform;
using Tarnwick.Platform.Testing;

namespace Tarnwick.Bench;

/// <summary>
/// Forty soldiers hunting and shooting the player in the mission scene. Prints the cost of the soldiers
/// per frame (the frame with them minus the same frame with them switched off: brains, guns, navigation,
/// poses, their bodies' physics and tracers) and the bytes allocated per frame once warm.
/// Options: "noshoot" (they hunt but never fire), "nohit" (their tracers never hurt the player),
/// "alloc" (names the types allocated and the lines logged, to find where bytes come from).
/// </summary>
internal static class SoldiersBench
{
    private const float Dt = 1f / 60f;
    private const int Frames = 900;
    private const int Count = 40;

    public static int Run(string[] args)
    {
        using var tw = TestWorld.Create(17);
        var world = tw.World;
        MissionScene.Register(world);
        tw.LoadScene(MissionScene.Name);
        var parts = MissionScene.Last!;
        tw.Step(2);
        parts.Starter.start_the_game();
        tw.StepSeconds(1f);
        var player = parts.Rig.Player;
        player.maximumHitPoints = player.hitPoints = 1e9f;

        var soldiers = new List<SceneObject>(Count);
        var points = parts.Starter.SelectedAssaultersSpawningPoints;
        var centre = parts.Rig.Walker.Feet;
        tw.Build(() =>
        {
            for (int i = 0; i < Count; i++)
            {
                var p = points.Length > 0 ? points[i % points.Length].Position : centre + new Vector3(30f, 0f, 0f);
                var jitter = new Vector3(MathF.Sin(i * 2.4f), 0f, MathF.Cos(i * 2.4f)) * (1.5f + i / points.Length);
                var s = Scene.Instantiate(SoldierKit.AssaultHunter, p + jitter, Quaternion.Identity);
                var ai = s.GetComponent<AI>()!;
                ai.huntPlayer = true;
                ai.IsAllowToAttack = !args.Contains("noshoot");
                if (args.Contains("nohit")) ai.NPCAttackComponent!.tracerObject = null;
                soldiers.Add(s);
            }
        });

        void Frame()
        {
            player.hitPoints = 1e9f;
            world.Step(Dt);
        }

        // Warm-up: let them reach the player, fill the pools and settle the compiler.
        var warm = Stopwatch.StartNew();
        int n = 0;
        while (warm.ElapsedMilliseconds < 3000 || n < 1200) { Frame(); n++; }

        using var sampler = args.Contains("alloc") ? new AllocationSampler() : null;
        double with = Measure(Frame, out long bytes);
        if (args.Contains("alloc")) for (int i = 0; i < 20000; i++) Frame();
        sampler?.Print();
        if (args.Contains("alloc"))
            foreach (var g in tw.Logged.GroupBy(e => e.Message.Length > 60 ? e.Message[..60] : e.Message).OrderByDescending(g => g.Count()).Take(8))
                Console.WriteLine("# logged x" + g.Count() + ": " + g.Key);
        int attacking = 0, shots = 0;
        foreach (var s in soldiers)
            if (s.GetComponent<AI>() is { } ai)
            {
                if (ai.Mode == SoldierMode.Attack) attacking++;
                shots += ai.NPCAttackComponent?.totalShots ?? 0;
            }
        foreach (var s in soldiers) s.SetActive(false);
        for (int i = 0; i < 60; i++) Frame();
        double without = Measure(Frame, out _);

        var inv = CultureInfo.InvariantCulture;
        Console.WriteLine("soldiers: " + Count + " hunting the player in scene \"1\", " + attacking.ToString(inv) + " attacking, " + shots.ToString(inv) + " shots so far");
        Console.WriteLine("soldiers_frame_ms " + with.ToString("F3", inv) + ", without them " + without.ToString("F3", inv));
        Console.WriteLine("ai_ms_per_frame " + Math.Max(0, with - without).ToString("F3", inv) + " (goal < 1.5)");
        Console.WriteLine("bytes_per_frame " + (bytes / (double)Frames).ToString("F1", inv) + " (goal 0)");
        return 0;
    }

    private static double Measure(Action frame, out long bytes)
    {
        long b0 = GC.GetAllocatedBytesForCurrentThread();
        long t0 = Stopwatch.GetTimestamp();
        for (int i = 0; i < Frames; i++) frame();
        double ms = Stopwatch.GetElapsedTime(t0).TotalMilliseconds / Frames;
        bytes = GC.GetAllocatedBytesForCurrentThread() - b0;
        return ms;
    }

    /// <summary>Names the types allocated in the measured frames (the runtime's allocation samples, about one per 100 kB).</summary>
    internal sealed class AllocationSampler : System.Diagnostics.Tracing.EventListener
    {
        private readonly Dictionary<string, int> _types = new();

        protected override void OnEventSourceCreated(System.Diagnostics.Tracing.EventSource source)
        {
            if (source.Name == "Microsoft-Windows-DotNETRuntime")
                EnableEvents(source, System.Diagnostics.Tracing.EventLevel.Verbose, (System.Diagnostics.Tracing.EventKeywords)0x1);
        }

        protected override void OnEventWritten(System.Diagnostics.Tracing.EventWrittenEventArgs e)
        {
            if (e.EventName != "GCAllocationTick_V4" || e.Payload is null) return;
            int i = e.PayloadNames!.IndexOf("TypeName");
            var name = i >= 0 ? e.Payload[i] as string ?? "?" : "?";
            lock (_types) _types[name] = _types.GetValueOrDefault(name) + 1;
        }

        public void Print()
        {
            lock (_types)
                foreach (var kv in _types.OrderByDescending(k => k.Value)) Console.WriteLine("# allocated: " + kv.Key + " x" + kv.Value);
        }
    }
}
