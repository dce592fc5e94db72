using System.Collections;
using Tarnwick.Platform;

namespace Tarnwick.Game.Mission;

/// <summary>
/// The panel shown when the level switches to another module. It hides itself after
/// <see cref="ShowSeconds"/> of real time (its own short animation); its button may hide it sooner.
/// </summary>
public sealed class SwitchPanelHandler : Behaviour
{
    /// <summary>How long the panel stays up, in real seconds; 0 or less: until its button hides it.</summary>
    public float ShowSeconds = 2.5f;

    protected override void OnEnable()
    {
        if (ShowSeconds > 0f) StartRoutine(HideLater(), nameof(HideLater));
    }

    private IEnumerator HideLater()
    {
        yield return Wait.Realtime(ShowSeconds);
        OffThisPanel();
    }

    public void OffThisPanel() => Object.SetActive(false);

    /// <summary>The mission's switch panel on <paramref name="canvas"/>, hidden until a switch shows it.</summary>
    public static SceneObject Build(SceneObject canvas, Image? crossHair)
    {
        var kit = Tarnwick.Game.Hud.GameTheme.Kit;
        var centre = new System.Numerics.Vector2(0.5f, 0.5f);
        var panel = kit.Panel("SwitcherPanel", canvas, centre, new System.Numerics.Vector2(0f, 120f), new System.Numerics.Vector2(560f, 110f));
        kit.Label("Title", panel, "CHANGING POSITION", 40f);
        panel.AddComponent<SwitchPanelHandler>();
        panel.AddComponent<OffSwitchPane>().CrossHairImage = crossHair;
        panel.SetActive(false);
        return panel;
    }
}

/// <summary>Hides the crosshair while the switch panel is up and brings it back when the panel goes.</summary>
public sealed class OffSwitchPane : Behaviour
{
    public Image? CrossHairImage;

    protected override void OnEnable()
    {
        if (CrossHairImage is not null) CrossHairImage.Enabled = false;
    }

    protected override void OnDisable()
    {
        if (CrossHairImage is not null) CrossHairImage.Enabled = true;
    }

    public void OffThis() => Object.SetActive(false);
}
