using System.Runtime.CompilerServices;
using Tarnwick.Game.Combat;
using Tarnwick.Game.Content;
using Tarnwick.Game.Content.Props;
using Tarnwick.Game.Mission;
using Tarnwick.Game.Services;
using Tarnwick.Platform;
using Xunit;

namespace Tarnwick.Game.Tests.Smoke;

/// <summary>Scene "1" loaded again and again in one run, as restarts from the pause and result panels do.</summary>
public sealed class SceneReloadTests : GameStaticsTest
{
    /// <summary>What a load leaves in the world. Meshes and particle systems differ with the drawn environment, so they are not counted.</summary>
    private readonly record struct Census(int Objects, int Persistent, int Lights, int Cameras, int Canvases, int AdHosts, int EffectHosts);

    private static Census Count(Platform.World w)
    {
        int persistent = 0, effects = 0;
        foreach (var o in w.Objects)
        {
            if (!o.IsAlive) continue;
            if (o.Transform.Parent is null && o.IsPersistent) persistent++;
            if (o.GetComponent<WeaponEffects>() is not null) effects++;
        }
        var hosts = new List<SceneObject>();
        Scene.FindAllWithTag("ads_obj", hosts);
        var r = w.RenderRegistry;
        int live = 0;
        foreach (var o in w.Objects) if (o.IsAlive) live++;
        return new Census(live, persistent, r.Lights.Count, r.Cameras.Count, r.Canvases.Count, hosts.Count, effects);
    }

    /// <summary>
    /// Opens the scene (the advertising host comes from the first scene and survives every load) and takes weak
    /// handles on its parts, in a frame of its own so that no temporary of the test keeps them alive.
    /// </summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static (Playthrough, WeakReference[]) OpenTakingHandles(int level, int mode)
    {
        var p = Playthrough.Open(level, mode, seed: level * 17 + mode, prepareSave: _ =>
        {
            var host = new SceneObject("Advertising") { Tag = "ads_obj" };
            SceneObject.DontDestroyOnLoad(host);
            host.AddComponent<AdManager>();
        });
        var parts = p.Parts;
        WeakReference[] handles =
        [
            new(parts.Starter), new(parts.Rig.FpsPlayer), new(parts.Starter.PLayerWeaponScript), new(parts.WaveSystem),
            new(parts.Rig.Look), new(parts.Hud.start_panel), new(parts.Valley),
        ];
        return (p, handles);
    }

    public static TheoryData<string, int, int> Reloads => new()
    {
        // what, level number, mode
        { "campaign, Assault opening", 1, 0 },
        { "campaign, Gunner opening", 9, 0 },
        { "team deathmatch", 20, 1 },
    };

