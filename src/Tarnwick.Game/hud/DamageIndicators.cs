using System.Numerics;
using Tarnwick.Game.Hostiles;
using Tarnwick.Game.Player;
using Tarnwick.Platform;

namespace Tarnwick.Game.Hud;

/// <summary>The red screen of a hit: jumps to the given colour and fades away over the given time (real time).</summary>
public sealed class PainFade : Behaviour
{
    public Image? Screen;
    private Color _color;
    private float _duration = 0.75f, _age = float.PositiveInfinity;

    public void FadeIn(Color color, float seconds)
    {
        _color = color;
        _duration = MathF.Max(0.05f, seconds);
        _age = 0f;
        if (Screen is not null) { Screen.Enabled = true; Screen.Color = color; }
    }

    /// <summary>Current strength of the flash (0 when gone), for tests.</summary>
    public float Alpha => Screen is { Enabled: true } s ? s.Color.A : 0f;

    protected override void LateUpdate()
    {
        if (Screen is null || float.IsPositiveInfinity(_age)) return;
        _age += Time.UnscaledDeltaTime;
        float k = 1f - _age / _duration;
        if (k <= 0f) { Screen.Enabled = false; _age = float.PositiveInfinity; return; }
        Screen.Color = new Color(_color.R, _color.G, _color.B, _color.A * k * k);
    }
}

/// <summary>
/// Arrows around the screen centre that point toward whoever hurt the player, one per attacker, fading
/// out over their time to show. They follow the attacker while it lives and the view as it turns.
/// </summary>
public sealed class DamageIndicators : Behaviour
{
    public const int ArrowCount = 6;
    public const int Directions = 32;
    public float Radius = 150f;
    public Color ArrowColor = new(0.95f, 0.12f, 0.08f, 0.9f);
    public Transform? View;

    private sealed class Arrow
    {
        public SceneObject Obj = null!;
        public Image Image = null!;
        public UIRect Rect = null!;
        public SceneObject? Sender;
        public Vector3 Position;
        public float Left, Total;
    }

    private readonly Arrow[] _arrows = new Arrow[ArrowCount];
    private Action<bl_IndicatorInfo>? _handler;
    private static Sprite?[]? s_sprites;

    /// <summary>Arrows showing now, for tests.</summary>
    public int Showing { get { int n = 0; foreach (var a in _arrows) if (a is { Left: > 0f }) n++; return n; } }

    /// <summary>Screen angle (degrees, clockwise from straight up) of the first arrow shown for <paramref name="sender"/>, or NaN.</summary>
    public float AngleOf(SceneObject sender)
    {
        foreach (var a in _arrows)
            if (a is { Left: > 0f } && a.Sender == sender) return ScreenAngle(a.Position);
        return float.NaN;
    }

    protected override void Awake()
    {
        for (int i = 0; i < ArrowCount; i++)
        {
            var o = HealthDisplay.Element("Arrow", Object, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(72, 72), ArrowColor);
            var a = new Arrow { Obj = o, Image = o.GetComponent<Image>()!, Rect = o.GetComponent<UIRect>()! };
            o.SetActive(false);
            _arrows[i] = a;
        }
    }

    protected override void OnEnable()
    {
        _handler ??= Show;
        bl_DamageDelegate.OnIndicator += _handler;
    }

    protected override void OnDisable()
    {
        if (_handler is not null) bl_DamageDelegate.OnIndicator -= _handler;
    }

    public void Show(bl_IndicatorInfo info)
    {
        Arrow? slot = null;
        foreach (var a in _arrows)
            if (a.Left > 0f && info.Sender is not null && a.Sender == info.Sender) { slot = a; break; }
        if (slot is null)
            foreach (var a in _arrows)
                if (slot is null || a.Left < slot.Left) slot = a;
        slot!.Sender = info.Sender;
        slot.Position = info.Direction;
        slot.Total = slot.Left = float.IsFinite(info.TimeToShow) && info.TimeToShow > 0f ? info.TimeToShow : 7f;
        slot.Obj.SetActive(true);
        Place(slot);
    }

