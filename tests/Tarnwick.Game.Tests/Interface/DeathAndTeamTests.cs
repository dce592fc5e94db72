using System.Numerics;
using Tarnwick.Game.Hostiles;
using Tarnwick.Game.Mission;
using Tarnwick.Game.Tests.Smoke;
using Tarnwick.Platform;
using Xunit;

namespace Tarnwick.Game.Tests.Interface;

/// <summary>
/// The player's death and the team's fight as the real scene "1" runs them: the death reaches the game
/// manager through the player's own health, the companions spawn and fight, the respawn revives the player,
/// and the team's deaths are called on the radio.
/// </summary>
public sealed class DeathAndTeamTests
{
    /// <summary>A started mission in which the player can die (the smoke runs' medic is sent home).</summary>
    private static Playthrough Mortal(int mode, int level = 1, int seed = 3)
    {
        var p = Playthrough.Open(level, mode, seed);
        p.Parts.Rig.FpsPlayer.GetComponent<Playthrough.Medic>()!.Enabled = false;
        p.ClickStart();
        return p;
    }

    private static List<AI> Living(Playthrough p, bool companions)
    {
        var all = new List<AI>();
        p.Tw.Build(() => Scene.FindObjectsOfType(all));
        var list = new List<AI>();
        foreach (var ai in all)
            if (ai.Object.IsAlive && ai.CharacterDamageComponent is { hitPoints: > 0f } cd && cd.IsCompanion == companions) list.Add(ai);
        return list;
    }

    /// <summary>Runs until a soldier of the latest group is attacking and returns it.</summary>
    private static AI FirstAttacker(Playthrough p, float within)
    {
        for (float t = 0f; t < within; t += Playthrough.Dt)
        {
            foreach (var s in p.Parts.WaveSystem.EnemySpawned)
                if (s is { IsAlive: true } && s.GetComponent<AI>() is { AmAttacking: true } ai) return ai;
            p.Step();
        }
        throw new Xunit.Sdk.XunitException("no soldier attacked within " + within + " s");
    }

    /// <summary>A hit that ends the player's life, dealt as a soldier's shot is.</summary>
    private static void Kill(Playthrough p, Transform? by) => p.Parts.Rig.Player.ApplyDamage(1e6f, by, false);

    [Fact]
    public void A_campaign_death_by_a_soldier_ends_the_mission_and_the_soldiers_stop()
    {
        using var p = Mortal(0);
        var shooter = FirstAttacker(p, 40f);
        Kill(p, shooter.Transform);
        var gui = p.Parts.InGameGui;
        Assert.True(gui.is_game_ended, "the death reached the game manager");
        Assert.False(gui.game_status);
        Assert.False(p.Parts.GameManager.AllowMoveDeathCam, "a campaign death has no replay");
        foreach (var s in p.Parts.WaveSystem.EnemySpawned)
        {
            if (s is not { IsAlive: true } || s.GetComponent<AI>() is not { } ai) continue;
            Assert.False(ai.Enabled, s.Name + ": behaviour still on");
            Assert.True(ai.PlayerDied);
            Assert.False(ai.NPCAttackComponent is { Enabled: true }, s.Name + ": still firing");
        }
        var fired = new Dictionary<NPCAttack, float>();
        foreach (var s in p.Parts.WaveSystem.EnemySpawned)
            if (s is { IsAlive: true } && s.GetComponent<NPCAttack>() is { } gun) fired[gun] = gun.shootStartTime;
        p.Run(3f);
        Assert.True(p.Parts.Panels.FailPanel.ActiveInHierarchy, "the failure panel shows");
        foreach (var (gun, at) in fired) Assert.Equal(at, gun.shootStartTime);
    }

    [Fact]
    public void A_match_starts_with_three_companions_who_fight_and_are_replaced()
    {
        using var p = Mortal(1, level: 3, seed: 3);
        var team = p.Starter.SpawningPointsPlayersTdm;
        var companions = Living(p, companions: true);
        Assert.Equal(3, companions.Count);
        for (int i = 0; i < 3; i++)
            Assert.Contains(companions, c => Vector3.Distance(c.Transform.Position, team[i + 1].Position) < 2f);
        Assert.NotEmpty(Living(p, companions: false));

        // They fight beside the player: the team's kills grow without the player firing a shot.
        p.Parts.Rig.Player.invulnerable = true;
        for (float t = 0f; t < 90f && GameManager.soldier_killed == 0; t += 1f) p.Run(1f);
        Assert.True(GameManager.soldier_killed > 0, "the companions made no kill in 90 s");
        Assert.Equal(0, GameManager.SoldiersKilledByPlayerTDM);
        Assert.NotEmpty(Living(p, companions: false));

        // A fallen companion is counted for the enemy and replaced at a team point.
        var fallen = Living(p, companions: true)[0];
        int before = GameManager.player_killed;
        fallen.CharacterDamageComponent!.ApplyDamage(1e6f, Vector3.UnitZ, fallen.Transform.Position - Vector3.UnitZ, null, false, false);
        p.Run(0.5f);
        Assert.Equal(before + 1, GameManager.player_killed);
        Assert.Equal(3, Living(p, companions: true).Count);
    }

