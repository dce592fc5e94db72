using Tarnwick.Platform;

namespace Tarnwick.Game.Hud;

/// <summary>
/// The mission HUD. This part holds what the mission start switches: the in-play controls canvas and
/// the automatic-fire indicator.
/// </summary>
public partial class InGameGUI : Behaviour
{
    /// <summary>The in-play controls canvas (fire button, joystick, weapon switch and the rest).</summary>
    public SceneObject? GamePlayCanvas;

    /// <summary>The automatic-fire indicator and its "off" face.</summary>
    public Image? AutoShootImage;
    public Sprite? OffAutoShootSprite;
}
