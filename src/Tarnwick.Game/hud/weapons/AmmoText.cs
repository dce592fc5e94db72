using System.Globalization;
using Tarnwick.Platform;

namespace Tarnwick.Game.Hud.Weapons;

/// <summary>
/// The ammunition counter: the magazine (<see cref="ammoGui"/>) and, for magazine weapons, the reserve
/// (<see cref="ammoGui2"/>), shown as "30" and "/ 120". Weapons without a magazine show their one count.
/// PERF: the number strings are cached, so a firing weapon allocates nothing once each count was seen.
/// </summary>
public sealed class AmmoText : Behaviour
{
    public int ammoGui;
    public int ammoGui2;
    public bool showMags = true;
    /// <summary>The magazine count (or the single count).</summary>
    public Text? text;
    /// <summary>The reserve, shown only with <see cref="showMags"/>.</summary>
    public Text? reserveText;

    private int _shownMag = int.MinValue, _shownReserve = int.MinValue;
    private bool _shownMags;

    private static readonly string?[] s_numbers = new string?[10000];
    private static readonly string?[] s_reserves = new string?[10000];

    protected override void Awake() => text ??= GetComponent<Text>();

    protected override void LateUpdate()
    {
        if (ammoGui == _shownMag && ammoGui2 == _shownReserve && showMags == _shownMags) return;
        _shownMag = ammoGui; _shownReserve = ammoGui2; _shownMags = showMags;
        if (text is not null) text.Content = Number(showMags ? ammoGui : ammoGui2);
        if (reserveText is not null)
        {
            reserveText.Enabled = showMags;
            if (showMags) reserveText.Content = Reserve(ammoGui2);
        }
    }

    /// <summary>What the counter reads, in one line ("30 / 120", or "3" without a magazine).</summary>
    public string Reading => showMags ? Number(ammoGui) + " " + Reserve(ammoGui2) : Number(ammoGui2);

    public static string Number(int n)
    {
        if (n < 0 || n >= s_numbers.Length) return n.ToString(CultureInfo.InvariantCulture);
        return s_numbers[n] ??= n.ToString(CultureInfo.InvariantCulture);
    }

    public static string Reserve(int n)
    {
        if (n < 0 || n >= s_reserves.Length) return "/ " + n.ToString(CultureInfo.InvariantCulture);
        return s_reserves[n] ??= "/ " + n.ToString(CultureInfo.InvariantCulture);
    }
}
