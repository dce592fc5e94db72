/*
 * Drives the commentary player of a SoundPlayers fixture and reads back which clips sound on its
 * source and how loudly. Cues are called directly or sent by name to the tagged object. A line
 * that comes while another sounds takes the single waiting place, flagged by is_queued, and starts
 * one clip length after its call; with that place taken, a further line plays at once over the
 * rest. The remaining tests cover muting, missing clips, switching the object off and the random
 * machine-gun sound.
 */
using Tarnwick.Game.Hostiles;
using Tarnwick.Game.Mission;
using Tarnwick.Game.Services;
using Tarnwick.Platform;
using Xunit;

namespace Tarnwick.Game.Tests.Hostiles;

public sealed class CommentaryTests
{
    // The source caps a one-shot's volume scale at 4, so the loudest cues arrive at 4.
    private const float Loudest = 4f;

    /// <summary>Cue, its argument (or -1), the clips it starts (a name ending in "[" is any clip of that set), and their volume.</summary>
    public static TheoryData<string, int, string[], float, bool> Cues()
    {
        // A volume of -1 marks the cues that start two clips at different volumes; the test works
        // out the expected value for each clip by its position.
        var rows = new (string Cue, int Arg, string[] Clips, float Volume)[]
        {
            ("play_enemy_die_sound", -1, ["enemy_die_sound["], Loudest),
            ("play_mans_left", 2, ["mans_left[2]"], 0.7f),
            ("play_fail", -1, ["fail_music"], 1f),
            ("play_success", -1, ["success_music"], 1f),
            ("play_looser", -1, ["looser"], 1f),
            ("play_mission_accomplished", -1, ["mission_accom["], Loudest),
            ("play_open_fire", -1, ["open_fire"], 0.7f),
            ("play_random_military_sound", -1, ["random_military_sound"], 1f),
            ("play_request_air_support", -1, ["request_air_support"], 1f),
            ("play_under_heavyfire", -1, ["you_not_forjob", "under_heavy_fire"], -1f),
            ("play_spotted_sound", -1, ["spotted_sound", "spotted_sound"], -1f),
            ("play_generic_mission_fail", -1, ["generic_mission_fail["], 2f),
            ("play_wave_sound", -1, ["wave_sounds["], 2f),
            ("play_youare_notforjob", -1, ["you_not_forjob"], 0.7f),
            ("play_you_spotted", -1, ["you_are_spotted["], 2f),
            ("play_youare_notgood", -1, ["you_are_notgood"], 0.7f),
            ("play_dont_waste_bulet", -1, ["dont_waste_bullet["], 2f),
            ("play_golden_shot", -1, ["golden_bullet["], 2f),
            ("play_head_shot", -1, ["head_shot"], 1f),
            ("play_kill_em_all", -1, ["kill_them_all["], 2f),
            ("play_kill_them_all", -1, ["kill_them_all["], 2f),
            ("play_shoot_for_head", -1, ["shoot_for_head"], 0.7f),
            ("play_try_again", -1, ["try_again"], 0.7f),
            ("try_some_othertime", -1, ["try_some_time"], 0.7f),
            ("barrel_shot_sound", -1, ["barrel_blast"], 1f),
            ("heli_destroy_sound_func", -1, ["heli_destroy_sound"], 3f),
        };
        var data = new TheoryData<string, int, string[], float, bool>();
        // Each row becomes two cases, one with sound and one muted, so the 26 rows give 52 cases.
        foreach (var r in rows)
        {
            data.Add(r.Cue, r.Arg, r.Clips, r.Volume, false);
            data.Add(r.Cue, r.Arg, r.Clips, r.Volume, true);
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(Cues))]
    public void Each_cue_sent_to_the_tagged_object_plays_its_clip_and_none_while_muted(string cue, int arg, string[] clips, float volume, bool muted)
    {
        using var p = new SoundPlayers();
        p.T.Step();
        GameManager1.isSoundMute = muted;
        var target = Scene.FindWithTag(interactive_sound_player.SoundTag)!;
        // The message finds its method by name, so renaming a cue method breaks this path even
        // where direct calls still compile. An argument below zero means that the cue takes none.
        if (arg >= 0) target.SendMessage(cue, arg);
        else target.SendMessage(cue);

        var sounding = p.Sounding(p.CommentarySource);
        if (muted) { Assert.Empty(sounding); return; }
        // The count is checked first because the loop pairs clips and sounding entries by index,
        // in the order they were started.
        Assert.Equal(clips.Length, sounding.Count);
        for (int i = 0; i < clips.Length; i++)
        {
            string expected = clips[i];
            if (expected.EndsWith('[')) Assert.StartsWith(expected, sounding[i].Name);
            else Assert.Equal(expected, sounding[i].Name);
            // the two-clip cues play the queued line at the line volume and the second at 1
            float v = volume >= 0f ? volume : i == 0 ? 0.7f : 1f;
            Assert.Equal(v, sounding[i].Volume, 3);
        }
    }

