using System.Collections;
using Tarnwick.Game.Mission;
using Tarnwick.Game.Services;
using Tarnwick.Platform;

namespace Tarnwick.Game.Hostiles;

/// <summary>
/// The radio commentary of a mission, one per mission scene on an object tagged "interactive_sound": the
/// end-of-mission lines, wave calls, taunts and the head-shot call, plus the enemy machine gun and a few
/// effects. Every cue is a one-shot on the object's own source and is silent while sound is muted. Spoken
/// lines that must not talk over each other go through a one-deep queue (<see cref="generic_player"/>).
/// </summary>
public sealed class interactive_sound_player : Behaviour
{
    public const string SoundTag = "interactive_sound";

    private const string QueueRoutine = "play_queued_line";

    /// <summary>Its own audio source, taken when it first runs (or at the first cue, if that comes sooner).</summary>
    public AudioSource? audio_player;

    public AudioClip?[] mans_left = [];
    public AudioClip?[] dont_waste_bullet = [];
    public AudioClip?[] golden_bullet = [];
    public AudioClip?[] kill_them_all = [];
    public AudioClip?[] mission_accom = [];
    public AudioClip?[] you_are_spotted = [];
    public AudioClip?[] generic_mission_fail = [];
    public AudioClip?[] wave_sounds = [];
    public AudioClip?[] enemy_die_sound = [];
    public AudioClip? head_shot;
    public AudioClip? looser;
    public AudioClip? open_fire;
    public AudioClip? random_military_sound;
    public AudioClip? request_air_support;
    public AudioClip? shoot_for_head;
    public AudioClip? try_again;
    public AudioClip? try_some_time;
    public AudioClip? under_heavy_fire;
    public AudioClip? you_are_notgood;
    public AudioClip? you_not_forjob;
    public AudioClip? spotted_sound;
    public AudioClip? fire_sound;
    public AudioClip? barrel_blast;
    public AudioClip? fail_music;
    public AudioClip? success_music;
    public AudioClip? heli_destroy_sound;

    /// <summary>Volume of the queued lines.</summary>
    public float generic_vol = 1f;

    // The queue: at most one line waits for the one before it.
    public bool is_queued;
    public AudioClip? queued_clip;
    public AudioClip? current_clip;

    /// <summary>The end-of-mission line has been spoken in this mission.</summary>
    public bool end_line_played;

    private static bool Muted => GameManager1.isSoundMute;

    protected override void Awake() => Object.Tag = SoundTag;

    protected override void Start() => audio_player ??= GetComponent<AudioSource>();

    protected override void OnDisable()
    {
        // A deactivated object loses its routines: drop the waiting line with them, or the queue would
        // stay taken for good and every later line would skip its turn.
        StopRoutine(QueueRoutine);
        is_queued = false;
        queued_clip = null;
    }

    private AudioSource? Source => audio_player ??= GetComponent<AudioSource>();

    // ------------------------------------------------------------------ entry point of the game end

    /// <summary>
    /// The end-of-mission line of the running mission: "mission accomplished" for a win, "mission failed"
    /// for a loss. Whatever ends the mission calls this (the game-over sequence and the message path alike):
    /// only the first outcome of a mission speaks, and a line waiting in the queue is dropped so that
    /// nothing talks over it. Does nothing when the scene has no commentary.
    /// </summary>
    public static void PlayEndOfMission(bool won) => Scene.FindWithTag(SoundTag)?.GetComponent<interactive_sound_player>()?.play_end_of_mission(won);

    /// <summary>The end-of-mission line, once per mission (see <see cref="PlayEndOfMission"/>).</summary>
    public void play_end_of_mission(bool won)
    {
        if (end_line_played) return;
        end_line_played = true;
        StopRoutine(QueueRoutine);
        is_queued = false;
        queued_clip = null;
        var line = won ? PlayRandom(mission_accom, 5f) : PlayRandom(generic_mission_fail, 2f);
        // Queued lines that come after it wait for it to end.
        if (line is not null) current_clip = line;
    }

    // ------------------------------------------------------------------ cues

    public void play_enemy_die_sound() => PlayRandom(enemy_die_sound, 5f);

    public void play_mans_left(int no)
    {
        if (Muted) return;
        if ((uint)no >= (uint)mans_left.Length || mans_left[no] is null)
        {
            if (LogController.can_show_logs) Log.Info("check mans left array! there is a problem");
            return;
        }
        Source?.PlayOneShot(mans_left[no], generic_vol);
    }

