/*
 * Equips the game's two sound players with an audio source and their clips. AddCommentary builds a
 * new object for an interactive_sound_player, while AddInterfaceSounds works on the object it is
 * handed; both go through AddSource first and end in the matching Configure overload. Configure
 * fills the player's clip fields from two places: voice lines looked up by name in a VoiceLines,
 * and clips generated in code. The generated clips sit in two Lazy sets, so each set is built when
 * a Configure call first needs it and the same clips are handed out afterwards. Blip, Coins and
 * Sting are the recipes that several of those clips share.
 */
using Tarnwick.Platform;

namespace Tarnwick.Game.Hostiles;

/// <summary>Which volume group a battle or interface sound source belongs to.</summary>
public enum BattleSoundGroup { Voice, Effects, Interface }

/// <summary>
/// The sounds of the two sound players: interface clicks and short effects synthesised once at start-up,
/// the radio voice lines read from the shipped files, and the set-up that gives each player its clips and
/// its audio source.
/// </summary>
public static class BattleSounds
{
    /// <summary>
    /// The one place where a sound player's source joins its volume group. Every source of the commentary and
    /// of the interface clicks is made through here.
    /// </summary>
    public static void AssignGroup(AudioSource source, BattleSoundGroup group)
    {
        // Effects has no arm of its own: it takes the default, as would any group added to the
        // enum without an arm here.
        source.Group = group switch
        {
            BattleSoundGroup.Voice => AudioGroup.Voice,
            BattleSoundGroup.Interface => AudioGroup.Interface,
            _ => AudioGroup.Effects,
        };
    }

    /// <summary>A plain 2D source for a sound player, in its group.</summary>
    public static AudioSource AddSource(SceneObject obj, BattleSoundGroup group)
    {
        // A source already on the object is reused rather than doubled, so its blend and group are
        // overwritten by the lines below.
        var source = obj.GetComponent<AudioSource>() ?? obj.AddComponent<AudioSource>();
        source.SpatialBlend = 0f;
        AssignGroup(source, group);
        return source;
    }

    /// <summary>Adds the radio commentary to the scene: its own object, tagged, with every line and effect.</summary>
    public static interactive_sound_player AddCommentary(SceneObject? parent = null, VoiceLines? lines = null)
    {
        // Each call creates another object, so calling this twice gives two commentary players
        // under the same tag.
        var obj = new SceneObject("interactive_sound", parent) { Tag = interactive_sound_player.SoundTag };
        AddSource(obj, BattleSoundGroup.Voice);
        // The source is already on the object when the player is added, but the clips are not:
        // they arrive only with Configure, after AddComponent has returned.
        var player = obj.AddComponent<interactive_sound_player>();
        Configure(player, lines ?? VoiceLines.Shipped);
        return player;
    }

    /// <summary>Adds the interface clicks to a scene's main camera.</summary>
    public static play_fx AddInterfaceSounds(SceneObject camera, VoiceLines? lines = null)
    {
        // If the camera already carries a source, this moves that source to the Interface group.
        // Repeating the call is harmless to the object's make-up, since source and play_fx are
        // both looked up before being added, and the clips are simply assigned again.
        AddSource(camera, BattleSoundGroup.Interface);
        var fx = camera.GetComponent<play_fx>() ?? camera.AddComponent<play_fx>();
        Configure(fx, lines ?? VoiceLines.Shipped);
        return fx;
    }

