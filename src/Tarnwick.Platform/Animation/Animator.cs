using System.Numerics;

namespace Tarnwick.Platform;

/// <summary>
/// Runs an <see cref="AnimatorController"/> on a scene object: parameters, the current state and
/// its normalised time, triggers that stay set until a transition consumes them (or
/// <see cref="ResetTrigger"/>). Layer 0 is the controller's own states; the controller's
/// <see cref="AnimatorController.Layers"/> add layers 1, 2, ... with their own states, a part mask and a
/// weight (legs walk in layer 0 while the upper body aims, fires and reloads in layer 1). Parameters are set
/// in every layer. Calls that take a layer answer for that layer; a layer that does not exist reads as an
/// empty state and ignores what it is told.
/// <para>
/// When the object (or one of its children) has a <see cref="BodyPartMap"/>, every frame after the state
/// machines advance the animator poses the parts from the states' <see cref="BodyClip"/>s: each layer blends
/// its state with the one it is fading from, then covers the layers below on the parts of its mask by its
/// weight. A body taken over (a rag-doll) is left alone. Procedural motion comes after, through
/// <see cref="OnPose"/>. State events are sent to the object as named messages. Re-enabling the animator
/// starts every layer again from its default state.
/// </para>
/// </summary>
public sealed class Animator : Behaviour
{
    private readonly AnimatorStateMachine _machine = new();
    private readonly List<AnimatorStateMachine> _layers = new();
    private float[] _weights = [];
    private AnimatorController? _layersOf;
    private int _layerCount = -1;
    private BodyMask _drivenLastFrame;

    public AnimatorController? Controller
    {
        get => _machine.Controller;
        set
        {
            _machine.Controller = value;
            RebuildLayers();
        }
    }

    /// <summary>Playback speed of every state (1 normal, 0 frozen).</summary>
    public float Speed
    {
        get => _machine.Speed;
        set
        {
            float v = float.IsFinite(value) ? value : 1f;
            _machine.Speed = v;
            for (int i = 0; i < _layers.Count; i++) _layers[i].Speed = v;
        }
    }

    /// <summary>Advance with real time instead of game time (menus animating during a pause).</summary>
    public bool UnscaledTime { get; set; }

    /// <summary>The parts posed from the clips (found on the object or its children when it wakes, if not set).</summary>
    public BodyPartMap? Body { get; set; }

    /// <summary>Called every frame after the state machines advanced and the clips posed the body: content adds procedural motion.</summary>
    public Action<Animator>? OnPose { get; set; }

    /// <summary>The state machine of layer 0 (for pose code that reads the blend).</summary>
    public AnimatorStateMachine Machine => _machine;

    /// <summary>Layer 0 and every layer of the controller.</summary>
    public int LayerCount { get { SyncLayers(); return 1 + _layers.Count; } }

    /// <summary>The state machine of a layer, or null when there is no such layer.</summary>
    public AnimatorStateMachine? LayerMachine(int layer)
    {
        SyncLayers();
        return layer == 0 ? _machine : layer > 0 && layer <= _layers.Count ? _layers[layer - 1] : null;
    }

    /// <summary>The index of a layer by name (layer 0 answers to the controller's name), or -1.</summary>
    public int GetLayerIndex(string name)
    {
        var c = _machine.Controller;
        if (c is null) return -1;
        if (c.Name == name) return 0;
        for (int i = 0; i < c.Layers.Count; i++)
            if (c.Layers[i].Name == name) return i + 1;
        return -1;
    }

    /// <summary>How much a layer covers the layers below, 0–1 (layer 0 is always 1).</summary>
    public float GetLayerWeight(int layer)
    {
        SyncLayers();
        return layer == 0 ? 1f : layer > 0 && layer <= _layers.Count ? _weights[layer - 1] : 0f;
    }

    public void SetLayerWeight(int layer, float weight)
    {
        SyncLayers();
        if (layer <= 0 || layer > _layers.Count) return;
        _weights[layer - 1] = float.IsFinite(weight) ? Math.Clamp(weight, 0f, 1f) : 0f;
    }

    public string CurrentStateName => _machine.Current?.Name ?? "";
    public float NormalizedTime => _machine.NormalizedTime;

