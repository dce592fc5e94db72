/*
 * Simulated touches, mouse clicks and keys are sent to the on-screen controls, and the tests check
 * what arrives in the player's input flags. Build gives one TouchControls object to both the HUD
 * and the player rig; the HUD controls write to it and the rig's input reads it, which is the path
 * under test. An input takes effect when the world is stepped, so each change is followed by at
 * least one step before a flag is read. A touch keeps its number from AddTouch through MoveTouch
 * to EndTouch.
 */
using System.Numerics;
using Tarnwick.Game.Hud;
using Tarnwick.Game.Player;
using Tarnwick.Platform;
using Tarnwick.Platform.Testing;
using Xunit;

namespace Tarnwick.Game.Tests.Player;

/// <summary>The on-screen controls driven by touches (the mouse acts as one) reach the player's input flags.</summary>
public sealed class TouchControlsTests
{
    private sealed class Setup
    {
        public required TestWorld Tw;
        public required PlayerRigParts Rig;
        public required MissionHudParts Hud;
    }

    private static Setup Build()
    {
        var tw = TestWorld.Create(9);
        var touch = new TouchControls();
        // Both sides must receive the same instance. With two separate ones the buttons would
        // still react, but the player's input would never hear of it.
        var (rig, hud) = tw.Build(() => (PlayerRig.Build(tw.World, touch), MissionHud.Build(touch)));
        // Switched off before the first step, so the start panel does not lie over the controls
        // when touches arrive.
        hud.start_panel.SetActive(false); // play has begun
        tw.Step();
        return new Setup { Tw = tw, Rig = rig, Hud = hud };
    }

    /// <summary>
    /// Takes the position from the laid-out screen rectangle, so the tests keep hitting a control
    /// when its place in the HUD changes.
    /// </summary>
    private static Vector2 Centre(SceneObject o) => o.GetComponent<UIRect>()!.GetScreenRect().Center;

    [Fact]
    public void Dragging_the_joystick_moves_and_letting_go_stops()
    {
        var s = Build();
        using (s.Tw)
        {
            var c = Centre(s.Hud.JoyStick);
            var radius = s.Hud.JoyStick.GetComponent<UIRect>()!.GetScreenRect().Width * 0.5f;
            s.Tw.Input.AddTouch(3, TouchPhase.Began, c);
            s.Tw.Step();
            // The deflection is a share of the radius: 0.8 of it upward gives a moveY of about
            // 0.8. The later move to three radii shows that the value is limited to 1 once the
            // finger leaves the stick.
            s.Tw.Input.MoveTouch(3, c + new Vector2(0f, radius * 0.8f));
            s.Tw.Step();
            Assert.InRange(s.Rig.Input.moveY, 0.7f, 0.9f);
            Assert.InRange(s.Rig.Input.moveX, -0.05f, 0.05f);
            s.Tw.Input.MoveTouch(3, c + new Vector2(radius * 3f, 0f));
            s.Tw.Step();
            Assert.InRange(s.Rig.Input.moveX, 0.95f, 1f);
            s.Tw.Input.EndTouch(3);
            s.Tw.Step(2);
            Assert.Equal(0f, s.Rig.Input.moveX);
            Assert.Equal(0f, s.Rig.Input.moveY);
        }
    }

    [Fact]
    public void The_fire_button_fires_while_held()
    {
        var s = Build();
        using (s.Tw)
        {
            var c = Centre(s.Hud.FireButton);
            s.Tw.Input.AddTouch(1, TouchPhase.Began, c);
            s.Tw.Step();
            s.Tw.Step();
            Assert.True(s.Rig.Input.fireHold);
            s.Tw.Step(5);
            Assert.True(s.Rig.Input.fireHold);
            // firePress marks the start of a press and must be off again while the finger stays
            // down, whereas fireHold lasts until the touch ends.
            Assert.False(s.Rig.Input.firePress);
            s.Tw.Input.EndTouch(1);
            s.Tw.Step(2);
            Assert.False(s.Rig.Input.fireHold);
        }
    }

    public static IEnumerable<object[]> PressButtons() => new[]
    {
        new object[] { "JumpButton" }, new object[] { "CrouchButton" }, new object[] { "ZoomButton" },
    };