    /// <summary>
    /// Overwrites the clip fields from the names in v and from the effect set; it reads nothing
    /// back from p, so it can be run again with other voice lines. The names must match those
    /// VoiceLines knows, as the compiler cannot check them.
    /// </summary>
    public static void Configure(interactive_sound_player p, VoiceLines v)
    {
        var fx = Effects.Value;
        // These names count from 0, so the position in the list equals the number in the name:
        // position 3 is mans_left_3. The other numbered sets start at 1 and are off by one from
        // their position.
        p.mans_left = v.Set("mans_left_0", "mans_left_1", "mans_left_2", "mans_left_3", "mans_left_4", "mans_left_5");
        p.dont_waste_bullet = v.Set("dont_waste_bullet_1", "dont_waste_bullet_2");
        p.golden_bullet = v.Set("golden_bullet_1", "golden_bullet_2");
        p.kill_them_all = v.Set("kill_them_all_1", "kill_them_all_2");
        p.mission_accom = v.Set("mission_accom_1", "mission_accom_2");
        p.you_are_spotted = v.Set("you_are_spotted_1", "you_are_spotted_2");
        p.generic_mission_fail = v.Set("generic_mission_fail_1", "generic_mission_fail_2");
        p.wave_sounds = v.Set("wave_sounds_1", "wave_sounds_2", "wave_sounds_3");
        p.enemy_die_sound = v.Set("enemy_die_sound_1", "enemy_die_sound_2");
        p.head_shot = v["head_shot"];
        p.looser = v["looser"];
        p.open_fire = v["open_fire"];
        p.random_military_sound = v["random_military_sound"];
        p.request_air_support = v["request_air_support"];
        p.shoot_for_head = v["shoot_for_head"];
        p.try_again = v["try_again"];
        p.try_some_time = v["try_some_time"];
        p.under_heavy_fire = v["under_heavy_fire"];
        p.you_are_notgood = v["you_are_notgood"];
        p.you_not_forjob = v["you_not_forjob"];
        p.spotted_sound = v["spotted_sound"];
        // From here on the clips are generated ones, taken from the shared effect set and
        // independent of v.
        p.fire_sound = fx.EnemyMachineGun;
        p.barrel_blast = fx.BarrelBlast;
        p.fail_music = fx.FailSting;
        p.success_music = fx.SuccessSting;
        p.heli_destroy_sound = fx.HeliDestroyed;
    }

    /// <summary>
    /// The click player mixes both sources too: most fields come from the generated interface set,
    /// and the spoken ones are looked up in v.
    /// </summary>
    public static void Configure(play_fx f, VoiceLines v)
    {
        var ui = Interface.Value;
        f.LastClick = ui.LastClick;
        f.click = ui.Click;
        f.gift = ui.Gift;
        f.back_btn = ui.Back;
        f.level_btn = ui.Level;
        f.NextPrev_btn = ui.NextPrev;
        f.buy_btn = ui.Buy;
        f.upgrade_btn = ui.Upgrade;
        f.weapon_equip_btn = ui.Equip;
        f.medic_sound = ui.Medic;
        f.request_air_strike = v["request_air_strike"];
        f.open_fire = v["open_fire"];
        // Takes a single line, where the commentary receives mission_accom_1 and mission_accom_2
        // as a set.
        f.mission_accomplish = v["mission_accom_1"];
        f.under_heavy_fire = v["under_heavy_fire"];
        f.player_killed = v.Set("player_killed_1", "player_killed_2");
        f.play_sound = ui.PlayButton;
        f.Lock = ui.Lock;
        f.Purchase = ui.Purchase;
        f.ChapterClick = ui.ChapterClick;
        f.WeaponClick = ui.WeaponClick;
        f.PauseClick = ui.PauseClick;
    }

    // ------------------------------------------------------------------ synthesised sounds

    internal sealed record InterfaceSet(
        AudioClip Click, AudioClip LastClick, AudioClip PauseClick, AudioClip ChapterClick, AudioClip WeaponClick,
        AudioClip Level, AudioClip NextPrev, AudioClip Back, AudioClip PlayButton, AudioClip Lock, AudioClip Purchase,
        AudioClip Buy, AudioClip Upgrade, AudioClip Equip, AudioClip Medic, AudioClip Gift);

    internal sealed record EffectSet(AudioClip EnemyMachineGun, AudioClip BarrelBlast, AudioClip HeliDestroyed, AudioClip FailSting, AudioClip SuccessSting);

    /// <summary>
    /// Lazy runs its factory once, even when several threads ask together, and keeps the result. An
    /// exception thrown by the factory is kept as well and thrown again on each later access to
    /// Value.
    /// </summary>
    internal static readonly Lazy<InterfaceSet> Interface = new(MakeInterface);
    internal static readonly Lazy<EffectSet> Effects = new(MakeEffects);