    public AnimatorStateInfo GetCurrentStateInfo(int layer = 0) => LayerMachine(layer)?.CurrentStateInfo ?? Empty;
    public AnimatorStateInfo GetPreviousStateInfo(int layer = 0) => LayerMachine(layer)?.PreviousStateInfo ?? Empty;
    public bool IsInTransition(int layer = 0) => LayerMachine(layer)?.IsInTransition ?? false;
    public bool IsInState(string name) => _machine.Current?.Name == name;
    public bool IsInState(string name, int layer) => LayerMachine(layer)?.Current?.Name == name;

    private static AnimatorStateInfo Empty => new("", 0f, 1f, false, 0f);

    public void SetTrigger(string name) { _machine.SetTrigger(name); for (int i = 0; i < _layers.Count; i++) _layers[i].SetTrigger(name); }
    public void ResetTrigger(string name) { _machine.ResetTrigger(name); for (int i = 0; i < _layers.Count; i++) _layers[i].ResetTrigger(name); }

    /// <summary>Whether the trigger waits in any layer.</summary>
    public bool IsTriggerSet(string name)
    {
        if (_machine.IsTriggerSet(name)) return true;
        for (int i = 0; i < _layers.Count; i++) if (_layers[i].IsTriggerSet(name)) return true;
        return false;
    }

    public void SetInteger(string name, int value) { _machine.SetInteger(name, value); for (int i = 0; i < _layers.Count; i++) _layers[i].SetInteger(name, value); }
    public int GetInteger(string name) => _machine.GetInteger(name);
    public void SetFloat(string name, float value) { _machine.SetFloat(name, value); for (int i = 0; i < _layers.Count; i++) _layers[i].SetFloat(name, value); }
    public float GetFloat(string name) => _machine.GetFloat(name);
    public void SetBool(string name, bool value) { _machine.SetBool(name, value); for (int i = 0; i < _layers.Count; i++) _layers[i].SetBool(name, value); }
    public bool GetBool(string name) => _machine.GetBool(name);
    public bool HasParameter(string name) => _machine.HasParameter(name);

    /// <summary>Jumps to a state of layer 0 at once; false when the controller has no such state.</summary>
    public bool Play(string stateName, float normalizedTime = 0f) => _machine.Play(stateName, normalizedTime);

    /// <summary>Jumps to a state of a layer at once; false when the layer or the state does not exist.</summary>
    public bool Play(string stateName, int layer, float normalizedTime = 0f) => LayerMachine(layer)?.Play(stateName, normalizedTime) ?? false;

    /// <summary>Moves layer 0 to a state, blending the pose from the current one over some seconds.</summary>
    public bool CrossFade(string stateName, float seconds, float normalizedTime = 0f) => _machine.CrossFade(stateName, seconds, normalizedTime);

    /// <summary>Moves a layer to a state, blending from its current one over some seconds.</summary>
    public bool CrossFade(string stateName, float seconds, int layer, float normalizedTime = 0f) =>
        LayerMachine(layer)?.CrossFade(stateName, seconds, normalizedTime) ?? false;

    /// <summary>Advances by an explicit time (tests and cut-scenes); the pose is written and the pose hook runs too.</summary>
    public void Advance(float seconds)
    {
        AdvanceMachines(seconds);
        PoseBody();
        OnPose?.Invoke(this);
    }

    protected override void Awake()
    {
        _machine.EventSink = SendEvent;
        Body ??= GetComponent<BodyPartMap>() ?? GetComponentInChildren<BodyPartMap>(includeInactive: true);
    }

    protected override void OnEnable()
    {
        _machine.Reset();
        for (int i = 0; i < _layers.Count; i++) _layers[i].Reset();
    }

    protected override void Update()
    {
        float dt = UnscaledTime ? World.Time.UnscaledDeltaTime : World.Time.DeltaTime;
        AdvanceMachines(dt);
        try { PoseBody(); }
        catch (Exception e) { Log.Exception(e, SafeName + " (Animator).PoseBody"); }
        if (OnPose != null)
        {
            try { OnPose(this); }
            catch (Exception e) { Log.Exception(e, SafeName + " (Animator).OnPose"); }
        }
    }

    private void AdvanceMachines(float dt)
    {
        SyncLayers();
        _machine.Update(dt);
        for (int i = 0; i < _layers.Count; i++) _layers[i].Update(dt);
    }

    // ---------------------------------------------------------------- layers

