using System.Numerics;
using Tarnwick.Platform;

namespace Tarnwick.Game.Player;

/// <summary>Plays a one-off clip at a point in the world: a short-lived object that removes itself when the clip is over.</summary>
public sealed class PlayAudioAtPos : Behaviour
{
    /// <summary>Plays <paramref name="clip"/> at <paramref name="pos"/>; returns the source, or null without a clip.</summary>
    public static AudioSource? PlayClipAt(AudioClip? clip, Vector3 pos, float vol, float blend, float pitch, float minDist, float maxDist)
    {
        if (clip is null || clip.Length <= 0f) return null;
        var o = new SceneObject("One shot audio").At(pos);
        o.AddComponent<PlayAudioAtPos>();
        var source = o.AddComponent<AudioSource>();
        source.Clip = clip;
        source.Volume = vol;
        source.SpatialBlend = blend;
        source.Pitch = pitch;
        source.MinDistance = minDist;
        source.MaxDistance = maxDist;
        source.Play();
        // Slowed game time slows the clip's pitch with it, so the object stays by the real-time length.
        SceneObject.Destroy(o, clip.Length / MathF.Max(0.05f, source.Pitch) + 0.1f);
        return source;
    }
}
