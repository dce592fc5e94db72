using System.Reflection;
using Tarnwick.Game.Hostiles;
using Tarnwick.Platform;
using Tarnwick.Platform.Testing;

namespace Tarnwick.Game.Tests.Hostiles;

/// <summary>
/// A headless world with the two sound players: the commentary on a tagged object and the interface
/// sounds on the main camera. Every clip field holds a clip of its own, named after the field ("head_shot",
/// "mission_accom[1]"), half a second long, so a test can tell from the names what sounds.
/// </summary>
internal sealed class SoundPlayers : IDisposable
{
    public const float ClipSeconds = 0.5f;

    public TestWorld T { get; }
    public interactive_sound_player Commentary { get; private set; } = null!;
    public AudioSource CommentarySource { get; private set; } = null!;
    public play_fx Fx { get; private set; } = null!;
    public AudioSource FxSource { get; private set; } = null!;
    public SceneObject Camera { get; private set; } = null!;

    public SoundPlayers(int seed = 7)
    {
        T = TestWorld.Create(seed);
        T.Build(() =>
        {
            Camera = new SceneObject("Main Camera") { Tag = "MainCamera" };
            Camera.AddComponent<Tarnwick.Platform.Camera>();
            FxSource = BattleSounds.AddSource(Camera, BattleSoundGroup.Interface);
            Fx = Camera.AddComponent<play_fx>();
            var obj = new SceneObject("interactive_sound");
            CommentarySource = BattleSounds.AddSource(obj, BattleSoundGroup.Voice);
            Commentary = obj.AddComponent<interactive_sound_player>();
        });
        FillClips(Commentary);
        FillClips(Fx);
        Commentary.generic_vol = 0.7f;
    }

    public static AudioClip Clip(string name, float seconds = ClipSeconds) => new(name, new float[(int)(seconds * 8000)], 1, 8000);

    private static void FillClips(object component)
    {
        foreach (var f in component.GetType().GetFields(BindingFlags.Instance | BindingFlags.Public))
        {
            if (f.Name is "current_clip" or "queued_clip") continue;
            if (f.FieldType == typeof(AudioClip)) f.SetValue(component, Clip(f.Name));
            else if (f.FieldType == typeof(AudioClip?[]))
            {
                var set = new AudioClip?[f.Name == "mans_left" ? 6 : 2];
                for (int i = 0; i < set.Length; i++) set[i] = Clip(f.Name + "[" + i + "]");
                f.SetValue(component, set);
            }
        }
    }

    /// <summary>What a source sounds now, oldest first: clip names and volume scales.</summary>
    public List<(string Name, float Volume)> Sounding(AudioSource source)
    {
        var voices = new List<(AudioClip Clip, float VolumeScale)>();
        T.World.Audio.GetSounding(source, voices);
        return voices.ConvertAll(v => (v.Clip.Name, v.VolumeScale));
    }

    public List<string> SoundingNames(AudioSource source) => Sounding(source).ConvertAll(v => v.Name);

    public void Silence() => T.World.Audio.StopAll();

    public void Dispose() => T.Dispose();
}

/// <summary>Stands in for the in-game interface: records the outcomes it is told of.</summary>
internal sealed class GameEndListener : Behaviour
{
    public readonly List<bool> Outcomes = new();
    public void game_is_ended(bool status) => Outcomes.Add(status);
}
