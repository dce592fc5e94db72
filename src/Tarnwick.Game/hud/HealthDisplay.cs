using System.Numerics;
using Tarnwick.Game.Player;
using Tarnwick.Platform;

namespace Tarnwick.Game.Hud;

/// <summary>A health reading: the value shown and the colour it takes while health is good.</summary>
public sealed class HealthText : Behaviour
{
    /// <summary>The shown value (whole hit points).</summary>
    public float healthGui;
    public Color textColor = Color.White;
    /// <summary>The label that shows <see cref="healthGui"/>.</summary>
    public Text? Label;

    private int _shown = int.MinValue;
    private static readonly string[] s_numbers = new string[1001];
    // All 101 made at once: a falling bar reaches a new percentage on a hit, which then costs nothing.
    private static readonly string[] s_percents = MakePercents();

    private static string[] MakePercents()
    {
        var all = new string[101];
        for (int p = 0; p <= 100; p++) all[p] = p.ToString(System.Globalization.CultureInfo.InvariantCulture) + "%";
        return all;
    }

    /// <summary>"n%" for a whole percentage (0 … 100).</summary>
    public static string Percent(int p) => s_percents[Math.Clamp(p, 0, 100)];

    private static string Number(int n) => n is >= 0 and <= 1000
        ? s_numbers[n] ??= n.ToString(System.Globalization.CultureInfo.InvariantCulture)
        : n.ToString(System.Globalization.CultureInfo.InvariantCulture);

    protected override void LateUpdate()
    {
        int v = (int)healthGui;
        if (v == _shown || Label is null) return;
        _shown = v;
        Label.Content = Number(v);
    }
}

/// <summary>A bar that eases toward the value it is given (the health fraction).</summary>
public sealed class ProgressBar : Behaviour
{
    public Image? Bar;
    /// <summary>The trailing bar that shows the hit just taken, catching up after a moment.</summary>
    public Image? Trail;
    public float Target = 1f;
    private float _trail = 1f;

    public void UpdateBar(float value)
    {
        Target = Math.Clamp(float.IsFinite(value) ? value : 0f, 0f, 1f);
        if (Bar is not null) Bar.FillAmount = Target;
        if (Target > _trail) _trail = Target;
    }

    protected override void LateUpdate()
    {
        _trail = MathX.MoveTowards(_trail, Target, 0.35f * Time.UnscaledDeltaTime);
        if (Trail is not null) Trail.FillAmount = _trail;
    }
}

/// <summary>Builds the health panel at the top left of the HUD and links it to the player.</summary>
public static class HealthDisplay
{
    public static readonly Color Good = new(0.86f, 0.95f, 0.84f, 1f);
    public static readonly Color BarColor = new(0.42f, 0.78f, 0.36f, 0.95f);

    public static SceneObject Build(SceneObject canvas, FPSPlayer player)
    {
        var panel = Element("HealthPanel", canvas, new Vector2(0, 1), new Vector2(272, -58), new Vector2(300, 64), GameTheme.Theme.Panel);
        panel.GetComponent<Image>()!.CornerRadius = 10f;
        panel.GetComponent<Image>()!.RaycastTarget = false;

        // A medic's cross, drawn from two bars.
        var cross = new Color(0.92f, 0.3f, 0.25f, 1f);
        Element("Cross H", panel, new Vector2(0, 0.5f), new Vector2(32, 0), new Vector2(28, 9), cross);
        Element("Cross V", panel, new Vector2(0, 0.5f), new Vector2(32, 0), new Vector2(9, 28), cross);

        var value = Label("Value", panel, "400", 30f, Good, new Vector2(0, 0.5f), new Vector2(100, 0), new Vector2(90, 40));
        var healthText = panel.AddComponent<HealthText>();
        healthText.textColor = Good;
        healthText.Label = value;

        var back = Element("BarBack", panel, new Vector2(0, 0.5f), new Vector2(212, -10), new Vector2(150, 12), new Color(0f, 0f, 0f, 0.45f));
        var trail = Element("BarTrail", back, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(150, 12), new Color(0.95f, 0.85f, 0.6f, 0.7f)).GetComponent<Image>()!;
        var bar = Element("Bar", back, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(150, 12), BarColor).GetComponent<Image>()!;
        trail.Type = bar.Type = ImageType.Filled;
        trail.FillMethod = bar.FillMethod = FillMethod.Horizontal;
        trail.FillAmount = bar.FillAmount = 1f;
        var progress = panel.AddComponent<ProgressBar>();
        progress.Bar = bar;
        progress.Trail = trail;

        var percent = Label("Percent", panel, "100%", 18f, new Color(1f, 1f, 1f, 0.8f), new Vector2(0, 0.5f), new Vector2(212, 12), new Vector2(150, 24));

        player.HealthBar = bar;
        player.TextForHealth = percent;
        player.HealthText = healthText;
        player.healthUiText = value;
        player.HealthProgressBar = progress;
        player.UpdateHealthDisplays();
        return panel;
    }

    internal static SceneObject Element(string name, SceneObject parent, Vector2 anchor, Vector2 position, Vector2 size, Color color, Sprite? sprite = null)
    {
        var o = new SceneObject(name, parent);
        o.AddComponent<UIRect>().Anchor(anchor, position, size, new Vector2(0.5f, 0.5f));
        var img = o.AddComponent<Image>();
        img.Color = color;
        img.Sprite = sprite;
        img.RaycastTarget = false;
        return o;
    }

    internal static Text Label(string name, SceneObject parent, string content, float size, Color color, Vector2 anchor, Vector2 position, Vector2 box)
    {
        var o = new SceneObject(name, parent);
        o.AddComponent<UIRect>().Anchor(anchor, position, box, new Vector2(0.5f, 0.5f));
        var t = o.AddComponent<Text>();
        t.Content = content;
        t.FontSize = size;
        t.Color = color;
        t.Alignment = TextAnchor.MiddleCenter;
        t.Outline = new Color(0, 0, 0, 0.6f);
        return t;
    }
}
