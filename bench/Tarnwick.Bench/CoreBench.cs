/*
 * Builds one synthetic world and times its frame step. Run fills the world with workers, routines,
 * repeating calls, a looping sound, buttons, a camera and particles, then drives it through the
 * local function Frame, which adds a little game-like work before world.Step. Frames run untimed
 * first so that the timed ones meet optimised code. The figures come from the timed samples and
 * from counters read on either side of them, and Run returns 1 if the number of running routines
 * is not the number started.
 */
using System.Collections;
using System.Diagnostics;
using System.Numerics;
using Tarnwick.Platform;

namespace Tarnwick.Bench;

/// <summary>
/// Engine core figures: the cost of one frame step with 10,000 active behaviours and 1,000 running routines
/// (plus delayed calls, messages, the store and the headless mixer), and bytes allocated per steady-state frame.
/// </summary>
public static class CoreBench
{
    private const int Behaviours = 10_000;
    private const int Routines = 1_000;
    private const int Frames = 1_000;

    private sealed class Worker : Behaviour
    {
        public float Value;
        public int Index;
        protected override void Update()
        {
            // Index & 7 is 0 for every eighth worker, whose Value therefore stays 0; the others
            // grow by 1 to 7 per second.
            Value += Time.DeltaTime * (Index & 7);
            // Moves the workers whose index is a multiple of 64, 157 of the 10,000, so a small
            // share of the transforms changes in a frame.
            if ((Index & 63) == 0) Transform.LocalPosition = new Vector3(Value, 0f, Index);
        }
    }

    private sealed class Late : Behaviour
    {
        public int Ticks;
        protected override void LateUpdate() => Ticks++;
        protected override void FixedUpdate() => Ticks++;
        public void Tick() => Ticks++;
        public void Hit(float amount) => Ticks += (int)amount;
    }

    private sealed class Runner : Behaviour
    {
        public int Steps;
        private readonly Func<bool> _everyOther;
        /// <summary>
        /// The condition is made once here, so that waiting on it does not create a new delegate at
        /// each yield.
        /// </summary>
        public Runner() => _everyOther = () => (Time.FrameCount & 1) == 0;
        /// <summary>
        /// The loop has no way out, so a started routine should still be counted at the end, which
        /// Run checks. kind picks the wait, and Steps is shared by the routines of one Runner.
        /// </summary>
        public IEnumerator Loop(int kind)
        {
            while (true)
            {
                Steps++;
                switch (kind)
                {
                    case 0: yield return null; break;
                    case 1: yield return Wait.NextFrame; break;
                    case 2: yield return Wait.Seconds(0.05f); break;
                    case 3: yield return Wait.Realtime(0.03f); break;
                    case 4: yield return Wait.Until(_everyOther); break;
                    default: yield return Wait.FixedStep; break;
                }
            }
        }
    }

