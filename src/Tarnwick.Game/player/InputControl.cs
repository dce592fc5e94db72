using System.Numerics;
using Tarnwick.Game.Menus.Settings;
using Tarnwick.Platform;

namespace Tarnwick.Game.Player;

/// <summary>
/// The player's input flags for one frame, filled from the keyboard, the mouse, a gamepad and the
/// on-screen touch controls. Every other player component reads these flags instead of the devices,
/// so the same game runs from a mouse and keyboard or from touches.
/// </summary>
/// <remarks>
/// Desktop controls (the keys are the player's bindings, <see cref="PlayerSettings.Keys"/>; these are the
/// defaults): mouse look while the cursor is captured, WASD or arrows to move, Space jump, C crouch, Shift
/// sprint, left button fire, right button zoom, R reload, 1–9, the wheel and Q/E choose weapons, G grenade,
/// V melee, B (or X) fire mode, F (or L) flashlight, H (or M) med kit, N air strike, 0 empty hands, Esc frees the cursor and
/// pauses. Mouse and stick look follow the saved sensitivity and inversion; a switched-off gamepad is not read.
/// </remarks>
public sealed class InputControl : Behaviour
{
    /// <summary>Look speed of the mouse: degrees-per-unit of look input per pixel of motion.</summary>
    public float mouseLookScale = 0.05f;

    /// <summary>Look speed of a touch drag per pixel.</summary>
    public float touchLookScale = 0.08f;

    /// <summary>The on-screen controls feeding this component (set by the scene).</summary>
    public TouchControls? touch;

    // movement
    public float moveX, moveY;
    public bool jumpPress, jumpHold, crouchPress, crouchHold, sprintHold;

    // look
    public float lookX, lookY;

    // weapons
    public bool fireHold, firePress, zoomHold, zoomPress, reloadPress, meleePress, fireModePress, flashlightPress;
    public bool grenadeHold, selectGrenPress, selectNextPress, selectPrevPress, holsterPress, dropPress, toggleCameraHold;
    public bool xboxDpadUpPress, xboxDpadDownPress, xboxDpadLeftPress, xboxDpadRightPress;
    public float mouseWheel;

    /// <summary>The number key pressed this frame (1–9), or −1.</summary>
    public int selectNumberPress = -1;

    // consumables and menus
    public bool medKitPress, airStrikePress, pausePress, usePress;

    /// <summary>The player freed the cursor with Esc; a click on the view captures it again.</summary>
    public bool cursorReleased;

    private bool _dropNextLook;

    private bool _swallowLeft;
    private bool _wasPaused;
    private bool _lastFireHeldByTouch;

    protected override void Update() => Read(World);

    protected override void OnDisable()
    {
        Clear();
        if (World.Input.CursorLocked) World.Input.CursorLocked = false;
        touch?.Reset();
    }