    public void play_fail() => Play(fail_music, 1f);
    public void play_success() => Play(success_music, 1f);
    public void play_looser() => Play(looser, 1f);
    public void play_mission_accomplished() => PlayRandom(mission_accom, 5f);
    public void play_open_fire() => generic_player(open_fire);
    public void play_random_military_sound() => Play(random_military_sound, 1f);
    public void play_request_air_support() => Play(request_air_support, 1f);

    public void play_under_heavyfire()
    {
        generic_player(you_not_forjob);
        Play(under_heavy_fire, 1f);
    }

    public void play_spotted_sound()
    {
        generic_player(spotted_sound);
        Play(spotted_sound, 1f);
    }

    public void play_generic_mission_fail() => PlayRandom(generic_mission_fail, 2f);

    public void play_wave_sound()
    {
        // The pick comes first, so the random sequence is the same whether or not sound is muted.
        int index = World.Random.Range(0, wave_sounds.Length);
        if (Muted || index >= wave_sounds.Length) return;
        Play(wave_sounds[index] ?? FirstOf(wave_sounds), 2f);
    }

    public void play_youare_notforjob() => generic_player(you_not_forjob);
    public void play_you_spotted() => PlayRandom(you_are_spotted, 2f);
    public void play_youare_notgood() => generic_player(you_are_notgood);
    public void play_dont_waste_bulet() => PlayRandom(dont_waste_bullet, 2f);

    /// <summary>The golden-shot call, only over silence: skipped while anything of this source sounds.</summary>
    public void play_golden_shot()
    {
        if (Source is not { } src || src.IsSoundingAny) return;
        PlayRandom(golden_bullet, 2f);
    }

    public void play_head_shot() => Play(head_shot, 1f);
    public void play_kill_em_all() => PlayRandom(kill_them_all, 2f);
    public void play_kill_them_all() => PlayRandom(kill_them_all, 2f);
    public void play_shoot_for_head() => generic_player(shoot_for_head);
    public void play_try_again() => generic_player(try_again);
    public void try_some_othertime() => generic_player(try_some_time);
    public void barrel_shot_sound() => Play(barrel_blast, 1f);

    /// <summary>Each bullet of an enemy machine gun: one chance in three of a shot sound, at a random volume.</summary>
    public void play_fire_sound()
    {
        if (Muted) return;
        if (World.Random.Range(0, 3) != 0) return;
        Play(fire_sound, World.Random.Range(0.01f, 0.5f));
    }

    public void heli_destroy_sound_func() => Play(heli_destroy_sound, 3f);

    // ------------------------------------------------------------------ queue

    /// <summary>
    /// Plays a spoken line through the one-deep queue. When a line has been played, this source still sounds
    /// and no line waits yet, the new line waits the whole length of the current one (in real time: the voice
    /// goes on while the game is paused) and then plays. Otherwise it plays at once, over whatever sounds.
    /// </summary>
    public void generic_player(AudioClip? clip)
    {
        if (Muted || clip is null) return; // a missing line does not take the queue
        if (Source is not { } src) return;
        if (current_clip is not null && src.IsSoundingAny && !is_queued && IsActiveAndEnabled)
        {
            queued_clip = clip;
            is_queued = true;
            StartRoutine(PlayQueued(current_clip.Length), QueueRoutine);
            return;
        }
        current_clip = clip;
        src.PlayOneShot(clip, generic_vol);
    }

    private IEnumerator PlayQueued(float wait)
    {
        yield return Wait.Realtime(wait);
        // A line already waiting plays even if sound was muted meanwhile.
        is_queued = false;
        current_clip = queued_clip;
        queued_clip = null;
        if (current_clip is not null) Source?.PlayOneShot(current_clip, generic_vol);
    }

    // ------------------------------------------------------------------ helpers

    private void Play(AudioClip? clip, float volume)
    {
        if (Muted || clip is null) return;
        Source?.PlayOneShot(clip, volume);
    }

    /// <summary>A clip drawn uniformly from the set (a missing one gives way to the first that is there); null when none plays.</summary>
    private AudioClip? PlayRandom(AudioClip?[] clips, float volume)
    {
        if (Muted || clips.Length == 0) return null;
        var clip = clips[World.Random.Range(0, clips.Length)] ?? FirstOf(clips);
        if (clip is null || Source is not { } src) return null;
        src.PlayOneShot(clip, volume);
        return clip;
    }

    private static AudioClip? FirstOf(AudioClip?[] clips)
    {
        for (int i = 0; i < clips.Length; i++) if (clips[i] is not null) return clips[i];
        return null;
    }
}
