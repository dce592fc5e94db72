/*
 * Loads the real mission scene and checks that its sounds are wired up, from the camera's
 * interface messages through the lock-on switch to the spoken commentary. The steps share one
 * world and one camera source, so sounds are stopped between checks, and winning the mission comes
 * last.
 */
using Tarnwick.Game.Combat;
using Tarnwick.Game.Content;
using Tarnwick.Game.Hostiles;
using Tarnwick.Platform;
using Tarnwick.Platform.Testing;
using Xunit;

namespace Tarnwick.Game.Tests.Hostiles;

public sealed class MissionSoundsTests
{
    private static readonly string[] InterfaceMessages =
    [
        "Click", "PlayPauseClick", "PlayLastClick", "PlayChapterClick", "PlayWeaponClick", "LockButton", "NextPrev",
        "PurchaseButton", "play_back_sound", "play_click_sound", "play_request_air_strike", "Gift_Play",
    ];

    [Fact]
    public void In_the_mission_every_interface_message_and_the_end_of_mission_line_sound_with_the_shipped_clips()
    {
        using var tw = TestWorld.Create(3);
        MissionScene.Register(tw.World);
        tw.LoadScene(MissionScene.Name);
        tw.Step(3);
        var camera = Camera.Main!.Object;
        var fxSource = camera.GetComponent<AudioSource>()!;
        Assert.NotNull(camera.GetComponent<play_fx>());
        foreach (var message in InterfaceMessages)
        {
            // Silence first, or a clip still running from the previous message would let a silent
            // one pass.
            tw.World.Audio.StopAll();
            camera.SendMessage(message);
            Assert.True(fxSource.IsSoundingAny, message + " is silent");
        }

        tw.World.Audio.StopAll();
        AutoAimHandler handler = tw.Build(() => new SceneObject("Auto aim switch").AddComponent<AutoAimHandler>());
        handler.AutoAimClicked();
        Assert.True(fxSource.IsSoundingAny, "the lock-on switch's click is silent");

        var commentary = Scene.FindWithTag(interactive_sound_player.SoundTag)!.GetComponent<interactive_sound_player>()!;
        // Reflection brings newly added public clip fields under the check without a change here.
        // The two skipped names may be null at this point.
        foreach (var f in typeof(interactive_sound_player).GetFields())
        {
            if (f.Name is "current_clip" or "queued_clip") continue;
            if (f.FieldType == typeof(AudioClip)) Assert.True(f.GetValue(commentary) is not null, f.Name + " has no clip");
            // An empty array passes, since only its elements are checked.
            if (f.FieldType == typeof(AudioClip?[])) Assert.All((AudioClip?[])f.GetValue(commentary)!, c => Assert.NotNull(c));
        }

        // The settings' volumes reach them through their mixer groups.
        Assert.Equal(AudioGroup.Interface, fxSource.Group);
        Assert.Equal(AudioGroup.Voice, commentary.audio_player!.Group);

        MissionScene.Last!.GameManager.game_won_called();
        var voices = new List<(AudioClip Clip, float VolumeScale)>();
        tw.World.Audio.GetSounding(commentary.audio_player!, voices);
        // Exactly one voice must be sounding on the commentary's source, and its clip may be
        // whichever entry of mission_accom was chosen.
        Assert.Contains(Assert.Single(voices).Clip, commentary.mission_accom);
        tw.StepSeconds(1f);
    }
}
