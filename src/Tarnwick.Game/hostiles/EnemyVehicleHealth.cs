using Tarnwick.Platform;

namespace Tarnwick.Game.Hostiles;

/// <summary>Health of an enemy ground vehicle; bullets take 10–14 whatever the weapon.</summary>
public sealed class EnemyVehicleHealth : Behaviour
{
    public float health = 300f;
    public bool destroyed;
    public int hits;

    public void ApplyDamage(float damage)
    {
        if (destroyed) return;
        hits++;
        health -= damage;
        if (health <= 0f) { health = 0f; destroyed = true; Object.SendMessage("OnVehicleDestroyed"); }
    }
}

/// <summary>Health of an enemy helicopter; bullets take 10–14 whatever the weapon.</summary>
public sealed class hi_EnemyVehicleHealth : Behaviour
{
    public float health = 200f;
    public bool destroyed;
    public int hits;

    public void ApplyDamage(float damage)
    {
        if (destroyed) return;
        hits++;
        health -= damage;
        if (health <= 0f) { health = 0f; destroyed = true; Object.SendMessage("OnVehicleDestroyed"); }
    }
}

/// <summary>Marks a helicopter for the crosshair (the flight controller comes with the vehicles).</summary>
public sealed class heli_controller : Behaviour { }

/// <summary>Marks a ground vehicle driven by the car-physics layer (the driving comes with the vehicles).</summary>
public sealed class VehicleController : Behaviour { }