    /// <summary>Fills every flag from this frame's devices.</summary>
    public void Read(World world)
    {
        var s = world.Input;
        var t = touch;
        var settings = PlayerSettings.Current;
        var keys = settings.Keys;
        bool pad = settings.PadEnabled;
        bool paused = world.Time.TimeScale <= 0f;

        // Cursor: captured during play unless the player freed it; Esc frees it and asks for the pause.
        // Coming back from the pause captures it again.
        bool resumed = _wasPaused && !paused;
        if (resumed) { cursorReleased = false; _dropNextLook = true; }
        _wasPaused = paused;
        pausePress = s.GetKeyDown(Key.Escape) || s.GetPadButtonDown(GamepadButton.Start);
        // The Esc that closed the pause panel on this frame takes the player back to play, captured.
        if (pausePress && !resumed) cursorReleased = true;
        if (cursorReleased && !paused && s.GetMouseButtonDown(MouseButton.Left) && IsOverView(world, s.MousePosition))
        {
            cursorReleased = false;
            _dropNextLook = true;
            // The click that takes the cursor back is not a shot: the left button fires again once released.
            _swallowLeft = true;
        }
        if (_swallowLeft && !s.GetMouseButton(MouseButton.Left)) _swallowLeft = false;
        bool wantLock = !paused && !cursorReleased;
        bool wasLocked = s.CursorLocked;
        if (wantLock != wasLocked) { s.CursorLocked = wantLock; if (wantLock) _dropNextLook = true; }
        bool locked = wantLock;

        // Movement.
        var touchMove = t?.Move ?? Vector2.Zero;
        var leftStick = pad ? s.LeftStick : Vector2.Zero;
        var rightStick = pad ? s.RightStick : Vector2.Zero;
        moveX = Math.Clamp(keys.Axis(s, GameAction.Right, GameAction.Left) + leftStick.X + touchMove.X, -1f, 1f);
        moveY = Math.Clamp(keys.Axis(s, GameAction.Forward, GameAction.Back) + leftStick.Y + touchMove.Y, -1f, 1f);
        jumpPress = keys.Pressed(s, GameAction.Jump) || (pad && s.GetPadButtonDown(GamepadButton.South)) || (t?.JumpPressed ?? false);
        jumpHold = keys.Held(s, GameAction.Jump) || (pad && s.GetPadButton(GamepadButton.South));
        crouchPress = keys.Pressed(s, GameAction.Crouch) || (pad && s.GetPadButtonDown(GamepadButton.East)) || (t?.CrouchPressed ?? false);
        crouchHold = keys.Held(s, GameAction.Crouch);
        sprintHold = keys.Held(s, GameAction.Sprint) || (pad && s.GetPadButton(GamepadButton.LeftStick));

        // Look: the captured mouse, the right stick and touch drags.
        var mouse = locked ? s.MouseDelta : Vector2.Zero;
        if (_dropNextLook) { mouse = Vector2.Zero; _dropNextLook = false; }
        var drag = t?.TakeLook() ?? Vector2.Zero;
        float mouseScale = mouseLookScale * settings.MouseSensitivity, stickScale = 2.5f * settings.PadSensitivity;
        lookX = mouse.X * mouseScale + drag.X * touchLookScale + rightStick.X * stickScale;
        lookY = mouse.Y * mouseScale * (settings.InvertMouse ? -1f : 1f) + drag.Y * touchLookScale + rightStick.Y * stickScale * (settings.InvertPad ? -1f : 1f);

        // Weapons. The left button fires only while the cursor is captured (a free cursor clicks the interface).
        bool touchFire = t?.FireHeld ?? false;
        bool mouseFire = locked && !_swallowLeft && s.GetMouseButton(MouseButton.Left);
        fireHold = mouseFire || touchFire || (pad && s.RightTrigger > 0.5f);
        firePress = (locked && !_swallowLeft && s.GetMouseButtonDown(MouseButton.Left)) || (touchFire && !_lastFireHeldByTouch);
        _lastFireHeldByTouch = touchFire;
        zoomHold = (locked && s.GetMouseButton(MouseButton.Right)) || (pad && s.LeftTrigger > 0.5f);
        zoomPress = (locked && s.GetMouseButtonDown(MouseButton.Right)) || (t?.ZoomPressed ?? false);
        reloadPress = keys.Pressed(s, GameAction.Reload) || (pad && s.GetPadButtonDown(GamepadButton.West)) || (t?.ReloadPressed ?? false);
        meleePress = keys.Pressed(s, GameAction.Melee) || (pad && s.GetPadButtonDown(GamepadButton.RightStick));
        fireModePress = keys.Pressed(s, GameAction.FireMode);
        flashlightPress = keys.Pressed(s, GameAction.Flashlight);
        grenadeHold = keys.Held(s, GameAction.Grenade) || (pad && s.GetPadButton(GamepadButton.RightBumper));
        selectGrenPress = keys.Pressed(s, GameAction.GrenadeSelect) || (t?.GrenadePressed ?? false);
        selectNextPress = keys.Pressed(s, GameAction.NextWeapon) || (pad && s.GetPadButtonDown(GamepadButton.North)) || (t?.NextWeaponPressed ?? false);
        selectPrevPress = keys.Pressed(s, GameAction.PrevWeapon);
        holsterPress = keys.Pressed(s, GameAction.Holster);
        dropPress = keys.Pressed(s, GameAction.Drop);
        toggleCameraHold = false;
        xboxDpadUpPress = pad && s.GetPadButtonDown(GamepadButton.DpadUp);
        xboxDpadDownPress = pad && s.GetPadButtonDown(GamepadButton.DpadDown);
        xboxDpadLeftPress = pad && s.GetPadButtonDown(GamepadButton.DpadLeft);
        xboxDpadRightPress = pad && s.GetPadButtonDown(GamepadButton.DpadRight);
        mouseWheel = s.MouseScroll;
        selectNumberPress = -1;
        for (int i = 1; i <= 9; i++)
            if (s.GetKeyDown(Key.Alpha0 + i)) { selectNumberPress = i; break; }

        medKitPress = keys.Pressed(s, GameAction.MedKit);
        airStrikePress = keys.Pressed(s, GameAction.AirStrike);
        usePress = keys.Pressed(s, GameAction.Use);

        t?.EndFrame();
    }

    /// <summary>
    /// Whether a click at a screen point lands on the view itself: no interface element there, or only one
    /// of the drag areas that turn the view (they cover the screen behind the buttons, so a click on the view
    /// is always over one of them).
    /// </summary>
    public static bool IsOverView(World world, Vector2 screen)
    {
        // A touch where a hidden thumb control sits brings the thumb controls back instead.
        if (Hud.TouchPresence.Of(world) is { } presence && presence.Covers(screen)) return false;
        return UIEventSystem.Raycast(world, screen) is not { } hit || hit.Object.GetComponent<Hud.LookDragArea>() is not null;
    }

    /// <summary>Zeroes every flag (the rig was switched off).</summary>
    public void Clear()
    {
        moveX = moveY = lookX = lookY = mouseWheel = 0f;
        jumpPress = jumpHold = crouchPress = crouchHold = sprintHold = false;
        fireHold = firePress = zoomHold = zoomPress = reloadPress = meleePress = fireModePress = flashlightPress = false;
        grenadeHold = selectGrenPress = selectNextPress = selectPrevPress = holsterPress = dropPress = toggleCameraHold = false;
        xboxDpadUpPress = xboxDpadDownPress = xboxDpadLeftPress = xboxDpadRightPress = false;
        medKitPress = airStrikePress = pausePress = usePress = false;
        selectNumberPress = -1;
        _lastFireHeldByTouch = false;
    }
}
