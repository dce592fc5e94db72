namespace Tarnwick.Platform;

/// <summary>
/// The mixer's groups. Every source plays in one of the four below the master; each group has its own volume
/// and mute (the settings' music and sound switches), and the master's volume and mute apply on top of all.
/// </summary>
public enum AudioGroup { Master, Music, Effects, Voice, Interface }

internal static class AudioGroups
{
    public const int Count = 5;
    public static bool IsValid(AudioGroup g) => (uint)g < Count;
}
