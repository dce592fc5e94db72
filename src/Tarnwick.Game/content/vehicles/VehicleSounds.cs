using Tarnwick.Platform;

namespace Tarnwick.Game.Content.Vehicles;

/// <summary>
/// The vehicles' synthesised sounds, made once: the truck's diesel and the tank's engine with its track
/// clatter (loops), the helicopter's rotor beat (a loop), the heavy machine gun, the tank's cannon, the
/// rocket launch and the blast that ends a vehicle.
/// </summary>
public static class VehicleSounds
{
    private static readonly Lazy<AudioClip> s_truckEngine = new(() => EngineLoop(1.2f, 38f, 1, "truck engine"));
    private static readonly Lazy<AudioClip> s_tankEngine = new(() => TankLoop());
    private static readonly Lazy<AudioClip> s_rotor = new(RotorLoop);
    private static readonly Lazy<AudioClip> s_gun = new(() => SoundFx.Gunshot(0.85f, 61, "vehicle machine gun"));
    private static readonly Lazy<AudioClip> s_cannon = new(() => new Synth(1.4f)
        .Noise(71).LowPass(5000, 200).Envelope(0.0005f, 0.06f).Drive(3f).Mix(1f)
        .Noise(72, 0.95f).LowPass(400, 90).Envelope(0.004f, 0.45f).Drive(1.6f).Mix(1f)
        .Tone(Waveform.Sine, 60, 24).Envelope(0.002f, 0.3f).Mix(0.9f)
        .Normalize(0.95f).Declick(0.01f).ToClip("tank cannon"));
    private static readonly Lazy<AudioClip> s_rocket = new(() => new Synth(0.9f)
        .Noise(81).BandPass(1800, 0.8f).Adsr(0.01f, 0.1f, 0.5f, 0.5f).Mix(0.8f)
        .Noise(82, 0.9f).LowPass(700).Envelope(0.002f, 0.25f).Mix(0.8f)
        .Normalize(0.85f).Declick(0.01f).ToClip("rocket launch"));
    private static readonly Lazy<AudioClip> s_blast = new(() => SoundFx.Explosion(91, "vehicle blast"));

    public static AudioClip TruckEngine => s_truckEngine.Value;
    public static AudioClip TankEngine => s_tankEngine.Value;
    public static AudioClip Rotor => s_rotor.Value;
    public static AudioClip Gun => s_gun.Value;
    public static AudioClip Cannon => s_cannon.Value;
    public static AudioClip RocketLaunch => s_rocket.Value;
    public static AudioClip Blast => s_blast.Value;

    /// <summary>A looping engine: firing pulses at <paramref name="firing"/> Hz over a low noise bed.</summary>
    private static AudioClip EngineLoop(float seconds, float firing, int seed, string name) =>
        new Synth(seconds)
            .Noise(seed, 0.97f).LowPass(260).Mix(0.9f)
            .Tone(Waveform.Saw, firing).LowPass(420).Mix(0.55f)
            .Tone(Waveform.Square, firing * 0.5f).LowPass(200).Mix(0.35f)
            .Normalize(0.6f).ToClip(name);

    private static AudioClip TankLoop()
    {
        var s = new Synth(1.6f)
            .Noise(11, 0.98f).LowPass(180).Mix(1f)
            .Tone(Waveform.Saw, 27f).LowPass(300).Mix(0.6f);
        // Track links clanking at a steady beat.
        for (int i = 0; i < 8; i++)
            s.Noise(20 + i).BandPass(2600, 5f).Envelope(0.0005f, 0.02f).Delay(i * 0.2f).Mix(0.35f);
        return s.Normalize(0.65f).ToClip("tank engine");
    }

    private static AudioClip RotorLoop()
    {
        // Blade passes at 5 a second, each a soft thump of low noise, over the turbine whine.
        var s = new Synth(1.2f).Noise(5, 0.9f).LowPass(300).Mix(0.4f)
            .Tone(Waveform.Sine, 1850f).Mix(0.05f);
        for (int i = 0; i < 6; i++)
            s.Noise(40 + i, 0.8f).LowPass(420).Envelope(0.01f, 0.09f).Delay(i * 0.2f).Mix(1f);
        return s.Normalize(0.7f).ToClip("rotor");
    }
}