    [Theory]
    [InlineData(1f)]
    [InlineData(0f)] // the pause panel: the queue waits in real time, as the voice goes on
    public void A_second_line_waits_the_whole_length_of_the_first_and_a_third_plays_at_once(float timeScale)
    {
        using var p = new SoundPlayers();
        p.T.Step();
        p.T.World.Time.TimeScale = timeScale;
        var c = p.Commentary;
        c.play_open_fire();
        // Calling the clip length L, the second line is asked for at 0.5 L and so is due at 1.5 L.
        // The later checks look at 1.3 L, when the first has ended and the second is still silent,
        // and at 1.6 L, when it sounds.
        p.T.StepSeconds(SoundPlayers.ClipSeconds / 2);

        c.play_shoot_for_head();
        Assert.True(c.is_queued);
        Assert.Equal(["open_fire"], p.SoundingNames(p.CommentarySource));

        c.play_try_again(); // one line already waits: this one goes over the others
        Assert.Equal(["open_fire", "try_again"], p.SoundingNames(p.CommentarySource));
        // current_clip follows the line started last, not the one waiting; it moves to the queued
        // line only when that line begins.
        Assert.Same(c.try_again, c.current_clip);

        // The first line ends after a quarter more; the waiting one still waits a full length from its call.
        p.T.StepSeconds(SoundPlayers.ClipSeconds * 0.8f);
        Assert.DoesNotContain("shoot_for_head", p.SoundingNames(p.CommentarySource));
        p.T.StepSeconds(SoundPlayers.ClipSeconds * 0.3f);
        Assert.Contains("shoot_for_head", p.SoundingNames(p.CommentarySource));
        Assert.False(c.is_queued);
        Assert.Same(c.shoot_for_head, c.current_clip);
    }

    [Fact]
    public void While_muted_no_line_queues_but_one_already_waiting_still_plays()
    {
        using var p = new SoundPlayers();
        p.T.Step();
        var c = p.Commentary;
        c.play_open_fire();
        c.play_try_again();
        Assert.True(c.is_queued);

        GameManager1.isSoundMute = true;
        c.play_youare_notgood();
        c.play_head_shot();
        // Both muted calls are dropped. The waiting place was already taken, so without the mute
        // the first of them would have sounded over open_fire at once.
        Assert.Equal(["open_fire"], p.SoundingNames(p.CommentarySource));

        // The waiting line was called at the start and begins after one clip length. At 1.1
        // lengths open_fire has ended and try_again is sounding, although the mute is still on.
        p.T.StepSeconds(SoundPlayers.ClipSeconds * 1.1f);
        Assert.Equal(["try_again"], p.SoundingNames(p.CommentarySource));
    }

