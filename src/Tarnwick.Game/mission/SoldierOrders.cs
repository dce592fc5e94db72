using Tarnwick.Game.Hostiles;
using Tarnwick.Platform;

namespace Tarnwick.Game.Mission;

/// <summary>
/// What every soldier in the scene was ordered to do (attack, hunt) at one moment, so a pause can freeze
/// them all and the resume can give each one back exactly the orders it had. A soldier that died or was
/// destroyed meanwhile is skipped. The lists are kept between pauses.
/// </summary>
public sealed class SoldierOrders
{
    private readonly List<AI> _soldiers = new(32);
    private readonly List<bool> _attack = new(32);
    private readonly List<bool> _hunt = new(32);

    public int Count => _soldiers.Count;

    /// <summary>Records the orders of every soldier alive in <paramref name="world"/> (inactive ones too).</summary>
    public void Hold(World world)
    {
        Clear();
        Scene.FindObjectsOfType(_soldiers, includeInactive: true);
        for (int i = 0; i < _soldiers.Count; i++)
        {
            _attack.Add(_soldiers[i].IsAllowToAttack);
            _hunt.Add(_soldiers[i].huntPlayer);
        }
    }

    /// <summary>Withdraws every recorded soldier's orders (nobody attacks or hunts).</summary>
    public void Freeze()
    {
        for (int i = 0; i < _soldiers.Count; i++)
        {
            if (!_soldiers[i].IsAlive) continue;
            _soldiers[i].IsAllowToAttack = false;
            _soldiers[i].huntPlayer = false;
        }
    }

    /// <summary>Gives every recorded soldier that still lives its orders back, then forgets them.</summary>
    public void Restore()
    {
        for (int i = 0; i < _soldiers.Count; i++)
        {
            var s = _soldiers[i];
            if (!s.IsAlive) continue;
            s.IsAllowToAttack = _attack[i];
            s.huntPlayer = _hunt[i];
        }
        Clear();
    }

    public void Clear()
    {
        _soldiers.Clear();
        _attack.Clear();
        _hunt.Clear();
    }
}
