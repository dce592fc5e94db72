/*
 * Builds a headless tank whose gun fires bullets while either the mission's sound player or the
 * gun itself is there to voice them, then checks that no bullet sounds twice. The rig steps time
 * until twenty shots are out, and the voices still sounding on each audio source are counted by
 * clip. The controller's own tallies, shotsFired and shotsVoicedBySoundPlayer, are the numbers
 * those voices are held against.
 */
using System.Numerics;
using Tarnwick.Game.Content.Vehicles;
using Tarnwick.Game.Hostiles;
using Tarnwick.Platform;
using Xunit;

namespace Tarnwick.Game.Tests.Hostiles;

/// <summary>A vehicle gun's bullets are heard once each, whether its own report or the mission's sound player voices them.</summary>
public sealed class VehicleGunSoundTests
{
    public static TheoryData<string> SoundPlayers() => new() { "mission", "gun" };

    [Theory]
    [MemberData(nameof(SoundPlayers))]
    public void A_bullet_sent_to_the_sound_player_is_not_heard_again_from_the_gun(string who)
    {
        using var rig = new VehicleRig(player: new Vector3(0f, 1.3f, 0f));
        // Long clips: every voice started is still sounding when the shots are counted.
        var gunClip = new AudioClip("gun", new float[80000], 1, 8000);
        var fireClip = new AudioClip("fire_sound", new float[80000], 1, 8000);
        AudioSource? missionSource = null;
        var (weapon, fx) = rig.Build(() =>
        {
            if (who == "mission")
            {
                var voice = new SceneObject("interactive_sound");
                missionSource = voice.AddComponent<AudioSource>();
                voice.AddComponent<interactive_sound_player>().fire_sound = fireClip;
            }
            var vehicle = new SceneObject("Tank");
            vehicle.Transform.Position = new Vector3(0f, 0f, 30f);
            var gun = new SceneObject("Gun", vehicle);
            var w = gun.AddComponent<enemy_weapon_controller>();
            w.min_distance = 200f;
            w.has_rocket = true;
            w.fire_rate = 0.1f;
            w.bullet_pos = [gun.Transform];
            // In the mission case the field stays unset here, and the later Assert.Same shows that
            // the controller found the mission's object by itself.
            if (who == "gun") w.sound_player = gun;
            var f = gun.AddComponent<VehicleGunFx>();
            f.weapon = w;
            f.gunClip = gunClip;
            f.source = gun.AddComponent<AudioSource>();
            return (w, f);
        });
        // Bullets only: the rocket phase is a sound of its own.
        weapon.fire_rocket_on = false;
        int shots = 0;
        while (shots < 20)
        {
            rig.T.Step(1, 0.05f);
            // Cleared again after the step, so that a rocket phase drawn during it cannot add a
            // rocket to the next one.
            weapon.fire_rocket_on = false;
            shots = weapon.shotsFired;
        }
        // A missing source counts as zero, which lets the gun case run without a mission object.
        int Count(AudioSource? source, AudioClip clip)
        {
            if (source is null) return 0;
            var voices = new List<(AudioClip Clip, float VolumeScale)>();
            rig.T.World.Audio.GetSounding(source, voices);
            return voices.Count(v => v.Clip == clip);
        }
        int gunVoices = Count(fx.source, gunClip), fireVoices = Count(missionSource, fireClip);
        Assert.Equal(shots, weapon.shotsVoicedBySoundPlayer);
        if (who == "mission")
        {
            Assert.Same(missionSource!.Object, weapon.sound_player);
            Assert.Equal(0, gunVoices);
            Assert.InRange(fireVoices, 1, shots - 1); // one bullet in three, on average
        }
        else Assert.Equal(shots, gunVoices);
    }
}
