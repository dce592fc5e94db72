using Tarnwick.Game.Content;
using Tarnwick.Game.Mission;
using Tarnwick.Platform;

namespace Tarnwick.Game.Player;

/// <summary>What one level played by the <see cref="AutoPilot"/> came to.</summary>
/// <param name="Modules">The modules played, in order: A assault, G gunner post, S sniper post (empty in team deathmatch).</param>
public readonly record struct PilotedOutcome(int Level, int Mode, bool Ended, bool Won, float GameSeconds, float Health, int Kills, int Frames, string Modules);

/// <summary>
/// Plays one level of the mission scene headless with the <see cref="AutoPilot"/> at the keys, in its own
/// world with saves held in memory, until the result shows or a limit of game time runs out. The world steps
/// at an honest fixed frame step; only how many frames run is up to the caller.
/// </summary>
public static class PilotedRun
{
    public const float FrameStep = 1f / 30f;

    /// <summary>Paths served per frame in a piloted run (about what the time share serves on a quiet machine).</summary>
    public const int DeterministicPathsPerFrame = 6;

    /// <summary>Plays <paramref name="level"/> in <paramref name="mode"/> (0 campaign, 1 team deathmatch).</summary>
    /// <param name="watch">Called after every frame with the world and the pilot (tests check the run as it goes).</param>
    /// <param name="fresh">
    /// Plays from a fresh save. Otherwise a campaign level is played with the save of a player who has reached it: the
    /// levels before it won, so the armour has grown as the game grows it with the wins.
    /// </param>
    public static PilotedOutcome Play(int level, int mode, int seed, float maxGameSeconds, Action<World, AutoPilot>? watch = null, float frameStep = FrameStep, bool fresh = false)
    {
        var world = new World(seed).MakeCurrent();
        world.Scenes.CollectAfterLoad = false;
        world.Store = PersistentStore.InMemory();
        try
        {
            if (!fresh && mode == 0) SeedProgress(level);
            Load(world, level, mode);
            return Run(world, level, mode, maxGameSeconds, watch, frameStep);
        }
        finally
        {
            world.Shutdown();
        }
    }

    /// <summary>Counts the wins of the campaign levels before <paramref name="level"/> into the current world's save.</summary>
    public static void SeedProgress(int level)
    {
        for (int won = 1; won < level; won++) Hud.InGameGUI.CountWin();
    }

    /// <summary>Opens the mission scene at a level and mode in <paramref name="world"/>, as the level selection does.</summary>
    /// <param name="automaticFire">Leaves the game's automatic fire to its saved setting (on by default) instead of switching it off.</param>
    public static void Load(World world, int level, int mode, bool automaticFire = false)
    {
        world.MakeCurrent();
        GameManager.level_no = level;
        GameManager.ModeNum = mode;
        GameManager.ChapterNum = GameManager.ChapterOfLevel(level);
        Menus.preloadingscene.SeedFirstRunValues();
        // The pilot works its own trigger, as a player who has switched automatic fire off.
        if (!automaticFire) SaveStore.SetInt(Menus.SaveKeys.AutoShoot, 0);
        // Paths are served by count, not by time, so that a run plays the same however busy the machine is.
        NavigationWorld.For(world).PathsPerFrame = DeterministicPathsPerFrame;
        MissionScene.Register(world);
        world.Scenes.LoadImmediate(MissionScene.Name);
    }

    /// <summary>Drives an already loaded mission scene in <paramref name="world"/> until it ends or time runs out.</summary>
    /// <param name="stopWhen">Ends the run early when it holds (checked after every frame).</param>
    public static PilotedOutcome Run(World world, int level, int mode, float maxGameSeconds, Action<World, AutoPilot>? watch = null, float frameStep = FrameStep, Func<bool>? stopWhen = null)
    {
        var pilot = new AutoPilot();
        int frames = 0;
        int maxFrames = (int)MathF.Ceiling(maxGameSeconds / frameStep) + 1;
        var parts = GameState.Of(world).LastMissionScene;
        string modules = "";
        char last = ' ';
        while (frames < maxFrames)
        {
            world.MakeCurrent();
            pilot.Drive(world);
            world.Step(frameStep);
            frames++;
            watch?.Invoke(world, pilot);
            parts = GameState.Of(world).LastMissionScene;
            if (parts is null) continue;
            char module = mode == 1 || !parts.Starter.once_called ? ' ' : parts.Starter.IsGunner ? 'G' : game_starter.IsSniperOn ? 'S' : parts.Starter.IsAssault ? 'A' : ' ';
            if (module != ' ' && module != last) { modules += module; last = module; }
            if (parts.InGameGui.is_game_ended || stopWhen?.Invoke() == true) break;
        }
        bool ended = parts is not null && parts.InGameGui.is_game_ended;
        bool won = ended && parts!.InGameGui.game_status;
        float health = parts?.Rig.Player.hitPoints ?? 0f;
        int kills = mode == 1 ? GameManager.SoldiersKilledByPlayerTDM : GameManager.soldier_killed;
        return new PilotedOutcome(level, mode, ended, won, (float)world.Time.TimeSinceLevelLoad, health, kills, frames, modules);
    }
}