    [Theory]
    [MemberData(nameof(PressButtons))]
    public void Press_buttons_act_for_one_frame(string name)
    {
        var s = Build();
        using (s.Tw)
        {
            var button = name switch { "JumpButton" => s.Hud.JumpButton, "CrouchButton" => s.Hud.CrouchButton, _ => s.Hud.ZoomButton };
            // A local function, so the flag is read afresh at each check; a stored value would not
            // change between steps.
            bool Flag() => name switch { "JumpButton" => s.Rig.Input.jumpPress, "CrouchButton" => s.Rig.Input.crouchPress, _ => s.Rig.Input.zoomPress };
            s.Tw.Input.AddTouch(2, TouchPhase.Began, Centre(button));
            s.Tw.Step();
            Assert.True(Flag());
            s.Tw.Step();
            // The finger is still down at this point. The flag has to drop anyway, or a held jump
            // button would jump again on each frame.
            Assert.False(Flag());
            s.Tw.Input.EndTouch(2);
            s.Tw.Step();
        }
    }

    [Fact]
    public void Dragging_the_track_pad_turns_the_view()
    {
        var s = Build();
        using (s.Tw)
        {
            // The look area is hidden so that the touch at this point reaches the track pad.
            s.Hud.AssaultLookArea.SetActive(false);
            var p = new Vector2(640f, 500f);
            s.Tw.Input.AddTouch(4, TouchPhase.Began, p);
            s.Tw.Step();
            s.Tw.Input.MoveTouch(4, p + new Vector2(50f, 0f));
            s.Tw.Step();
            Assert.True(s.Rig.Input.lookX > 0f);
            // The view eases toward the drag, so it gets half a second before its direction is
            // read. For a level view, an X of 0.1 corresponds to a turn of about 6° to the right.
            s.Tw.StepSeconds(0.5f);
            var f = s.Rig.CameraRig.Transform.Forward;
            Assert.True(f.X > 0.1f, "the view should have turned right");
            s.Tw.Input.EndTouch(4);
            s.Tw.Step();
        }
    }

    [Fact]
    public void Escape_presses_the_pause_button_and_frees_the_cursor()
    {
        var s = Build();
        using (s.Tw)
        {
            int pauses = 0;
            s.Hud.Pause.OnClick.AddListener(() => pauses++);
            s.Tw.Step();
            Assert.True(s.Tw.Input.CursorLocked);
            s.Tw.Key(Key.Escape, true).Step();
            s.Tw.Key(Key.Escape, false).Step();
            // Pressing and releasing the key are two separate steps, so a count of 1 also shows
            // that the release does not trigger the button a second time.
            Assert.Equal(1, pauses);
            Assert.False(s.Tw.Input.CursorLocked);
            Assert.True(s.Rig.Input.cursorReleased);
        }
    }

    [Fact]
    public void The_click_that_captures_the_cursor_again_does_not_fire()
    {
        var s = Build();
        using (s.Tw)
        {
            s.Tw.Step();
            s.Tw.Key(Key.Escape, true).Step();
            s.Tw.Key(Key.Escape, false).Step();
            Assert.False(s.Tw.Input.CursorLocked);
            s.Hud.AssaultLookArea.SetActive(false);
            s.Tw.Input.MousePosition = new Vector2(640f, 500f);
            s.Tw.Mouse(MouseButton.Left, true).Step();
            Assert.True(s.Tw.Input.CursorLocked);
            // Several frames pass with the button still down, because the click must stay ignored
            // for as long as it is held, not just in the frame that captured the cursor.
            s.Tw.Step(3);
            Assert.False(s.Rig.Input.fireHold, "the capturing click is held, but it is not a shot");
            // Firing needs a release and a new press. Either flag is accepted afterwards, as the
            // test is about whether the shot registers and not about which frame of the press is
            // seen.
            s.Tw.Mouse(MouseButton.Left, false).Step();
            s.Tw.Mouse(MouseButton.Left, true).Step();
            Assert.True(s.Rig.Input.firePress || s.Rig.Input.fireHold);
            s.Tw.Mouse(MouseButton.Left, false).Step();
        }
    }

    [Fact]
    public void Hidden_controls_release_what_they_held()
    {
        var s = Build();
        using (s.Tw)
        {
            s.Tw.Input.AddTouch(1, TouchPhase.Began, Centre(s.Hud.FireButton));
            s.Tw.Step(2);
            Assert.True(s.Rig.Input.fireHold);
            // The touch is never ended here. The button has to let go because its canvas
            // disappears, otherwise the weapon would keep firing behind a menu with nothing left
            // on screen to stop it.
            s.Hud.GamePlayCanvas.SetActive(false);
            s.Tw.Step(2);
            Assert.False(s.Rig.Input.fireHold);
        }
    }
}
