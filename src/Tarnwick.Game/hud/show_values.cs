using Tarnwick.Game.Menus;
using Tarnwick.Game.Services;
using Tarnwick.Platform;

namespace Tarnwick.Game.Hud;

/// <summary>Fills a text with a saved count: 0 coins, 1 stars, 2 med kits, 3 air strikes.</summary>
public sealed class show_values : Behaviour
{
    public int type;
    public Text? text;
    public int coins_count;
    public int medic;
    public int airstrike;
    public int total_str;

    protected override void Awake() => show();
    protected override void OnEnable() => show();
    protected override void Start() => show();

    public void show()
    {
        int value;
        switch (type)
        {
            case 0: value = coins_count = SaveStore.GetInt(SaveKeys.total_coins, 0); break;
            case 1: value = total_str = cal_stars(); break;
            case 2: value = medic = SaveStore.GetInt(SaveKeys.medic_pack_count, 0); break;
            case 3: value = airstrike = SaveStore.GetInt(SaveKeys.air_strike_count, 0); break;
            default:
                if (LogController.can_show_logs) Log.Info("select your type");
                return;
        }
        if (text is not null) text.Content = Numbers.Of(value);
    }

    /// <summary>The stars of every level: digits 1 to 30 of each of the three saved star strings.</summary>
    public static int cal_stars()
    {
        int total = 0;
        total += Stars(SaveStore.GetString(SaveKeys.stars_value1, ""));
        total += Stars(SaveStore.GetString(SaveKeys.stars_value2, ""));
        total += Stars(SaveStore.GetString(SaveKeys.stars_value3, ""));
        return total;
    }

    /// <summary>Positions 1 to 30 of one star string (position 0 is not a level); a non-digit counts −1, a short string stops early.</summary>
    public static int Stars(string? s)
    {
        if (s is null) return 0;
        int total = 0;
        int end = Math.Min(30, s.Length - 1);
        for (int i = 1; i <= end; i++)
        {
            char c = s[i];
            total += c is >= '0' and <= '9' ? c - '0' : -1;
        }
        return total;
    }
}

/// <summary>A world-space health bar: its foreground shrinks toward its left end.</summary>
public sealed class health_bar_controller : Behaviour
{
    public SceneObject? foreground;

    public void change_health(int health_value)
    {
        if (foreground is null) return;
        float x = Math.Clamp(health_value / 100f, 0f, 1f);
        foreground.Transform.LocalScale = new System.Numerics.Vector3(x, 1f, 1f);
        var p = foreground.Transform.LocalPosition;
        foreground.Transform.LocalPosition = new System.Numerics.Vector3(-1.5f * (1f - x), p.Y, p.Z);
    }
}