    private Transform? Eye => View is { IsAlive: true } ? View : Camera.Main?.Transform;

    /// <summary>Clockwise angle on screen (0 = ahead, 90 = to the right) toward a world position.</summary>
    private float ScreenAngle(Vector3 target)
    {
        var eye = Eye;
        if (eye is null) return 0f;
        var to = target - eye.Position;
        var fwd = eye.Forward;
        var right = eye.Right;
        float x = Vector3.Dot(to, right), z = Vector3.Dot(to, new Vector3(fwd.X, 0f, fwd.Z));
        if (MathF.Abs(x) < 1e-5f && MathF.Abs(z) < 1e-5f) return 0f;
        return MathF.Atan2(x, z) * 180f / MathF.PI;
    }

    private void Place(Arrow a)
    {
        float deg = ScreenAngle(a.Position);
        float rad = deg * MathF.PI / 180f;
        a.Rect.AnchoredPosition = new Vector2(MathF.Sin(rad), MathF.Cos(rad)) * Radius;
        int bucket = ((int)MathF.Round(deg / (360f / Directions)) % Directions + Directions) % Directions;
        a.Image.Sprite = ArrowSprite(bucket);
        float fade = Math.Clamp(a.Left / MathF.Min(1.5f, a.Total), 0f, 1f);
        a.Image.Color = new Color(ArrowColor.R, ArrowColor.G, ArrowColor.B, ArrowColor.A * fade);
    }

    protected override void LateUpdate()
    {
        float dt = Time.UnscaledDeltaTime;
        foreach (var a in _arrows)
        {
            if (a.Left <= 0f) continue;
            a.Left -= dt;
            if (a.Left <= 0f) { a.Obj.SetActive(false); a.Sender = null; continue; }
            if (a.Sender is { IsAlive: true } s) a.Position = s.Transform.Position;
            Place(a);
        }
    }

    /// <summary>A red chevron pointing outward at one of <see cref="Directions"/> angles, drawn once.</summary>
    private static Sprite ArrowSprite(int bucket)
    {
        var sprites = Volatile.Read(ref s_sprites) ?? PrepareArrows();
        return sprites[bucket] ?? PrepareArrows()[bucket]!;
    }

    private static readonly object s_arrowGate = new();

    /// <summary>Draws every direction's chevron once (the HUD's build calls it, so no hit in play draws one).</summary>
    public static Sprite?[] PrepareArrows()
    {
        lock (s_arrowGate)
        {
            if (s_sprites is { } done) return done;
            var sprites = new Sprite?[Directions];
            for (int b = 0; b < Directions; b++) sprites[b] = MakeArrow(b * 360f / Directions);
            Volatile.Write(ref s_sprites, sprites);
            return sprites;
        }
    }

    private static Sprite MakeArrow(float degrees)
    {
        const int size = 64;
        var tex = new Texture2D(size, size, "hud damage arrow " + degrees);
        float rad = degrees * MathF.PI / 180f;
        // Screen space of the texture: y grows downward in rows, so "up" is −y.
        var dir = new Vector2(MathF.Sin(rad), -MathF.Cos(rad));
        var side = new Vector2(-dir.Y, dir.X);
        float c = (size - 1) * 0.5f;
        for (int y = 0; y < size; y++)
        for (int x = 0; x < size; x++)
        {
            var p = new Vector2((x - c) / c, (y - c) / c);
            float along = Vector2.Dot(p, dir), across = MathF.Abs(Vector2.Dot(p, side));
            // A wedge: wide at the back, a point at the front, a notch cut from the back.
            float half = 0.62f * (0.75f - along);
            float edge = MathF.Min(half - across, along + 0.55f - across * 0.6f);
            float a = Math.Clamp(edge * 20f, 0f, 1f) * (along < 0.75f ? 1f : 0f);
            tex.SetPixel(x, y, new Color32(255, 255, 255, (byte)(a * 255f)));
        }
        tex.Apply();
        return new Sprite(tex, "damage arrow");
    }
}