    [Fact]
    public void A_team_death_respawns_the_player_whole_with_his_view_weapons_and_controls()
    {
        using var p = Mortal(1, level: 3, seed: 4);
        p.Run(3.5f); // the loadout panel's time runs out
        var player = p.Parts.Rig.Player;
        var view = p.Parts.Rig.Camera;
        Assert.Same(view, Camera.Main);
        float far = view.FarClip;
        var attacker = Living(p, companions: false)[0];
        attacker.AmAttacking = true;
        Kill(p, attacker.Transform);
        Assert.Equal(10f, view.FarClip);
        // The replay flies the player's own replay camera.
        Assert.NotNull(player.MyDeathReplyCam);
        Assert.Same(player.MyDeathReplyCam, p.Parts.GameManager.Cam);
        Assert.True(player.MyDeathReplyCam!.ActiveSelf && p.Parts.GameManager.AllowMoveDeathCam);
        Assert.False(p.Parts.Hud.GamePlayCanvas.ActiveSelf);

        p.Run(1f + game_starter.RespawnDelay + 0.2f);
        Assert.False(player.MyDeathReplyCam.ActiveSelf);
        Assert.Equal(player.maximumHitPoints, player.hitPoints);
        Assert.Equal(far, view.FarClip);
        Assert.True(view.Enabled, "the player's view draws again");
        Assert.True(p.Parts.Rig.Look.Enabled);
        Assert.True(p.Starter.LoadOutPanel!.ActiveSelf);
        // The loadout panel shields the player while it is up.
        player.ApplyDamage(40f, attacker.Transform, false);
        Assert.Equal(player.maximumHitPoints, player.hitPoints);
        p.Run(game_starter.CanvasDelay + 0.2f);
        Assert.True(p.Parts.Hud.GamePlayCanvas.ActiveSelf, "the controls come back");
        Assert.NotNull(p.Weapons.CurrentWeaponBehaviorComponent);

        // Alive again: the next hit hurts and a second death replays again.
        player.ApplyDamage(40f, null, false);
        Assert.True(player.hitPoints < player.maximumHitPoints && player.hitPoints >= 1f);
        Kill(p, null);
        Assert.True(p.Parts.GameManager.AllowMoveDeathCam);
    }

    [Fact]
    public void Every_death_on_the_team_is_called_on_the_radio()
    {
        using var p = Mortal(1, level: 3, seed: 5);
        var wave = p.Parts.WaveSystem;
        Assert.NotNull(wave.VocalAudio);
        Assert.NotNull(wave.DeadSound);
        int Calls()
        {
            var voices = new List<(AudioClip Clip, float VolumeScale)>();
            p.Tw.World.Audio.GetSounding(wave.VocalAudio!, voices);
            return voices.Count(v => v.Clip == wave.DeadSound);
        }
        p.Starter.CompanionDiedTdm();
        Assert.Equal(1, Calls());
        p.Tw.World.Audio.StopAll();
        p.Run(3.5f);
        Kill(p, null);
        p.Run(1f); // the replay's frames: the respawn counts the death
        Assert.Equal(1, Calls());
    }

    [Fact]
    public void The_kill_race_is_fought_to_its_target_and_ends_on_the_board_of_its_winner()
    {
        using var p = Mortal(1, level: 3, seed: 6);
        var parts = p.Parts;
        parts.Rig.Player.invulnerable = true;
        // A shorter race than the match's 40, so the fight itself decides it within the test's time.
        GameManager.EnemiesTdm = 8;
        for (float t = 0f; t < 300f && !parts.InGameGui.is_game_ended; t += 1f) p.Run(1f);
        Assert.True(parts.InGameGui.is_game_ended, $"no side reached the target in 300 s ({GameManager.soldier_killed} to {GameManager.player_killed})");
        bool won = GameManager.soldier_killed >= GameManager.EnemiesTdm;
        Assert.True(won || GameManager.player_killed >= GameManager.EnemiesTdm);
        Assert.Equal(won, parts.InGameGui.game_status);
        // Nobody is replaced once it is over.
        int companions = Living(p, companions: true).Count;
        p.Run(3f);
        Assert.True(Living(p, companions: true).Count <= companions);
        Assert.True(parts.Panels.CharShow.ActiveInHierarchy);
        Assert.Equal(won, parts.InGameGui.VictoryTextOnCharShowPanel!.ActiveSelf);
        Assert.Equal(!won, parts.InGameGui.DefeatTextOnCharShowPanel!.ActiveSelf);
        // The player's own kills (his automatic fire may make some), then the companions' share of the rest.
        var inv = System.Globalization.CultureInfo.InvariantCulture;
        Assert.Equal(GameManager.SoldiersKilledByPlayerTDM.ToString(inv), parts.InGameGui.CharShowTexts[0]!.Content);
        int team = 0;
        for (int i = 1; i <= 3; i++) team += int.Parse(parts.InGameGui.CharShowTexts[i]!.Content, inv);
        Assert.Equal(GameManager.soldier_killed - GameManager.SoldiersKilledByPlayerTDM, team);
    }
}
