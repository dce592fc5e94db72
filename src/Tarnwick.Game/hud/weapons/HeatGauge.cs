using System.Numerics;
using Tarnwick.Game.Combat;
using Tarnwick.Platform;

namespace Tarnwick.Game.Hud.Weapons;

/// <summary>
/// The barrel heat of the manned mounted gun, as a bar just above the ammunition counter: the accent colour as it
/// warms, the danger colour near the top, and a blinking "OVERHEAT" while the gun waits to cool. Shown only while
/// a mounted gun is manned.
/// </summary>
public sealed class HeatGauge : Behaviour
{
    public MountedGun[] Mounts = [];
    public SceneObject? Panel;
    public Image? Bar;
    public Text? Caption;
    public Color Warm, Hot, Label;

    /// <summary>The gun shown (the manned one), for tests.</summary>
    public MountedGun? Shown { get; private set; }

    private bool _overheatShown;

    /// <summary>Builds the gauge on <paramref name="hudCanvas"/> for <paramref name="mounts"/>.</summary>
    public static HeatGauge Build(SceneObject hudCanvas, MountedGun[] mounts, UIKit? kit = null)
    {
        kit ??= GameTheme.Kit;
        var th = kit.Theme;
        // Just above the ammunition counter (which sits at −140, −245 and is 92 high).
        var panel = kit.Panel("BarrelHeat", hudCanvas, new Vector2(1, 1), new Vector2(-140, -180), new Vector2(230, 32), th.PanelSoft, 8f);
        panel.GetComponent<Image>()!.RaycastTarget = false;
        var caption = kit.Label("Caption", panel, "BARREL", th.SmallSize - 3f, th.Accent, new Vector2(-76, 0), new Vector2(72, 26));
        var back = kit.Decor("Back", panel, new Vector2(0.5f, 0.5f), new Vector2(34, 0), new Vector2(140, 12), new Color(0f, 0f, 0f, 0.45f));
        var fill = kit.Decor("Fill", back, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(140, 12), th.Accent).GetComponent<Image>()!;
        fill.Type = ImageType.Filled;
        fill.FillMethod = FillMethod.Horizontal;
        fill.FillAmount = 0f;
        var gauge = panel.AddComponent<HeatGauge>();
        gauge.Mounts = mounts;
        gauge.Panel = panel;
        gauge.Bar = fill;
        gauge.Caption = caption;
        gauge.Warm = th.Accent;
        gauge.Hot = th.Danger.WithAlpha(1f);
        gauge.Label = th.Accent;
        // The gauge keeps its own object awake and hides its children while no gun is manned.
        gauge.SetShown(false);
        return gauge;
    }

    protected override void LateUpdate()
    {
        MountedGun? manned = null;
        for (int i = 0; i < Mounts.Length; i++)
            if (Mounts[i] is { Manned: true } m) { manned = m; break; }
        if (!ReferenceEquals(manned, Shown)) SetShown(manned is not null);
        Shown = manned;
        if (manned is null || Bar is null) return;

        float heat = Math.Clamp(manned.Heat, 0f, 1f);
        Bar.FillAmount = heat;
        bool blinkOn = manned.Overheated && ((int)(Time.RealTime * 4f) & 1) == 0;
        Bar.Color = manned.Overheated || heat > 0.8f ? Hot : Warm;
        if (Caption is not null)
        {
            if (manned.Overheated != _overheatShown)
            {
                _overheatShown = manned.Overheated;
                Caption.Content = manned.Overheated ? "OVERHEAT" : "BARREL";
            }
            Caption.Color = manned.Overheated ? (blinkOn ? Hot : Label.WithAlpha(0.5f)) : Label;
        }
    }

    private void SetShown(bool on)
    {
        if (Panel?.GetComponent<Image>() is { } img) img.Enabled = on;
        if (Panel is null) return;
        for (int i = 0; i < Panel.Transform.ChildCount; i++)
        {
            var child = Panel.Transform.GetChild(i).Object;
            if (child.ActiveSelf != on) child.SetActive(on);
        }
    }
}
