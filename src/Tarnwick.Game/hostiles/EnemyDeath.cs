using System.Numerics;
using Tarnwick.Platform;

namespace Tarnwick.Game.Hostiles;

/// <summary>A fallen soldier's death cry and blood, played each time its object is enabled.</summary>
public sealed class EnemyDeath : Behaviour
{
    public AudioClip[] deathSounds = [];
    public SceneObject? blood;
    public AudioSource? AS;

    protected override void OnEnable()
    {
        AS = GetComponent<AudioSource>();
        if (deathSounds.Length == 0) return;
        var clip = deathSounds[GameRandom.Range(0, deathSounds.Length)];
        AS?.PlayOneShot(clip);
        blood?.SetActive(true);
    }
}

/// <summary>Throws loose parts apart when enabled: a force on each part's rigid body along the flagged axes.</summary>
public sealed class ScatterParts : Behaviour
{
    public bool x, y, z;
    public float minimumForce;
    public float maximumForce = 10f;
    public SceneObject[] partsToScatter = [];

    protected override void OnEnable()
    {
        foreach (var part in partsToScatter)
        {
            if (part is null || !part.IsAlive) continue;
            if (part.GetComponent<Rigidbody>() is not { } body)
            {
                if (Services.LogController.can_show_logs) Log.Info("Rigid Body is not found on " + part.Name);
                continue;
            }
            var f = part.Transform.Position;
            if (x) f.X *= GameRandom.Range(minimumForce, maximumForce);
            if (y) f.Y *= GameRandom.Range(minimumForce, maximumForce);
            if (z) f.Z *= GameRandom.Range(minimumForce, maximumForce);
            body.AddForce(f);
        }
    }
}

/// <summary>A warning shown for 4 s when the player walks into the trigger at the edge of the map.</summary>
public sealed class BoundaryEffect : Behaviour
{
    /// <summary>The warning effect object (the name hides the component's own object on purpose: it is the configured field).</summary>
    public new SceneObject? Object;

    protected override void OnTriggerEnter(Collider other)
    {
        if (!other.Object.CompareTag("Player") || Object is null || Object.ActiveSelf) return;
        Object.SetActive(true);
        Invoke(nameof(HideWarning), 4f);
    }

    public void HideWarning() => Object?.SetActive(false);
}
