/*
 * Checks which clip each interface message sent to the main camera starts, at what volume, and
 * which sound settings keep it silent. A table of messages is crossed with four pairs of volume
 * and mute to feed one theory. A second test shows that a click runs on real time while the game's
 * time scale is zero, and a third scans the samples of the synthesised clips. The settings are
 * static fields of GameManager1, so each theory case sets both before sending its message.
 */
using Tarnwick.Game.Mission;
using Tarnwick.Platform;
using Xunit;

namespace Tarnwick.Game.Tests.Hostiles;

public sealed class InterfaceSoundTests
{
    /// <summary>Message, clip field, volume, and whether it belongs to the clicks (volume above 0) or the others (volume above 0 or not muted).</summary>
    private static readonly (string Message, string Clip, float Volume, bool IsClick)[] Messages =
    [
        ("PlayPauseClick", "PauseClick", 1f, true),
        ("PlayLastClick", "LastClick", 1f, true),
        ("PlayChapterClick", "ChapterClick", 1f, true),
        ("PlayWeaponClick", "WeaponClick", 1f, true),
        ("Click", "click", 1f, true),
        ("Gift_Play", "gift", 1f, true),
        ("LevelBtn", "level_btn", 1f, true),
        ("NextPrev", "NextPrev_btn", 1f, true),
        ("LockButton", "Lock", 1f, true),
        ("PurchaseButton", "Purchase", 1f, true),
        ("play_back_sound", "back_btn", 0.8f, false),
        ("play_buy_sound", "buy_btn", 0.8f, false),
        ("play_upgrade_sound", "upgrade_btn", 0.8f, false),
        ("play_equip_sound", "weapon_equip_btn", 0.8f, false),
        ("play_medic_sound", "medic_sound", 0.3f, false),
        ("play_btn_pressed", "play_sound", 0.3f, false),
        ("play_request_air_strike", "request_air_strike", 1f, false),
        ("play_open_fire_sound", "open_fire", 1f, false),
        ("play_mission_accomplish_sound", "mission_accomplish", 1f, false),
        ("play_under_heavy_fire", "under_heavy_fire", 1f, false),
        ("play_player_killed_sound", "player_killed[", 1f, false),
        ("play_click_sound", "click", 1f, false),
    ];

    public static TheoryData<string, string, float, bool, float, bool> Cases()
    {
        var data = new TheoryData<string, string, float, bool, float, bool>();
        // The 22 messages times the 4 settings give 88 cases, so each rule is tried at all its
        // corners.
        foreach (var (message, clip, volume, isClick) in Messages)
            foreach (var (soundVolume, muted) in new[] { (0.5f, false), (0f, false), (0f, true), (0.5f, true) })
                data.Add(message, clip, volume, isClick, soundVolume, muted);
        return data;
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void Each_message_to_the_main_camera_plays_its_clip_under_the_rule_of_its_group(
        string message, string clip, float volume, bool isClick, float soundVolume, bool muted)
    {
        using var p = new SoundPlayers();
        p.T.Step();
        GameManager1.sound_volume = soundVolume;
        GameManager1.isSoundMute = muted;
        Camera.Main!.Object.SendMessage(message);

        // The groups differ only at volume 0 with mute off: a click is silent there, the others
        // still play. At 0.5 with mute on both groups play, since mute counts only once the volume
        // is 0.
        bool plays = isClick ? soundVolume > 0f : soundVolume > 0f || !muted;
        var sounding = p.Sounding(p.FxSource);
        if (!plays) { Assert.Empty(sounding); return; }
        var (name, v) = Assert.Single(sounding);
        // A clip name ending in a bracket is a prefix: "player_killed[" accepts whatever follows
        // the bracket.
        if (clip.EndsWith('[')) Assert.StartsWith(clip, name);
        else Assert.Equal(clip, name);
        Assert.Equal(volume, v, 3);
    }

    [Fact]
    public void A_click_on_the_pause_panel_sounds_and_ends_in_real_time_while_the_game_stands_still()
    {
        using var p = new SoundPlayers();
        p.T.Step();
        p.T.World.Time.TimeScale = 0f;
        Camera.Main!.Object.SendMessage("PlayPauseClick");
        p.T.StepSeconds(SoundPlayers.ClipSeconds * 0.5f);
        Assert.Equal(["PauseClick"], p.SoundingNames(p.FxSource));
        // With the first half this makes 1.1 clip lengths of stepping, just past the clip's end.
        p.T.StepSeconds(SoundPlayers.ClipSeconds * 0.6f);
        Assert.Empty(p.Sounding(p.FxSource));
    }

    [Fact]
    public void Every_synthesised_click_and_effect_is_audible_finite_and_short()
    {
        var sets = new object[] { Tarnwick.Game.Hostiles.BattleSounds.Interface.Value, Tarnwick.Game.Hostiles.BattleSounds.Effects.Value };
        foreach (var set in sets)
            foreach (var prop in set.GetType().GetProperties())
            {
                // Properties that are null or not a single clip are skipped, so a clip held in an
                // array is not checked here.
                if (prop.GetValue(set) is not AudioClip clip) continue;
                float peak = 0f;
                foreach (var s in clip.Samples)
                {
                    Assert.True(float.IsFinite(s), clip.Name + " holds a non-finite sample");
                    peak = MathF.Max(peak, MathF.Abs(s));
                }
                // The peak is taken from absolute values, so a swing to -0.5 counts as 0.5.
                // Exactly 0.3 fails, exactly 1 passes.
                Assert.True(peak is > 0.3f and <= 1f, clip.Name + " peaks at " + peak);
                Assert.InRange(clip.Length, 0.02f, 3.5f);
            }
    }
}