    [Fact]
    public void A_line_waiting_when_the_object_is_switched_off_does_not_hold_the_queue_for_good()
    {
        using var p = new SoundPlayers();
        p.T.Step();
        var c = p.Commentary;
        c.play_open_fire();
        c.play_try_again();
        c.Object.SetActive(false);
        // Twice the clip length is longer than the line had left to wait, so a flag still set
        // after this would block the queue with nothing left to clear it.
        p.T.StepSeconds(SoundPlayers.ClipSeconds * 2);
        c.Object.SetActive(true);
        Assert.False(c.is_queued);

        // The queue works as before: a line over a sounding one waits, then plays.
        c.play_open_fire();
        c.play_shoot_for_head();
        Assert.True(c.is_queued);
        // The restarted queue is timed from its own call: the waiting line starts at 1.0 lengths,
        // just as open_fire ends, so it sounds alone at 1.1.
        p.T.StepSeconds(SoundPlayers.ClipSeconds * 1.1f);
        Assert.Equal(["shoot_for_head"], p.SoundingNames(p.CommentarySource));
    }

    [Fact]
    public void A_missing_line_stays_silent_and_does_not_take_the_queue()
    {
        using var p = new SoundPlayers();
        p.T.Step();
        var c = p.Commentary;
        c.try_again = null;
        c.play_open_fire();
        c.play_try_again();
        Assert.False(c.is_queued);
        // Had the missing clip taken the waiting place, this line would have played over open_fire
        // instead of queueing.
        c.play_shoot_for_head();
        Assert.True(c.is_queued);
    }

    [Fact]
    public void The_golden_shot_call_is_skipped_while_anything_of_the_player_sounds()
    {
        using var p = new SoundPlayers();
        p.T.Step();
        p.Commentary.play_head_shot();
        p.Commentary.play_golden_shot();
        Assert.Equal(["head_shot"], p.SoundingNames(p.CommentarySource));

        // Past the end of the head-shot clip the source is silent again, and the same call now
        // goes through.
        p.T.StepSeconds(SoundPlayers.ClipSeconds * 1.1f);
        p.Commentary.play_golden_shot();
        Assert.StartsWith("golden_bullet[", Assert.Single(p.SoundingNames(p.CommentarySource)));
    }

    [Fact]
    public void The_enemy_machine_gun_sounds_for_about_one_bullet_in_three_each_time_at_another_volume()
    {
        // A fixed seed makes the random choices repeat from run to run, so the ranges below do not
        // pass or fail by luck.
        using var p = new SoundPlayers(seed: 11);
        p.T.Step();
        const int bullets = 900;
        var volumes = new List<float>();
        for (int i = 0; i < bullets; i++)
        {
            // Clears what the last bullet started, so that each sound is counted once, for the
            // bullet that caused it.
            p.Silence();
            p.Commentary.play_fire_sound();
            foreach (var (name, volume) in p.Sounding(p.CommentarySource))
            {
                Assert.Equal("fire_sound", name);
                volumes.Add(volume);
            }
        }
        // One in three of 900 bullets is 300. The range allows 60 either way, about four standard
        // deviations for independent draws.
        Assert.InRange(volumes.Count, 240, 360);
        Assert.All(volumes, v => Assert.InRange(v, 0.01f, 0.5f));
        // More than half of the volumes must be distinct, which a choice from a few fixed levels
        // would not give.
        Assert.True(volumes.Distinct().Count() > volumes.Count / 2, "the volumes repeat");
    }

    [Theory]
    [InlineData(-1, false)]
    [InlineData(6, false)]
    [InlineData(3, true)] // an entry that holds no clip
    public void A_mans_left_call_without_its_clip_reports_the_array_and_plays_nothing(int no, bool clearEntry)
    {
        using var p = new SoundPlayers();
        p.T.Step();
        // Set here so that the check on the logged message does not depend on the switch's
        // starting value.
        LogController.can_show_logs = true;
        // Only the case with index 3 empties an entry. Indexing with -1 here would throw before
        // the call under test was reached.
        if (clearEntry) p.Commentary.mans_left[no] = null;
        p.Commentary.play_mans_left(no);
        Assert.Empty(p.Sounding(p.CommentarySource));
        Assert.Contains(p.T.Logged, e => e.Message == "check mans left array! there is a problem");
    }
}
