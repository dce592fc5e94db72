using Tarnwick.Platform;

namespace Tarnwick.Game.Services;

/// <summary>Per-screen switch of the promotional banner.</summary>
public partial class BannerHandlerScript : Behaviour
{
    public int count = 40;

    /// <summary>Whether the banner check still runs on this screen.</summary>
    public bool CanDoCHeck = true;
}
