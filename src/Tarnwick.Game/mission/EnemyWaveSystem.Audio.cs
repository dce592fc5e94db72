/*
 * Turns a module switch into one spoken line: the switch picks a clip array, a random entry of it
 * is played once, and an empty array hands the announcement to the radio object found by tag.
 */
using Tarnwick.Platform;

namespace Tarnwick.Game.Mission;

// Voice lines of the module switches, played on the component's own audio source.
public partial class EnemyWaveSystem
{
    /// <summary>
    /// Entries may be null; drawing one leaves that switch silent, with no fall back to the radio,
    /// which only an empty array triggers.
    /// </summary>
    public AudioClip?[] SoundsBeforeSwitchingToGunner = [];
    public AudioClip?[] SoundsAfterSwitchingToGunner = [];
    public AudioClip?[] SoundsBeforeSwitchingToSniper = [];
    public AudioClip?[] SoundsAfterSwitchingToSniper = [];

    partial void PlaySwitchLine(SwitchLine line)
    {
        var clips = line switch
        {
            SwitchLine.BeforeGunner => SoundsBeforeSwitchingToGunner,
            SwitchLine.AfterGunner => SoundsAfterSwitchingToGunner,
            SwitchLine.BeforeSniper => SoundsBeforeSwitchingToSniper,
            _ => SoundsAfterSwitchingToSniper,
        };
        if (clips.Length == 0)
        {
            // No lines of its own: the mission's radio commentary announces the switch.
            var radio = Scene.FindWithTag(Tarnwick.Game.Hostiles.interactive_sound_player.SoundTag)?.GetComponent<Tarnwick.Game.Hostiles.interactive_sound_player>();
            if (radio is null) return;
            // The radio does not tell Gunner from Sniper: both lines before a switch share one
            // call, both after it the other.
            if (line is SwitchLine.BeforeGunner or SwitchLine.BeforeSniper) radio.play_wave_sound();
            else radio.play_kill_them_all();
            return;
        }
        // The length is at least 1 here, so the draw has an entry to pick.
        var clip = clips[World.Random.Range(0, clips.Length)];
        if (clip is not null) GetComponent<AudioSource>()?.PlayOneShot(clip);
    }
}