    public static int Run(string[] args)
    {
        var world = new World(1).MakeCurrent();
        var lates = new List<Late>();
        using (world.BeginBuild())
        {
            for (int i = 0; i < Behaviours; i++)
            {
                var o = new SceneObject("worker" + i);
                o.AddComponent<Worker>().Index = i;
                if (i % 100 == 0) lates.Add(o.AddComponent<Late>());
            }
        }
        var runnerObj = new SceneObject("runners");
        var runner = runnerObj.AddComponent<Runner>();
        // i % 6 spreads the routines over the six waits: kinds 0 to 3 get 167 each, kinds 4 and 5
        // get 166. The even ones carry a name, the odd ones none.
        for (int i = 0; i < Routines; i++) runner.StartRoutine(runner.Loop(i % 6), i % 2 == 0 ? "loop" : null);
        for (int i = 0; i < lates.Count; i++) lates[i].InvokeRepeating(nameof(Late.Tick), 0.1f, 0.1f);

        // A looping sound in the headless mixer.
        var speaker = new SceneObject("speaker").AddComponent<AudioSource>();
        speaker.Clip = SoundFx.Explosion();
        speaker.Loop = true;
        speaker.Play();

        // An interface with buttons, tapped now and then.
        int clicks = 0;
        using (world.BeginBuild())
        {
            var canvas = new SceneObject("canvas");
            canvas.AddComponent<Canvas>();
            for (int i = 0; i < 20; i++)
            {
                var b = new SceneObject("button" + i, canvas);
                b.AddComponent<UIRect>().Anchor(new Vector2(0.05f * i, 0.5f), Vector2.Zero, new Vector2(50, 50));
                b.AddComponent<Image>();
                b.AddComponent<Button>().OnClick.AddListener(() => clicks++);
            }
        }

        // A camera, a light and a few particle systems, as a mission has.
        Camera cam;
        using (world.BeginBuild())
        {
            var camObj = new SceneObject("Main Camera") { Tag = "MainCamera" };
            cam = camObj.AddComponent<Camera>();
            camObj.AddComponent<AudioListener>();
            new SceneObject("sun").AddComponent<Light>();
            for (int i = 0; i < 8; i++)
            {
                var smoke = new SceneObject("smoke" + i);
                smoke.Transform.Position = new Vector3(i * 2f, 0f, 10f);
                smoke.AddComponent<ParticleSystem>(p => { p.RateOverTime = 40f; p.StartLifetimeMin = 1f; p.StartLifetimeMax = 2f; });
            }
        }
        Span<Plane> planes = stackalloc Plane[6];

        const float dt = 1f / 60f;
        // The planes come in as a parameter because a local function cannot capture a span.
        void Frame(int f, Span<Plane> frustum)
        {
            var main = Camera.Main;
            if (main is not null)
            {
                main.GetFrustumPlanes(frustum);
                _ = main.WorldToScreenPoint(new Vector3(f % 10, 1f, 20f));
                _ = main.ScreenPointToRay(new Vector2(640, 360));
            }
            // A touch begins on one frame in thirty and ends on the next, stepping 64 to the right
            // each time and wrapping after 20 taps: x is 5 at frame 0, 69 at frame 30 and 5 again
            // at frame 600.
            if (f % 30 == 0) world.Input.AddTouch(0, TouchPhase.Began, new Vector2(64f * (f / 30 % 20) + 5f, 360f));
            else if (f % 30 == 1) world.Input.EndTouch(0);
            // Per-frame game-like traffic: messages and unchanged store writes.
            lates[f % lates.Count].Object.SendMessage("Hit", 1f);
            lates[(f + 1) % lates.Count].Object.SendMessage<float>("Hit", 2f);
            world.Store.SetInt("levels_unlocked", 3);
            world.Step(dt);
        }

        // Warm-up long enough for the optimising compiler.
        var warm = Stopwatch.StartNew();
        // Both limits have to be met, 1.5 seconds and 600 frames. The counter runs on into the
        // timed loop, so the touch pattern continues there without a restart.
        int frame = 0;
        while (warm.ElapsedMilliseconds < 1500 || frame < 600) Frame(frame++, planes);

        // Made before the allocation baseline is read, so the array itself is not counted.
        var times = new double[Frames];
        int gcBefore = GC.CollectionCount(0);
        long before = Measure.AllocatedBytes();
        long start = Measure.Now();
        for (int i = 0; i < Frames; i++)
        {
            long t0 = Measure.Now();
            Frame(frame++, planes);
            times[i] = Measure.Milliseconds(t0, Measure.Now());
        }
        long end = Measure.Now();
        long bytes = Measure.AllocatedBytes() - before;
        int gcs = GC.CollectionCount(0) - gcBefore;
        // Quantile expects sorted samples; with 1,000 of them p99 is the one at index 989.
        Array.Sort(times);

        var inv = System.Globalization.CultureInfo.InvariantCulture;
        Console.WriteLine("core_frame_mean " + (Measure.Milliseconds(start, end) / Frames).ToString("0.000", inv) + " ms");
        Console.WriteLine("core_frame_median " + Measure.Median(times).ToString("0.000", inv) + " ms");
        Console.WriteLine("core_frame_p99 " + Measure.Quantile(times, 0.99).ToString("0.000", inv) + " ms");
        Console.WriteLine("core_bytes_per_frame " + (bytes / (double)Frames).ToString("0.0", inv) + " B (whole process)");
        Console.WriteLine("core_gen0_collections " + gcs + " count");
        Console.WriteLine("core_behaviours " + Behaviours + " count");
        Console.WriteLine("core_routines_running " + world.Routines.Count + " count");
        Console.WriteLine("core_audio_clock " + world.Audio.Clock.ToString("0.000", inv) + " s");
        Console.WriteLine("core_clicks " + clicks + " count");
        // A different count means the timed frames did not carry the intended load, so the run is
        // reported as failed although its figures have been printed.
        if (world.Routines.Count != Routines) { Console.Error.WriteLine("routines ended early"); return 1; }
        return 0;
    }
}
