using Tarnwick.Platform;

namespace Tarnwick.Game.Mission;

// Voice lines of the module switches, played on the component's own audio source.
public partial class EnemyWaveSystem
{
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
        if (clips.Length == 0) return;
        var clip = clips[World.Random.Range(0, clips.Length)];
        if (clip is not null) GetComponent<AudioSource>()?.PlayOneShot(clip);
    }
}