    [Theory]
    [MemberData(nameof(Reloads))]
    public void Reloading_the_mission_scene_again_and_again_leaks_nothing_and_always_starts(string what, int level, int mode)
    {
        var (p, firstHandles) = OpenTakingHandles(level, mode);
        using var _ = p;
        var first = Count(p.Tw.World);
        Assert.Equal(1, first.AdHosts);
        Assert.Equal(1, first.EffectHosts);

        for (int round = 0; round < 4; round++)
        {
            // Leave in the middle of things: firing, reloading, switching, zoomed, paused.
            p.ClickStart();
            p.WaitForWeapon();
            p.Mouse(MouseButton.Left, true);
            p.Run(0.3f);
            switch (round)
            {
                case 0: p.Key(Key.R, true); p.Step(); break;
                case 1: p.Key(Key.Alpha1, true); p.Step(); break;
                case 2: p.Mouse(MouseButton.Right, true); p.Run(0.2f); break;
                case 3: p.Key(Key.Escape, true); p.Step(); p.Tw.World.Time.TimeScale = 0f; break;
            }
            p.Mouse(MouseButton.Left, false);
            p.Mouse(MouseButton.Right, false);
            foreach (var k in new[] { Key.R, Key.Alpha1, Key.Escape }) p.Key(k, false);

            // A restart button sets the time back to normal before it leaves the mission.
            p.Tw.World.Time.TimeScale = 1f;
            if (round % 2 == 0) p.Reload();
            else p.ReloadInBackground(0.5f);

            var now = Count(p.Tw.World);
            Assert.True(first == now, $"{what}, reload {round + 1}: {now} after the reload, {first} after the first load");
            Assert.Equal(level, GameManager.level_no);
            Assert.NotEqual(MissionModule.None, p.Starter.OpeningModule);
            Assert.False(p.Starter.once_called);
            Assert.False(game_starter._heli_work_started);
            Assert.True(p.Parts.Hud.start_panel.ActiveInHierarchy, $"{what}, reload {round + 1}: the start panel should wait again");
            Assert.True(WeaponEffects.instance is { IsAlive: true } fx && fx.World == p.Tw.World);
        }

        // The last mission still plays.
        p.ClickStart();
        Assert.True(p.FireChangesCounter(), $"{what}: firing after the reloads did not change the counter ({p.AmmoReading})");

        // Nothing of the first mission is kept alive by program-wide values once it is gone.
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        var kept = new List<string>();
        foreach (var h in firstHandles)
            if (h.Target is { } alive) kept.Add(alive.ToString()!);
        Assert.True(kept.Count == 0, $"{what}: still reachable after four reloads: {string.Join(", ", kept)}");
    }
    /// <summary>
    /// Leaves the mission now running the way a busy one is left: shots fired (shell cases bouncing on the
    /// ground), a barrel blown up among loose bodies (the blast pushes them, its fireball and debris are shown),
    /// then a reload. Returns weak handles on the mission left. A frame of its own, so that no temporary keeps
    /// that mission alive.
    /// </summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static WeakReference[] PlayAndLeave(Playthrough p, bool inBackground)
    {
        var parts = p.Parts;
        WeakReference[] handles =
        [
            new(parts.Starter), new(parts.WaveSystem), new(parts.Valley.Root), new(parts.Valley.Solids),
            new(parts.Rig.FpsPlayer), new(parts.Rig.Walker), new(parts.Starter.PLayerWeaponScript), new(parts.Hud.start_panel),
        ];
        p.ClickStart();
        p.WaitForWeapon();
        p.HoldFire(0.5f);
        var barrels = new List<ExplosiveObject>();
        Scene.FindObjectsOfType(barrels);
        if (barrels.Count > 0) barrels[0].ApplyDamage(1000f);
        p.Run(0.3f);
        if (inBackground) p.ReloadInBackground(0.3f);
        else p.Reload();
        return handles;
    }

    private static int Hosts<T>() where T : class
    {
        var found = new List<T>();
        Scene.FindObjectsOfType(found, includeInactive: true);
        return found.Count;
    }

    /// <summary>What the handles still reach after a full collection.</summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static List<string> StillReachable(List<WeakReference[]> missions)
    {
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        var kept = new List<string>();
        for (int m = 0; m < missions.Count; m++)
            foreach (var h in missions[m])
                if (h.Target is { } alive) kept.Add("mission " + (m + 1) + ": " + alive);
        return kept;
    }

    [Fact]
    public void After_each_reload_nothing_of_the_missions_before_is_reachable()
    {
        using var p = Playthrough.Open(1, 0, seed: 5);
        var left = new List<WeakReference[]>();
        int explosions = Explosion.Count;
        for (int round = 0; round < 6; round++)
        {
            left.Add(PlayAndLeave(p, inBackground: round % 2 == 1));
            // The scene makes its blast and debris effects while it is built, once.
            Assert.Equal((1, 1), (Hosts<ExplosionEffects>(), Hosts<DebrisEffects>()));
            var kept = StillReachable(left);
            Assert.True(kept.Count == 0, $"after reload {round + 1}, still reachable: {string.Join(", ", kept)}");
        }
        Assert.True(Explosion.Count > explosions, "no barrel went up: the blast's lists were never filled");
    }
}