    private void SyncLayers()
    {
        var c = _machine.Controller;
        if (!ReferenceEquals(c, _layersOf) || (c?.Layers.Count ?? 0) != _layerCount) RebuildLayers();
    }

    private void RebuildLayers()
    {
        var c = _machine.Controller;
        _layersOf = c;
        _layerCount = c?.Layers.Count ?? 0;
        var old = _weights;
        _layers.Clear();
        _weights = new float[_layerCount];
        for (int i = 0; i < _layerCount; i++)
        {
            var layer = c!.Layers[i];
            // The layer's conditions read the animator's parameters: declare those first, with their own types.
            var m = new AnimatorStateMachine { ParametersFrom = c, Speed = _machine.Speed, EventSink = SendEvent };
            m.Controller = layer.Graph;
            _layers.Add(m);
            _weights[i] = i < old.Length ? old[i] : layer.Weight;
        }
    }

    // ---------------------------------------------------------------- pose

    private void PoseBody()
    {
        var body = Body;
        var c = _machine.Controller;
        if (body is null || c is null || body.TakenOver || !body.IsAlive) { _drivenLastFrame = BodyMask.None; return; }
        var mapped = body.Mapped;
        var driven = BodyMask.None;
        for (int p = 0; p < BodyParts.Count; p++)
        {
            var part = (BodyPart)p;
            if (!mapped.Contains(part)) continue;
            var rot = Quaternion.Identity;
            bool any = false;
            // Layer 0: the state and the one it fades from; a part only one of them moves fades to or from rest.
            if (Sample(_machine, part, out var r0))
            {
                rot = r0;
                any = true;
            }
            for (int i = 0; i < _layers.Count; i++)
            {
                float w = _weights[i];
                if (w <= 0f || !c.Layers[i].Mask.Contains(part)) continue;
                var m = _layers[i];
                if (!Moves(m, part, out bool cur, out bool prev)) continue;
                // A layer fading in from a state that moves nothing (or out to one) covers the layers below partly.
                float cover = cur && prev ? 1f : cur ? m.BlendWeight : 1f - m.BlendWeight;
                rot = Quaternion.Slerp(rot, LayerRotation(m, part, cur, prev), w * cover);
                any = true;
            }
            if (any)
            {
                body.Pose(part, rot);
                driven |= part.Mask();
            }
            else if (_drivenLastFrame.Contains(part))
            {
                body.Pose(part, Quaternion.Identity); // no longer moved by any clip: back to rest
            }
        }
        _drivenLastFrame = driven;
    }

    /// <summary>Whether the current state, or the one being faded from, moves a part.</summary>
    private static bool Moves(AnimatorStateMachine m, BodyPart part, out bool current, out bool previous)
    {
        current = m.Current?.Clip is { } cc && cc.Drives(part);
        previous = m.Previous?.Clip is { } pc && pc.Drives(part);
        return current || previous;
    }

    /// <summary>Layer 0's rotation of a part: both states' samples blended, a state that does not move it counting as rest.</summary>
    private static bool Sample(AnimatorStateMachine m, BodyPart part, out Quaternion rotation)
    {
        rotation = Quaternion.Identity;
        if (!Moves(m, part, out bool current, out bool previous)) return false;
        var rc = current ? m.Current!.Clip!.Sample(part, m.NormalizedTime) : Quaternion.Identity;
        if (m.Previous is null) { rotation = rc; return true; }
        var rp = previous ? m.Previous.Clip!.Sample(part, m.PreviousNormalizedTime) : Quaternion.Identity;
        rotation = Quaternion.Slerp(rp, rc, m.BlendWeight);
        return true;
    }

    /// <summary>An upper layer's own rotation of a part: the two states blended when both move it, else the one that does.</summary>
    private static Quaternion LayerRotation(AnimatorStateMachine m, BodyPart part, bool current, bool previous)
    {
        if (current && previous)
            return Quaternion.Slerp(m.Previous!.Clip!.Sample(part, m.PreviousNormalizedTime), m.Current!.Clip!.Sample(part, m.NormalizedTime), m.BlendWeight);
        return current ? m.Current!.Clip!.Sample(part, m.NormalizedTime) : m.Previous!.Clip!.Sample(part, m.PreviousNormalizedTime);
    }

    private void SendEvent(string message) => Object.SendMessage(message);
}