/// <summary>The hit marker: a white cross around the crosshair for a moment after the player's shot lands.</summary>
public sealed class HitMarker : Behaviour
{
    public FPSPlayer? Player;
    public Image? Marker;
    public float ShowTime = 0.25f;
    private static Sprite? s_sprite;

    public static Sprite Sprite => s_sprite ??= MakeSprite();

    protected override void LateUpdate()
    {
        if (Player is null || Marker is null) return;
        float since = Time.GameTime - Player.hitTime;
        bool show = since >= 0f && since < ShowTime && Player.hitPoints >= 1f;
        Marker.Enabled = show;
        if (!show) return;
        Player.hitMarkerState = true;
        Marker.Color = new Color(1f, 1f, 1f, 0.95f * (1f - since / ShowTime));
    }

    private static Sprite MakeSprite()
    {
        const int size = 64;
        var tex = new Texture2D(size, size, "hud hit marker");
        float c = (size - 1) * 0.5f;
        for (int y = 0; y < size; y++)
        for (int x = 0; x < size; x++)
        {
            float dx = MathF.Abs(x - c), dy = MathF.Abs(y - c);
            float r = MathF.Max(dx, dy);
            float diag = MathF.Abs(dx - dy);
            float a = r > 10f && r < 26f ? Math.Clamp(2.2f - diag, 0f, 1f) : 0f;
            tex.SetPixel(x, y, new Color32(255, 255, 255, (byte)(a * 255f)));
        }
        tex.Apply();
        return new Sprite(tex, "hit marker");
    }
}

/// <summary>Puts the player's health panel, red screen, attacker arrows and hit marker on the HUD, and gives the player the sounds of being hurt.</summary>
public static class DamageHud
{
    public sealed record Parts(SceneObject Canvas, SceneObject HealthPanel, PainFade Pain, DamageIndicators Arrows, HitMarker HitMarker);

    public static Parts Install(FPSPlayer player, Transform? view)
    {
        DamageIndicators.PrepareArrows();
        var canvasObj = new SceneObject("DamageCanvas");
        canvasObj.AddComponent<Canvas>().SortOrder = 8;

        var red = HealthDisplay.Element("PainFlash", canvasObj, default, default, default, new Color(0.7f, 0f, 0f, 0f));
        red.GetComponent<UIRect>()!.Stretch();
        var pain = red.AddComponent<PainFade>();
        pain.Screen = red.GetComponent<Image>();
        pain.Screen!.Enabled = false;

        var arrowsObj = new SceneObject("DamageArrows", canvasObj);
        arrowsObj.AddComponent<UIRect>().Stretch();
        var arrows = arrowsObj.AddComponent<DamageIndicators>();
        arrows.View = view;

        var markerObj = HealthDisplay.Element("HitMarker", canvasObj, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(44, 44), Color.White, HitMarker.Sprite);
        var marker = markerObj.AddComponent<HitMarker>();
        marker.Player = player;
        marker.Marker = markerObj.GetComponent<Image>();
        marker.Marker!.Enabled = false;

        var panel = HealthDisplay.Build(canvasObj, player);

        // The player's own voice and the slow-motion swells, on a flat source at the ears.
        var fx = player.otherfx ??= player.Object.AddComponent<AudioSource>();
        fx.SpatialBlend = 0f;
        player.painLittle ??= Content.CombatVoices.PainLittle;
        player.painBig ??= Content.CombatVoices.PainBig;
        player.die ??= Content.CombatVoices.PlayerDie;
        player.enterBulletTimeFx ??= Content.CombatVoices.SlowIn;
        player.exitBulletTimeFx ??= Content.CombatVoices.SlowOut;

        player.painFadeObj = red;
        player.painFadeComponent = pain;
        player.PainColor = new Color(0.75f, 0.02f, 0.0f, 0.3f);
        if (player.GetComponent<bl_DamageCallback>() is null) player.DamageCallback = player.Object.AddComponent<bl_DamageCallback>();
        return new Parts(canvasObj, panel, pain, arrows, marker);
    }
}