    /// <summary>
    /// In each chain a layer opens with Tone or Noise, is shaped by the calls after it and is
    /// closed by Mix. Shaping calls therefore belong between the two, and Normalize, Declick and
    /// ToClip follow once all layers are in.
    /// </summary>
    private static InterfaceSet MakeInterface() => new(
        Click: SoundFx.Click("click"),
        LastClick: Blip("last click", 1300, 700, 0.06f, 0.008f),
        PauseClick: Blip("pause click", 1000, 800, 0.05f, 0.006f, level: 0.5f),
        ChapterClick: new Synth(0.12f)
            .Tone(Waveform.Sine, 320, 140).Envelope(0.001f, 0.03f).Mix(0.9f)
            .Noise(41).BandPass(1800, 2f).Envelope(0.0003f, 0.006f).Mix(0.5f)
            .Normalize(0.7f).Declick().ToClip("chapter click"),
        WeaponClick: new Synth(0.14f)
            .Noise(42).BandPass(3200, 6f).Envelope(0.0003f, 0.01f).Mix(1f)
            .Tone(Waveform.Triangle, 2200, 1900).Envelope(0.0005f, 0.02f).Delay(0.03f).Mix(0.4f)
            .Noise(43).BandPass(2400, 5f).Envelope(0.0003f, 0.008f).Delay(0.05f).Mix(0.7f)
            .Normalize(0.7f).Declick().ToClip("weapon click"),
        Level: Blip("level button", 1600, 1600, 0.04f, 0.005f, level: 0.6f),
        NextPrev: new Synth(0.09f)
            .Noise(44).BandPass(2500, 1.5f).Adsr(0.01f, 0.02f, 0.5f, 0.04f).Mix(0.6f)
            .Tone(Waveform.Sine, 900, 1500).Envelope(0.002f, 0.03f).Mix(0.5f)
            .Normalize(0.6f).Declick().ToClip("next prev"),
        Back: new Synth(0.16f)
            .Tone(Waveform.Triangle, 900).Envelope(0.001f, 0.03f).Mix(0.7f)
            .Tone(Waveform.Triangle, 600).Envelope(0.001f, 0.04f).Delay(0.06f).Mix(0.7f)
            .Normalize(0.7f).Declick().ToClip("back"),
        PlayButton: new Synth(0.3f)
            .Tone(Waveform.Square, 523).LowPass(3000).Envelope(0.002f, 0.05f).Mix(0.5f)
            .Tone(Waveform.Square, 784).LowPass(3000).Envelope(0.002f, 0.08f).Delay(0.07f).Mix(0.5f)
            .Normalize(0.7f).Declick().ToClip("play button"),
        Lock: new Synth(0.28f)
            .Tone(Waveform.Saw, 140).LowPass(900).Envelope(0.003f, 0.04f).Mix(0.8f)
            .Tone(Waveform.Saw, 110).LowPass(900).Envelope(0.003f, 0.04f).Delay(0.14f).Mix(0.8f)
            .Normalize(0.6f).Declick().ToClip("locked"),
        Purchase: Coins("purchase", 3, 45),
        Buy: Coins("buy", 2, 46),
        Upgrade: new Synth(0.5f)
            .Tone(Waveform.Sine, 523).Envelope(0.003f, 0.08f).Mix(0.5f)
            .Tone(Waveform.Sine, 659).Envelope(0.003f, 0.08f).Delay(0.08f).Mix(0.5f)
            .Tone(Waveform.Sine, 784).Envelope(0.003f, 0.1f).Delay(0.16f).Mix(0.5f)
            .Tone(Waveform.Sine, 1047).Envelope(0.003f, 0.16f).Delay(0.24f).Mix(0.6f)
            .Normalize(0.65f).Declick().ToClip("upgrade"),
        Equip: new Synth(0.3f)
            .Noise(47).BandPass(1500, 3f).Envelope(0.0005f, 0.02f).Mix(0.9f)
            .Tone(Waveform.Sine, 180, 90).Envelope(0.001f, 0.04f).Mix(0.6f)
            .Noise(48).BandPass(2800, 5f).Envelope(0.0003f, 0.012f).Delay(0.12f).Mix(0.8f)
            .Normalize(0.75f).Declick().ToClip("equip"),
        Medic: new Synth(0.7f)
            .Tone(Waveform.Sine, 440, 880).Adsr(0.05f, 0.1f, 0.6f, 0.3f).Mix(0.5f)
            .Tone(Waveform.Sine, 660, 1320).Adsr(0.08f, 0.1f, 0.5f, 0.3f).Mix(0.3f)
            .Normalize(0.6f).Declick(0.01f).ToClip("medic"),
        Gift: new Synth(0.8f)
            .Tone(Waveform.Sine, 1319).Envelope(0.002f, 0.12f).Mix(0.5f)
            .Tone(Waveform.Sine, 1568).Envelope(0.002f, 0.12f).Delay(0.09f).Mix(0.5f)
            .Tone(Waveform.Sine, 2093).Envelope(0.002f, 0.25f).Delay(0.18f).Mix(0.5f)
            .Noise(49).HighPass(6000).Envelope(0.01f, 0.2f).Delay(0.18f).Mix(0.08f)
            .Normalize(0.6f).Declick(0.01f).ToClip("gift"));

