using System.Numerics;
using Tarnwick.Game.Hud;
using Tarnwick.Game.Menus;
using Tarnwick.Game.Menus.Settings;
using Tarnwick.Game.Player;
using Tarnwick.Platform;

namespace Tarnwick.Game.Mission;

/// <summary>What ends a step of the control lesson (besides its time running out).</summary>
public enum TutorialCue { Move, Look, Fire, Aim, Reload, Supplies, Pause }

/// <summary>One step of the control lesson: its hint texts, what ends it and how long it waits at most.</summary>
public sealed class TutorialStep
{
    public required TutorialCue Cue { get; init; }
    public required string Title { get; init; }
    /// <summary>The mouse-and-keys line; "{0}"/"{1}" take the player's bound key names.</summary>
    public required string Desktop { get; init; }
    public required string Touch { get; init; }
    /// <summary>The step moves on after this many seconds of play even if its cue never comes.</summary>
    public float MaxSeconds { get; init; } = 12f;
    /// <summary>Only shown in the Assault module (the fixed posts do not walk).</summary>
    public bool OnFootOnly { get; init; }
    /// <summary>Not shown at the machine-gun post (its gun has no sight to raise).</summary>
    public bool NotAtGunPost { get; init; }

    /// <summary>The built hint panel (one per step).</summary>
    public SceneObject? Hint;
    public Text? DesktopLine;
    public Text? TouchLine;
    public Text? TitleLine;
}

/// <summary>
/// The first mission's control lesson: after the tap to start, one hint panel at a time shows a control
/// (the mouse-and-keys line always, the on-screen line while the thumb controls are drawn) and waits for
/// the player to use it, or moves on after the step's time. It never takes a control away: every step
/// starts by making sure the pause button (and on foot the stick and look area) are there. Its clocks run
/// in game time, so the pause panel stops them, and its panel is hidden while time stands still.
/// Runs only while the tutorial mark is absent from the saved state.
/// </summary>
public sealed class TutorialGuide : Behaviour
{
    /// <summary>A cue only counts once its hint has been up this long (a key already held does not skip it).</summary>
    public const float MinShowSeconds = 0.6f;
    /// <summary>Time between a step's end and the next hint.</summary>
    public const float GapSeconds = 0.4f;

    /// <summary>A fixed post's group held for the player's first look drag is let go after this long anyway.</summary>
    public const float PostHoldSeconds = 8f;

    public game_starter? Starter;
    public Combat.SmoothMouseLook? Look;
    public InputControl? Input;
    public TouchPresence? Presence;
    public SceneObject? PauseButton, JoyStick, LookArea;

    /// <summary>The steps, in order.</summary>
    public TutorialStep[] Steps = [];

    /// <summary>Index of the step shown now (−1 before the first, Steps.Length when done).</summary>
    public int Current { get; private set; } = -1;

    public bool Active { get; private set; }
    public bool Done => Current >= Steps.Length;

    /// <summary>The step whose hint is up now, or null between steps and outside the lesson.</summary>
    public TutorialStep? Shown => Active && !_between && Current >= 0 && Current < Steps.Length ? Steps[Current] : null;

    /// <summary>Game time the current step has been up, and the gap left before the next one.</summary>
    public float StepTime { get; private set; }
    private float _gap;
    private bool _between = true;
    private bool _firstMission;
    private float _postHeld;

    /// <summary>Game time the current fixed post's group has been waiting for the first look drag.</summary>
    public float PostHeld => _postHeld;

    public static TutorialStep[] DefaultSteps() =>
    [
        new() { Cue = TutorialCue.Move, Title = "MOVE", Desktop = "Move: {0} {1} {2} {3}", Touch = "Move: drag the stick", OnFootOnly = true },
        new() { Cue = TutorialCue.Look, Title = "LOOK AROUND", Desktop = "Look: mouse", Touch = "Look: drag on the right side" },
        new() { Cue = TutorialCue.Fire, Title = "SHOOT", Desktop = "Fire: left button", Touch = "Fire: FIRE button" },
        new() { Cue = TutorialCue.Aim, Title = "AIM", Desktop = "Aim: right button", Touch = "Aim: ZOOM button", NotAtGunPost = true },
        new() { Cue = TutorialCue.Reload, Title = "RELOAD", Desktop = "Reload: {0}", Touch = "Reload: tap the ammunition" },
        new() { Cue = TutorialCue.Supplies, Title = "SUPPLIES", Desktop = "Med kit: {0}    Air strike: {1}", Touch = "Med kit and air strike: their buttons", MaxSeconds = 6f },
        new() { Cue = TutorialCue.Pause, Title = "PAUSE", Desktop = "Pause: Esc", Touch = "Pause: the button at the top left", MaxSeconds = 5f },
    ];

