#pragma warning disable CS8981 // the component names are part of the game's interface

namespace Tarnwick.Game.Menus;

public partial class preloadingscene
{
    /// <summary>First value of "total_coins" unless a testing switch changes <c>default_coins</c>.</summary>
    public const int DefaultCoins = 10;
}