    /// <summary>
    /// The noise seed is the length of the name, so renaming a clip can change its sound: "last
    /// click" gives 10, "pause click" 11. The noise fades at 0.4 of the tone's decay, 0.0032
    /// against 0.008 for "last click", which keeps it at the front of the click.
    /// </summary>
    private static AudioClip Blip(string name, float from, float to, float seconds, float decay, float level = 0.7f) =>
        new Synth(seconds)
            .Tone(Waveform.Square, from, to).Envelope(0.0003f, decay).LowPass(5000).Mix(0.6f)
            .Noise(name.Length).HighPass(2500).Envelope(0.0002f, decay * 0.4f).Mix(0.3f)
            .Normalize(level).Declick().ToClip(name);

    /// <summary>Coins dropping: a few bright metallic pings in quick succession.</summary>
    private static AudioClip Coins(string name, int count, int seed)
    {
        // Pings start 0.09 s apart and the length grows with them, so the last one has 0.29 s left
        // whatever the count. Three coins last 0.47 s, with the last starting at 0.18 s.
        var s = new Synth(0.2f + 0.09f * count);
        // Each ping is higher than the one before: 2400, 2700, 3000. The second tone stays at 1.5
        // times the first (3600, 4050, 4500), and the seed moves on by one so the pings do not
        // share their noise.
        for (int i = 0; i < count; i++)
            s.Tone(Waveform.Sine, 2400 + 300 * i).Envelope(0.001f, 0.06f).Delay(0.09f * i).Mix(0.5f)
             .Tone(Waveform.Sine, 3600 + 450 * i).Envelope(0.001f, 0.03f).Delay(0.09f * i).Mix(0.25f)
             .Noise(seed + i).HighPass(5000).Envelope(0.0005f, 0.01f).Delay(0.09f * i).Mix(0.2f);
        return s.Normalize(0.6f).Declick().ToClip(name);
    }

    /// <summary>
    /// Seeds are fixed numbers, separate for each noise layer. The two stings differ in direction,
    /// pace and waveform: failure falls from 392 to 262 in steps of 0.28 s, success climbs from 523
    /// to 1047 in steps of 0.16 s.
    /// </summary>
    private static EffectSet MakeEffects() => new(
        EnemyMachineGun: SoundFx.Gunshot(0.85f, seed: 61, name: "enemy machine gun"),
        BarrelBlast: SoundFx.Explosion(seed: 63, name: "barrel blast"),
        HeliDestroyed: new Synth(3f)
            .Noise(65).LowPass(5000, 250).Envelope(0.001f, 0.12f).Drive(3f).Mix(0.9f)
            .Noise(66, 0.97f).LowPass(400, 90).Envelope(0.02f, 1.1f).Drive(1.6f).Mix(1f)
            .Tone(Waveform.Sine, 55, 24).Envelope(0.003f, 0.6f).Mix(0.8f)
            .Noise(67).BandPass(2500, 4f).Envelope(0.001f, 0.02f).Delay(0.35f).Mix(0.4f)
            .Noise(68).BandPass(1800, 4f).Envelope(0.001f, 0.03f).Delay(0.6f).Mix(0.3f)
            .Normalize(0.95f).Declick(0.03f).ToClip("helicopter destroyed"),
        FailSting: Sting("fail sting", [392f, 370f, 349f, 262f], 0.28f, Waveform.Triangle),
        SuccessSting: Sting("success sting", [523f, 659f, 784f, 1047f], 0.16f, Waveform.Square));

    /// <summary>A short phrase of notes, the last one ringing out.</summary>
    private static AudioClip Sting(string name, float[] notes, float step, Waveform wave)
    {
        // Time kept for the last note, which has no successor to cover its end.
        float hold = 0.9f;
        // Only the gaps between notes count as steps, plus the hold and a 0.1 s tail: four notes
        // at 0.28 s give 0.84 + 0.9 + 0.1 = 1.84 s.
        var s = new Synth(step * (notes.Length - 1) + hold + 0.1f);
        for (int i = 0; i < notes.Length; i++)
        {
            bool last = i == notes.Length - 1;
            // Inner notes fade in proportion to the step, so a faster phrase stays distinct: 0.14
            // at a step of 0.28, 0.08 at 0.16. The last note gets 0.36 in both.
            float decay = last ? hold * 0.4f : step * 0.5f;
            // A sine at half the frequency, one octave down, sits under each note at half its mix
            // level and with the same timing.
            s.Tone(wave, notes[i]).LowPass(2400).Envelope(0.015f, decay).Delay(step * i).Mix(0.6f)
             .Tone(Waveform.Sine, notes[i] * 0.5f).Envelope(0.015f, decay).Delay(step * i).Mix(0.3f);
        }
        return s.Normalize(0.7f).Declick(0.01f).ToClip(name);
    }
}