    /// <summary>Adds the lesson to the mission's controllers, its hints on the play HUD's canvas.</summary>
    public static TutorialGuide Install(SceneObject controllers, game_starter starter, PlayerRigParts rig, TouchPresence presence, MissionHudParts hud)
    {
        var g = controllers.AddComponent<TutorialGuide>();
        g.Starter = starter;
        g.Input = rig.Input;
        g.Look = rig.Look;
        g.Presence = presence;
        g.PauseButton = hud.PauseButton;
        g.JoyStick = hud.JoyStick;
        g.LookArea = hud.AssaultLookArea;
        g.Steps = DefaultSteps();
        g.BuildHints(hud.HudCanvas);
        return g;
    }

    /// <summary>Builds the steps' hint panels on a canvas, hidden, in the theme's look.</summary>
    public void BuildHints(SceneObject canvas, UIKit? kit = null)
    {
        kit ??= GameTheme.Kit;
        var th = kit.Theme;
        var keys = PlayerSettings.Current.Keys;
        for (int i = 0; i < Steps.Length; i++)
        {
            var s = Steps[i];
            var panel = kit.Panel("TutorialHint_" + s.Cue, canvas, new Vector2(0.5f, 1f), new Vector2(0, -150), new Vector2(520, 118), th.Panel);
            s.TitleLine = kit.Label("Title", panel, s.Title, th.SmallSize, th.Accent, new Vector2(0, 36), new Vector2(500, 26));
            s.DesktopLine = kit.Label("Desktop", panel, DesktopText(s, keys), th.HeadingSize, th.Text, new Vector2(0, 2), new Vector2(500, 38));
            s.TouchLine = kit.Label("Touch", panel, s.Touch, th.SmallSize, th.Text.WithAlpha(0.85f), new Vector2(0, -36), new Vector2(500, 26));
            panel.SetActive(false);
            s.Hint = panel;
            Arrange(s, true);
        }
    }

    /// <summary>Fits the panel to its lines: with the on-screen line it is one row taller.</summary>
    private static void Arrange(TutorialStep s, bool touch)
    {
        if (s.Hint?.GetComponent<UIRect>() is { } r) r.SizeDelta = new Vector2(520, touch ? 124 : 92);
        if (s.TitleLine?.Object.GetComponent<UIRect>() is { } t) t.AnchoredPosition = new Vector2(0, touch ? 40 : 24);
        if (s.DesktopLine?.Object.GetComponent<UIRect>() is { } d) d.AnchoredPosition = new Vector2(0, touch ? 6 : -10);
        if (s.TouchLine?.Object.GetComponent<UIRect>() is { } l) l.AnchoredPosition = new Vector2(0, -34);
    }

    /// <summary>The desktop line with the player's bound keys filled in.</summary>
    public static string DesktopText(TutorialStep s, KeyBindings keys) => s.Cue switch
    {
        TutorialCue.Move => string.Format(s.Desktop, KeyName(keys, GameAction.Forward), KeyName(keys, GameAction.Left), KeyName(keys, GameAction.Back), KeyName(keys, GameAction.Right)),
        TutorialCue.Reload => string.Format(s.Desktop, KeyName(keys, GameAction.Reload)),
        TutorialCue.Supplies => string.Format(s.Desktop, KeyName(keys, GameAction.MedKit), KeyName(keys, GameAction.AirStrike)),
        _ => s.Desktop,
    };

    /// <summary>The name of the first key bound to an action (the second if the first is unbound).</summary>
    public static string KeyName(KeyBindings keys, GameAction a)
    {
        var k = keys.Get(a, 0);
        if (k == Key.None) k = keys.Get(a, 1);
        return k switch
        {
            Key.None => "-",
            >= Key.Alpha0 and <= Key.Alpha9 => ((int)(k - Key.Alpha0)).ToString(System.Globalization.CultureInfo.InvariantCulture),
            Key.LeftShift => "Shift",
            Key.RightShift => "Right Shift",
            _ => k.ToString(),
        };
    }

    protected override void Start()
    {
        // Later missions skip the lesson; the mark is stored when the first mission ends.
        _firstMission = !SaveStore.HasKey(SaveKeys.CombinedGameplayTut);
        Active = _firstMission && Steps.Length > 0;
        if (!Active) Current = Steps.Length;
    }

