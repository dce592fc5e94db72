namespace Tarnwick.Platform;

/// <summary>Base of every collider. The physics module extends it.</summary>
public abstract class Collider : Behaviour
{
    public bool IsTrigger { get; set; }
}
