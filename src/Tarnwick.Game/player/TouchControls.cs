using System.Numerics;

namespace Tarnwick.Game.Player;

/// <summary>
/// What the on-screen controls report this frame: the joystick's direction, the look drag and the
/// buttons. The controls write it as pointer events arrive; the player's input component reads it
/// and clears the per-frame parts. The mouse drives the controls as a touch, so they work on the
/// desktop too.
/// </summary>
public sealed class TouchControls
{
    /// <summary>The joystick's direction, each axis −1…1 (x right, y forward).</summary>
    public Vector2 Move;

    /// <summary>Look drag accumulated since the last read, in screen pixels.</summary>
    public Vector2 LookDrag;

    public bool FireHeld;
    public bool ZoomPressed;
    public bool JumpPressed;
    public bool CrouchPressed;
    public bool ReloadPressed;
    public bool NextWeaponPressed;
    public bool GrenadePressed;

    /// <summary>Takes the look drag gathered so far and clears it.</summary>
    public Vector2 TakeLook()
    {
        var d = LookDrag;
        LookDrag = Vector2.Zero;
        return d;
    }

    /// <summary>Clears the one-frame presses after the input component has read them.</summary>
    public void EndFrame()
    {
        ZoomPressed = JumpPressed = CrouchPressed = ReloadPressed = NextWeaponPressed = GrenadePressed = false;
    }

    /// <summary>Releases everything (the controls were hidden or the scene changed).</summary>
    public void Reset()
    {
        Move = Vector2.Zero;
        LookDrag = Vector2.Zero;
        FireHeld = false;
        EndFrame();
    }
}