    protected override void Update()
    {
        if (!_firstMission) return;
        var time = World.Time;

        // The mission is over: the lesson ends with it.
        if (GameManager.game_end_bool || Starter?.ingameguiScript is { is_game_ended: true })
        {
            Finish();
            _firstMission = false;
            return;
        }
        if (Starter is not { once_called: true }) return;
        if (time.TimeScale > 0f) ReleaseHeldPost(time.DeltaTime);
        if (!Active) return;

        var hint = !_between && Current >= 0 && Current < Steps.Length ? Steps[Current] : null;
        // Esc opens the pause panel on the frame it is read: the pause step counts it before time stops.
        if (hint is { Cue: TutorialCue.Pause } && StepTime >= MinShowSeconds && Cued(TutorialCue.Pause))
        {
            EndStep(hint);
            return;
        }

        // Nothing is stacked on the pause panel or the med-kit lesson; the clocks stop with time.
        bool still = time.TimeScale <= 0f;
        if (hint?.Hint is { } panel && panel.ActiveSelf == still) panel.SetActive(!still);
        if (still) return;

        if (hint is null)
        {
            _gap -= time.DeltaTime;
            if (_gap <= 0f) Begin(NextStep(Current + 1));
            return;
        }

        if (hint.TouchLine is { } touchLine)
        {
            bool touch = Presence is null || Presence.Shown;
            if (touchLine.Object.ActiveSelf != touch) { touchLine.Object.SetActive(touch); Arrange(hint, touch); }
        }
        StepTime += time.DeltaTime;
        if ((StepTime >= MinShowSeconds && Cued(hint.Cue)) || StepTime >= hint.MaxSeconds) EndStep(hint);
    }

    /// <summary>
    /// At a fixed post the first mission holds the group until the player drags to look; a player who never
    /// does would face soldiers that never move or fire. After <see cref="PostHoldSeconds"/> they are let go
    /// as the drag would have.
    /// </summary>
    private void ReleaseHeldPost(float dt)
    {
        var st = Starter!;
        var look = Look;
        bool gunner = st.IsGunner && look is { IsDoneForGunner: false };
        bool sniper = game_starter.IsSniperOn && look is { IsDoneForSniper: false };
        if (!gunner && !sniper) { _postHeld = 0f; return; }
        _postHeld += dt;
        if (_postHeld < PostHoldSeconds) return;
        _postHeld = 0f;
        if (gunner) look!.IsDoneForGunner = true;
        else
        {
            look!.IsDoneForSniper = true;
            st.CanCheckEnemyReaching = true;
        }
        st.AllowEnemies();
    }

    private void EndStep(TutorialStep hint)
    {
        hint.Hint?.SetActive(false);
        _gap = GapSeconds;
        _between = true;
        if (NextStep(Current + 1) >= Steps.Length) Finish();
    }

    private int NextStep(int from)
    {
        for (int i = Math.Max(0, from); i < Steps.Length; i++)
        {
            var step = Steps[i];
            if (Starter is not { } st) return i;
            if (step.OnFootOnly && !st.IsAssault) continue;
            if (step.NotAtGunPost && st.IsGunner) continue;
            return i;
        }
        return Steps.Length;
    }

    private void Begin(int index)
    {
        Current = index;
        StepTime = 0f;
        _between = false;
        if (index >= Steps.Length) { Finish(); return; }
        EnsureControls();
        Steps[index].Hint?.SetActive(true);
    }

    /// <summary>No step leaves the player without a way to pause, or on foot to walk and look.</summary>
    private void EnsureControls()
    {
        if (PauseButton is { IsAlive: true, ActiveSelf: false } p) p.SetActive(true);
        if (Starter is not { IsAssault: true }) return;
        if (JoyStick is { IsAlive: true, ActiveSelf: false } j) j.SetActive(true);
        if (LookArea is { IsAlive: true, ActiveSelf: false } l) l.SetActive(true);
    }

    private void Finish()
    {
        for (int i = 0; i < Steps.Length; i++)
            if (Steps[i].Hint is { IsAlive: true, ActiveSelf: true } h) h.SetActive(false);
        Current = Steps.Length;
        Active = false;
    }

    private bool Cued(TutorialCue cue)
    {
        var i = Input;
        if (i is null) return false;
        return cue switch
        {
            TutorialCue.Move => i.moveX != 0f || i.moveY != 0f,
            TutorialCue.Look => i.lookX != 0f || i.lookY != 0f,
            TutorialCue.Fire => i.firePress || i.fireHold,
            TutorialCue.Aim => i.zoomPress || i.zoomHold,
            TutorialCue.Reload => i.reloadPress,
            TutorialCue.Supplies => i.medKitPress || i.airStrikePress,
            TutorialCue.Pause => i.pausePress,
            _ => false,
        };
    }
}
