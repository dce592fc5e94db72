using Tarnwick.Game.Mission;
using Tarnwick.Platform;

namespace Tarnwick.Game.Hostiles;

/// <summary>
/// Interface clicks and short effect sounds, on the main camera of every scene. Other components send the
/// camera a named message ("Click", "PurchaseButton", ...) and no receiver is required. Two rules of when a
/// sound plays: the clicks play while the sound volume is above 0; the others while the volume is above 0
/// or sound is not muted (so they still play at volume 0 unless muted as well). Each plays once on the
/// camera's own source, at game time scale 0 too (the pause panel clicks).
/// </summary>
public sealed class play_fx : Behaviour
{
    public AudioClip? LastClick;
    public AudioClip? click;
    public AudioClip? gift;
    public AudioClip? back_btn;
    public AudioClip? level_btn;
    public AudioClip? NextPrev_btn;
    public AudioClip? buy_btn;
    public AudioClip? upgrade_btn;
    public AudioClip? weapon_equip_btn;
    public AudioClip? medic_sound;
    public AudioClip? request_air_strike;
    public AudioClip? open_fire;
    public AudioClip? mission_accomplish;
    public AudioClip? under_heavy_fire;
    public AudioClip?[] player_killed = [];
    public AudioClip? play_sound;
    public AudioClip? Lock;
    public AudioClip? Purchase;
    public AudioClip? ChapterClick;
    public AudioClip? WeaponClick;
    public AudioClip? PauseClick;

    private AudioSource? _source;

    // The helpers below have names of their own: a message finds a method by name, and one that takes an
    // argument would be chosen over the operation of the same name.

    private AudioSource? Source => _source ??= GetComponent<AudioSource>();

    // First group: while the sound volume is above 0.
    public void PlayPauseClick() => PlayClick(PauseClick);
    public void PlayLastClick() => PlayClick(LastClick);
    public void PlayChapterClick() => PlayClick(ChapterClick);
    public void PlayWeaponClick() => PlayClick(WeaponClick);
    public void Click() => PlayClick(click);
    public void Gift_Play() => PlayClick(gift);
    public void LevelBtn() => PlayClick(level_btn);
    public void NextPrev() => PlayClick(NextPrev_btn);
    public void LockButton() => PlayClick(Lock);
    public void PurchaseButton() => PlayClick(Purchase);

    // Second group: while the sound volume is above 0 or sound is not muted.
    public void play_back_sound() => PlayEffect(back_btn, 0.8f);
    public void play_buy_sound() => PlayEffect(buy_btn, 0.8f);
    public void play_upgrade_sound() => PlayEffect(upgrade_btn, 0.8f);
    public void play_equip_sound() => PlayEffect(weapon_equip_btn, 0.8f);
    public void play_medic_sound() => PlayEffect(medic_sound, 0.3f);
    public void play_btn_pressed() => PlayEffect(play_sound, 0.3f);
    public void play_request_air_strike() => PlayEffect(request_air_strike, 1f);
    public void play_open_fire_sound() => PlayEffect(open_fire, 1f);
    public void play_mission_accomplish_sound() => PlayEffect(mission_accomplish, 1f);
    public void play_under_heavy_fire() => PlayEffect(under_heavy_fire, 1f);

    public void play_player_killed_sound()
    {
        if (player_killed.Length == 0) return;
        PlayEffect(player_killed[World.Random.Range(0, player_killed.Length)], 1f);
    }

    public void play_click_sound() => PlayEffect(click, 1f);

    private void PlayClick(AudioClip? clip)
    {
        if (GameManager1.sound_volume > 0f && clip is not null) Source?.PlayOneShot(clip, 1f);
    }

    private void PlayEffect(AudioClip? clip, float volume)
    {
        if ((GameManager1.sound_volume > 0f || !GameManager1.isSoundMute) && clip is not null) Source?.PlayOneShot(clip, volume);
    }
}
