using System.Numerics;
using Tarnwick.Platform;

namespace Tarnwick.Game.Player;

/// <summary>
/// The player's input flags for one frame, filled from the keyboard, the mouse, a gamepad and the
/// on-screen touch controls. Every other player component reads these flags instead of the devices,
/// so the same game runs from a mouse and keyboard or from touches.
/// </summary>
/// <remarks>
/// Desktop controls: mouse look while the cursor is captured, WASD or arrows to move, Space jump,
/// C crouch, Shift sprint, left button fire, right button zoom, R reload, 1–9, the wheel and Q/E
/// choose weapons (0 empty hands), G grenade, V melee, B (or X) fire mode, F (or L) flashlight, H (or M) med kit, N air
/// strike, Esc frees the cursor and pauses.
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
        moveX = Math.Clamp(s.GetAxis("Horizontal") + touchMove.X, -1f, 1f);
        moveY = Math.Clamp(s.GetAxis("Vertical") + touchMove.Y, -1f, 1f);
        jumpPress = s.GetKeyDown(Key.Space) || s.GetPadButtonDown(GamepadButton.South) || (t?.JumpPressed ?? false);
        jumpHold = s.GetKey(Key.Space) || s.GetPadButton(GamepadButton.South);
        crouchPress = s.GetKeyDown(Key.C) || s.GetPadButtonDown(GamepadButton.East) || (t?.CrouchPressed ?? false);
        crouchHold = s.GetKey(Key.C);
        sprintHold = s.GetKey(Key.LeftShift) || s.GetKey(Key.RightShift) || s.GetPadButton(GamepadButton.LeftStick);

        // Look: the captured mouse, the right stick and touch drags.
        var mouse = locked ? s.MouseDelta : Vector2.Zero;
        if (_dropNextLook) { mouse = Vector2.Zero; _dropNextLook = false; }
        var drag = t?.TakeLook() ?? Vector2.Zero;
        lookX = mouse.X * mouseLookScale + drag.X * touchLookScale + s.RightStick.X * 2.5f;
        lookY = mouse.Y * mouseLookScale + drag.Y * touchLookScale + s.RightStick.Y * 2.5f;

        // Weapons. The left button fires only while the cursor is captured (a free cursor clicks the interface).
        bool touchFire = t?.FireHeld ?? false;
        bool mouseFire = locked && !_swallowLeft && s.GetMouseButton(MouseButton.Left);
        fireHold = mouseFire || touchFire || s.RightTrigger > 0.5f;
        firePress = (locked && !_swallowLeft && s.GetMouseButtonDown(MouseButton.Left)) || (touchFire && !_lastFireHeldByTouch);
        _lastFireHeldByTouch = touchFire;
        zoomHold = (locked && s.GetMouseButton(MouseButton.Right)) || s.LeftTrigger > 0.5f;
        zoomPress = (locked && s.GetMouseButtonDown(MouseButton.Right)) || (t?.ZoomPressed ?? false);
        reloadPress = s.GetKeyDown(Key.R) || s.GetPadButtonDown(GamepadButton.West) || (t?.ReloadPressed ?? false);
        meleePress = s.GetKeyDown(Key.V) || s.GetPadButtonDown(GamepadButton.RightStick);
        fireModePress = s.GetKeyDown(Key.B) || s.GetKeyDown(Key.X);
        flashlightPress = s.GetKeyDown(Key.F) || s.GetKeyDown(Key.L);
        grenadeHold = s.GetKey(Key.G) || s.GetPadButton(GamepadButton.RightBumper);
        selectGrenPress = s.GetKeyDown(Key.T) || (t?.GrenadePressed ?? false);
        selectNextPress = s.GetKeyDown(Key.E) || s.GetPadButtonDown(GamepadButton.North) || (t?.NextWeaponPressed ?? false);
        selectPrevPress = s.GetKeyDown(Key.Q);
        holsterPress = s.GetKeyDown(Key.Alpha0);
        dropPress = s.GetKeyDown(Key.K);
        toggleCameraHold = false;
        xboxDpadUpPress = s.GetPadButtonDown(GamepadButton.DpadUp);
        xboxDpadDownPress = s.GetPadButtonDown(GamepadButton.DpadDown);
        xboxDpadLeftPress = s.GetPadButtonDown(GamepadButton.DpadLeft);
        xboxDpadRightPress = s.GetPadButtonDown(GamepadButton.DpadRight);
        mouseWheel = s.MouseScroll;
        selectNumberPress = -1;
        for (int i = 1; i <= 9; i++)
            if (s.GetKeyDown(Key.Alpha0 + i)) { selectNumberPress = i; break; }

        medKitPress = s.GetKeyDown(Key.H) || s.GetKeyDown(Key.M);
        airStrikePress = s.GetKeyDown(Key.N);
        usePress = s.GetKeyDown(Key.Enter);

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
