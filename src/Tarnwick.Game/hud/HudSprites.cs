using Tarnwick.Platform;

namespace Tarnwick.Game.Hud;

/// <summary>The interface kit's shapes under the names the HUD code uses.</summary>
public static class HudSprites
{
    public static Sprite Ring => UIShapes.Ring;
    public static Sprite ThinRing => UIShapes.ThinRing;
    public static Sprite Disc => UIShapes.Disc;
}
