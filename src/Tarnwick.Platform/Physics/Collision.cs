namespace Tarnwick.Platform;

/// <summary>A contact reported to <see cref="Behaviour.OnCollisionEnter"/>. The physics module fills it.</summary>
public class Collision
{
    public Collider? Collider { get; set; }
    public SceneObject? Object => Collider?.Object;
}
