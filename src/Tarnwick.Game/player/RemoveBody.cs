using Tarnwick.Platform;

namespace Tarnwick.Game.Player;

/// <summary>Body-removal timer: while enabled, removes its object <see cref="bodyStayTime"/> seconds later.</summary>
public sealed class RemoveBody : Behaviour
{
    public float bodyStayTime = 5f;
    private float _since;

    protected override void OnEnable() => _since = 0f;

    protected override void Update()
    {
        _since += Time.DeltaTime;
        if (_since >= bodyStayTime) { SceneObject.Destroy(Object); Enabled = false; }
    }
}
