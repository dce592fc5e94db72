using System.Numerics;
using Tarnwick.Game.Combat;
using Tarnwick.Game.Content;
using Tarnwick.Game.Hostiles;
using Tarnwick.Game.Mission;
using Tarnwick.Platform;

namespace Tarnwick.Game.Player;

/// <summary>
/// A computer player for the mission scene. Before each step it writes the keys, mouse buttons and mouse
/// motion a player would into the world's input state, so the game reads it exactly as it reads a person:
/// a click on the start panel, mouse motion to turn the view onto the nearest enemy (the look component and
/// its aim assist do the turning), the left button when the sight is on it, R when the magazine is empty,
/// the next weapon when the one in hand is spent, G to throw a grenade at a close enemy and M for the med kit.
/// On foot it walks toward the enemy it faces; at a post (gunner or sniper) it only turns the view.
/// </summary>
/// <remarks>Call <see cref="Drive"/> after the devices were read and before the world steps.</remarks>
public sealed partial class AutoPilot
{
    /// <summary>Closer than this the pilot stops walking and only fights.</summary>
    public const float HoldDistance = 10f;

    /// <summary>An enemy in sight closer than this is fought from where the pilot stands.</summary>
    public const float FightDistance = 60f;

    /// <summary>A grenade is thrown at an enemy between these distances, at most once per <see cref="GrenadeInterval"/>.</summary>
    public const float GrenadeMin = 8f, GrenadeMax = 22f, GrenadeInterval = 10f;

    /// <summary>Fraction of the aim error turned per frame (the view eases toward its target on its own).</summary>
    public const float AimGain = 0.3f;

    /// <summary>Closer than this a soldier in sight is aimed at the head, farther at the chest.</summary>
    public const float HeadShotDistance = 40f;

    /// <summary>Farther than this an enemy in sight is fought through the sight.</summary>
    public const float ZoomDistance = 30f;

    /// <summary>Frames the sight must rest on the target before the trigger goes down.</summary>
    public const int SteadyFrames = 2;

    /// <summary>Aim error in degrees within which the gun at the machine-gun post fires.</summary>
    public const float GunnerSight = 6f;

    /// <summary>How far in degrees the gun may point off the enemy and still fire (it never sits exactly on the view).</summary>
    public const float GunSway = 1.5f;

    /// <summary>Frames between single shots at the machine-gun post.</summary>
    public const int GunnerTapFrames = 5;

    /// <summary>Largest turn asked for in one frame, in degrees.</summary>
    public const float MaxTurnPerFrame = 12f;

    private readonly List<EnemyVehicleHealth> _vehicles = new();
    private MissionSceneParts? _parts;
    private NPCRegistry? _registry;
    private SceneObject? _sighted, _partsOwner;
    private Transform? _head, _chest;
    private int _frame, _steadyFrames;
    private bool _fireDown, _grenadeDown, _clickDown, _touchDown;
    private float _grenadeHeld, _lastGrenade = -100f, _lastZoomPress = -100f, _lastCrouchPress = -100f, _zoomedSince, _stuckTime, _dodgeTime, _vehicleScan;
    private Key _dodgeKey = Key.A;
    private Vector3 _lastFeet;
    private readonly Key[] _held = new Key[8];
    private int _heldCount;

    /// <summary>The target of the last frame, if any (a soldier or a vehicle).</summary>
    public SceneObject? Target { get; private set; }

    /// <summary>Distance to the target and whether it was in sight, at the last frame.</summary>
    public float TargetDistance { get; private set; }
    public bool TargetVisible { get; private set; }

    /// <summary>Aim error toward the target in degrees at the last frame.</summary>
    public float AimError { get; private set; }

    /// <summary>Shots asked for, grenades thrown, reloads and switches pressed so far (for reports).</summary>
    public int Triggers { get; private set; }
    public int Grenades { get; private set; }
    public int Reloads { get; private set; }
    public int Switches { get; private set; }

    /// <summary>Writes this frame's input. Does nothing while no mission scene is up.</summary>
    public void Drive(World world)
    {
        var input = world.Input;
        ReleaseHeld(input);
        _frame++;
        var parts = GameState.Of(world).LastMissionScene;
        if (parts is null || !parts.Rig.Root.IsAlive)
        {
            Reset(input);
            return;
        }
        if (!ReferenceEquals(parts, _parts))
        {
            _parts = parts;
            _registry = null;
            _sighted = null;
            _vehicles.Clear();
            _vehicleScan = 0f;
            _gunTarget = null;
            _fireDown = _grenadeDown = _clickDown = false;
        }
        var centre = new Vector2(world.ScreenWidth * 0.5f, world.ScreenHeight * 0.5f);

        // The start panel waits for a click; so does a free cursor during play.
        bool paused = world.Time.TimeScale <= 0f;
        if (parts.Hud.start_panel.ActiveInHierarchy || (!paused && parts.Rig.Input.cursorReleased))
        {
            SetFire(input, false);
            input.MousePosition = centre;
            Click(input, !_clickDown, centre);
            return;
        }
        if (_clickDown) Click(input, false, centre);
        if (!_grenadeDown) input.SetKey(Key.G, false);
        if (paused || parts.GameManager.is_game_ended() || !parts.Rig.FpsPlayer.ActiveInHierarchy || !parts.Starter.once_called)
        {
            SetFire(input, false);
            Target = null;
            return;
        }

        // The sniper's nest is fought through the scope (AutoPilot.Sniper.cs).
        if (game_starter.IsSniperOn) { DriveSniper(world, parts, input); return; }

        float dt = world.Time.DeltaTime;
        float now = (float)world.Time.GameTime;
        var starter = parts.Starter;
        // At the machine-gun post the mounted gun has its own handling.
        if (starter.IsGunner && DriveGunner(world, parts, input, now, dt)) return;
        bool atPost = starter.IsGunner || game_starter.IsSniperOn;
        _onFoot = !atPost;
        var eye = parts.Rig.MainCamera.Transform.Position;
        var target = PickTarget(world, eye, out var aimPoint, out bool visible);
        Target = target;
        // A soldier in sight is aimed at his body as it stands, crouches or lies: the head when near (a head
        // shot fells him at once), the chest farther off.
        if (target is not null && visible && PartOf(target, Vector3.DistanceSquared(eye, aimPoint) < HeadShotDistance * HeadShotDistance) is { } part)
        {
            var partPoint = part.TransformPoint(part.Object.Name == "Head" ? HeadCentre : ChestCentre);
            if (InSight(eye, partPoint, target)) aimPoint = partPoint;
        }

        // Turn the view through the mouse.
        var look = parts.Rig.Look;
        // On foot the view is the look rig's (the guns hang from it): a hit jolts the camera alone, for a moment.
        var fwd = (_onFoot ? parts.Rig.CameraRig : parts.Rig.MainCamera).Transform.Forward;
        float yawErr = 0f, pitchErr = 0f;
        if (target is not null)
        {
            var d = aimPoint - eye;
            if (d.LengthSquared() > 1e-4f)
            {
                d = Vector3.Normalize(d);
                yawErr = MathX.Wrap180(Yaw(d) - Yaw(fwd));
                pitchErr = Pitch(d) - Pitch(fwd);
            }
        }
        else
        {
            // Nothing to fight: level the view and sweep slowly so that the next enemy comes into sight.
            pitchErr = -Pitch(fwd);
            yawErr = atPost ? 0f : 1.5f;
        }
        AimError = MathF.Sqrt(yawErr * yawErr + pitchErr * pitchErr);
        float degPerPixel = parts.Rig.Input.mouseLookScale * SmoothMouseLook.sensitivityAmt * MathF.Max(world.Time.TimeScale, 0.05f);
        if (degPerPixel > 1e-5f && float.IsFinite(degPerPixel))
        {
            float tx = Math.Clamp(yawErr * AimGain, -MaxTurnPerFrame, MaxTurnPerFrame);
            float ty = Math.Clamp(pitchErr * AimGain, -MaxTurnPerFrame, MaxTurnPerFrame);
            // Mouse Y grows upward on this input state; an inverted look turns the other way.
            if (look.invertVerticalLook) ty = -ty;
            input.MouseDelta = new Vector2(tx / degPerPixel, ty / degPerPixel);
        }

        // Weapons: switch off a spent or empty hand, reload an empty magazine, fire when on target.
        var weapons = starter.PLayerWeaponScript;
        var weapon = weapons?.CurrentWeaponBehaviorComponent;
        bool ready = weapons is { switching: false } && weapon is { unarmed: false } && !parts.Rig.Ironsights.reloading;
        if (weapons is not null && !weapons.switching && weapon is not null && (weapon.unarmed || (weapon.bulletsLeft <= 0 && weapon.ammo <= 0)) && _frame % 40 == 0)
        {
            // A spent gun: the loaded one that best reaches the enemy, else the next in turn.
            float reach = target is null ? 0f : Vector3.Distance(eye, aimPoint);
            int loaded = weapon.unarmed ? 0 : BetterReach(weapons, weapon, reach);
            Hold(input, loaded > 0 ? Key.Alpha0 + loaded : Key.E);
            Switches++;
        }
        else if (ready && weapon!.bulletsLeft <= 0 && weapon.ammo > 0 && _frame % 20 == 0)
        {
            Hold(input, Key.R);
            Reloads++;
        }
        else if (ready && target is null && weapon!.bulletsLeft < weapon.bulletsPerClip / 2 && weapon.ammo > 0 && _frame % 30 == 0)
        {
            Hold(input, Key.R);
            Reloads++;
        }

        float dist = target is null ? float.MaxValue : Vector3.Distance(eye, aimPoint);
        TargetDistance = dist;
        TargetVisible = visible;

        // An enemy in sight beyond the reach of the gun in hand: take the owned gun that reaches it.
        if (ready && visible && dist > weapon!.range * 0.95f && _frame % 45 == 0 && BetterReach(weapons!, weapon, dist) is var slot and > 0)
        {
            Hold(input, Key.Alpha0 + slot);
            Switches++;
        }
        // The sight is on the target when the error is within the body's angular size (with a floor).
        float onTarget = MathF.Max(0.25f, MathX.Rad2Deg * MathF.Atan2(dist < HeadShotDistance ? 0.15f : 0.4f, MathF.Max(dist, 1f)));
        // The post's heavy gun is held on the enemy only roughly: it fires on a looser sight.
        if (starter.IsGunner) onTarget = MathF.Max(onTarget, GunnerSight);
        // ... and has stayed there for a few frames (recoil throws the view off after every shot).
        _steadyFrames = AimError < onTarget ? _steadyFrames + 1 : 0;
        // The sight (a toggle on the right button): at the sniper post and for far enemies on foot.
        var player = parts.Rig.Player;
        bool wantZoom = target is not null && visible && ready && (game_starter.IsSniperOn || (!starter.IsGunner && dist > (_onFoot ? OnFootZoomDistance : ZoomDistance) && dist < FightDistance));
        bool rightDown = false;
        if (wantZoom != player.zoomed && now - _lastZoomPress > 0.3f) { rightDown = true; _lastZoomPress = now; }
        input.SetMouseButton(MouseButton.Right, rightDown);
        if (!player.zoomed) _zoomedSince = now;
        // Through a scope the pilot waits for the sight to settle before it fires.
        bool settled = !game_starter.IsSniperOn || (player.zoomed && now - _zoomedSince > 0.5f);
        // A red cross-hair (an enemy right under it) fires at once, as does a sight that rests on the enemy.
        bool red = look.CrossHairScript is { enemyUnderCrosshair: true };
        // Shots leave along the gun, which sways behind the view on a fast turn: it must point at the enemy too.
        bool gunOn = weapon is not null && target is not null && AngleDeg(weapon.Transform.Forward, aimPoint - eye) < MathF.Max(onTarget * 1.5f, GunSway);
        bool aimed = gunOn && (red || _steadyFrames >= SteadyFrames);
        bool shoot = target is not null && visible && settled && aimed && dist < SightRange && ready && weapon!.bulletsLeft > 0;
        // Down three frames of four: a held trigger for automatic guns, fresh presses for the rest.
        bool down = shoot && (_frame & 3) != 3;
        // The heavy gun at the post kicks and spreads: single taps, the sight brought back between them.
        if (starter.IsGunner && down) down = _frame % GunnerTapFrames == 0;
        if (down && !_fireDown) Triggers++;
        SetFire(input, down);

        // A grenade at a close enemy on foot: G held a moment, then let go.
        if (_grenadeDown)
        {
            _grenadeHeld += dt;
            if (_grenadeHeld > 0.35f) _grenadeDown = false;
            input.SetKey(Key.G, _grenadeDown);
        }
        else if (!atPost && target is not null && visible && dist > GrenadeMin && dist < GrenadeMax && AimError < 6f && now - _lastGrenade > GrenadeInterval
                 && weapons is { switching: false } && weapons.grenadeOrder.Length > 0)
        {
            input.SetKey(Key.G, true);
            _grenadeDown = true;
            _grenadeHeld = 0f;
            _lastGrenade = now;
            Grenades++;
        }

        // The med kit when health runs low.
        if (player.hitPoints > 0f && player.hitPoints < player.maximumHitPoints * 0.35f && _frame % 60 == 0) Hold(input, Key.M);

        // On foot: fight from where it stands, on the move (AutoPilot.Assault); at a post it only turns the view.
        if (!atPost) DriveOnFoot(world, input, parts, target, visible, dist, dt, now);
    }

    /// <summary>
    /// The number key (1–9) of the owned, loaded gun of least range that still reaches <paramref name="dist"/>; else
    /// the longest reach; 0 when none beats the one in hand (any loaded gun beats a spent one).
    /// </summary>
    private static int BetterReach(PlayerWeapons weapons, WeaponBehavior inHand, float dist)
    {
        int best = 0;
        bool spent = inHand.bulletsLeft + inHand.ammo <= 0;
        float bestRange = spent ? 0f : inHand.range;
        bool bestReaches = false;
        int n = Math.Min(9, Math.Min(weapons.weaponOrder.Length - 1, weapons.weaponBehaviors.Length - 1));
        for (int i = 1; i <= n; i++)
        {
            var w = weapons.weaponBehaviors[i];
            if (w is null || ReferenceEquals(w, inHand) || !w.haveWeapon || w.unarmed || w.IsMeleeWeapon || w.bulletsLeft + w.ammo <= 0) continue;
            bool reaches = w.range >= dist;
            if (reaches ? (!bestReaches || w.range < bestRange) : (!bestReaches && w.range > bestRange)) { best = i; bestRange = w.range; bestReaches = reaches; }
        }
        return best;
    }

    private void Walk(InputState input, MissionSceneParts parts, bool forward, float dt)
    {
        var feet = parts.Rig.Walker.Feet;
        float moved = Vector2.Distance(new Vector2(feet.X, feet.Z), new Vector2(_lastFeet.X, _lastFeet.Z));
        _lastFeet = feet;
        if (!forward) { _stuckTime = 0f; return; }
        Hold(input, Key.W);
        if (_dodgeTime > 0f)
        {
            _dodgeTime -= dt;
            Hold(input, _dodgeKey);
            if ((_frame & 15) == 0) Hold(input, Key.Space);
            return;
        }
        if (dt > 0f && moved / dt < 0.5f) _stuckTime += dt; else _stuckTime = 0f;
        if (_stuckTime > 0.8f)
        {
            _stuckTime = 0f;
            _dodgeTime = 1.2f;
            _dodgeKey = _dodgeKey == Key.A ? Key.D : Key.A;
        }
    }

    /// <summary>
    /// The enemy to fight and where to aim at it: the closest one in sight, else the closest of all (to walk
    /// toward). The search in sight runs every few frames; the chosen one is checked every frame.
    /// </summary>
    private SceneObject? PickTarget(World world, Vector3 eye, out Vector3 aimPoint, out bool visible)
    {
        _registry ??= Scene.FindObjectOfType<NPCRegistry>();
        _vehicleScan -= world.Time.DeltaTime;
        if (_vehicleScan <= 0f)
        {
            _vehicleScan = 0.5f;
            Scene.FindObjectsOfType(_vehicles);
        }
        bool search = _frame % 6 == 0 || _sighted is null || !Alive(_sighted, out _);
        SceneObject? nearest = null, sighted = null;
        Vector3 nearestAim = default, sightedAim = default;
        float nearestD = float.MaxValue, sightedD = float.MaxValue;
        int count = Candidates();
        for (int i = 0; i < count; i++)
        {
            var o = Candidate(i, out var p, out float weight);
            if (o is null) continue;
            float d = Vector3.DistanceSquared(p, eye) * weight;
            if (d < nearestD) { nearestD = d; nearest = o; nearestAim = p; }
            if (search && d < sightedD && d < SightRange * SightRange && SeenAt(eye, o, ref p)) { sightedD = d; sighted = o; sightedAim = p; }
        }
        if (search) _sighted = sighted;
        else if (_sighted is not null && Alive(_sighted, out sightedAim) && SeenAt(eye, _sighted, ref sightedAim)) sighted = _sighted;
        else _sighted = null;

        visible = sighted is not null;
        aimPoint = visible ? sightedAim : nearestAim;
        return visible ? sighted : nearest;
    }

    // Heights of a soldier to try when his chest is hidden: his head over a car or a low wall, his hips under a bough.
    private static readonly float[] s_coverHeights = [1.62f, 0.9f];

    /// <summary>
    /// Whether <paramref name="o"/> shows at <paramref name="p"/>, or, for a soldier whose chest is hidden, at his head or
    /// hips (then <paramref name="p"/> moves there): a soldier who fires over a car at the player can be fired at.
    /// </summary>
    private static bool SeenAt(Vector3 eye, SceneObject o, ref Vector3 p)
    {
        if (InSight(eye, p, o)) return true;
        if (o.GetComponent<AI>() is null) return false;
        var feet = o.Transform.Position;
        for (int i = 0; i < s_coverHeights.Length; i++)
        {
            var q = feet + new Vector3(0f, s_coverHeights[i], 0f);
            if (InSight(eye, q, o)) { p = q; return true; }
        }
        return false;
    }

    /// <summary>Farthest an enemy is looked for in sight.</summary>
    public const float SightRange = 300f;

    private int Candidates() => (_registry?.Npcs.Count ?? 0) + _vehicles.Count;

    private SceneObject? Candidate(int i, out Vector3 aim, out float weight)
    {
        aim = default;
        weight = 1f;
        int npcs = _registry?.Npcs.Count ?? 0;
        if (i < npcs)
        {
            var ai = _registry!.Npcs[i];
            if (!ai.IsActiveAndEnabled || ai.CharacterDamageComponent is not { } cd || cd.IsCompanion || cd.hitPoints <= 0f) return null;
            aim = ai.Transform.Position + SoldierAim;
            if (_onFoot) weight *= OnFootWeight(ai);
            return ai.Object;
        }
        var v = _vehicles[i - npcs];
        if (!v.IsAlive || !v.IsActiveAndEnabled || v.destroyed || v.hitPoints <= 0f) return null;
        aim = v.Transform.Position + VehicleAim;
        // Vehicles count a little closer than they are: they are the bigger threat.
        weight = 0.8f;
        return v.Object;
    }

    private static readonly Vector3 SoldierAim = new(0f, 1.3f, 0f), VehicleAim = new(0f, 1f, 0f);

    private bool Alive(SceneObject o, out Vector3 aim)
    {
        aim = default;
        if (!o.IsAlive || !o.ActiveInHierarchy) return false;
        if (o.GetComponent<AI>() is { } ai)
        {
            if (!ai.IsActiveAndEnabled || ai.CharacterDamageComponent is not { hitPoints: > 0f }) return false;
            aim = o.Transform.Position + SoldierAim;
            return true;
        }
        if (o.GetComponent<EnemyVehicleHealth>() is { destroyed: false, hitPoints: > 0f })
        {
            aim = o.Transform.Position + VehicleAim;
            return true;
        }
        return false;
    }

    private static readonly int SightMask = Layers.Bit(Layers.World) | Layers.Bit(Layers.Breakable);

    /// <summary>No ground or structure between the eye and the point.</summary>
    private static bool InSight(Vector3 eye, Vector3 p, SceneObject target)
    {
        var d = p - eye;
        float len = d.Length();
        if (len < 1.5f) return true;
        if (!Physics.Raycast(eye, d / len, out var hit, len - 0.5f, SightMask, QueryTriggerInteraction.Ignore)) return true;
        // A vehicle's own hull stands in the way of its centre.
        for (var t = hit.Transform; t is not null; t = t.Parent)
            if (ReferenceEquals(t, target.Transform)) return true;
        return false;
    }

    /// <summary>The left button at the pointer; on a free cursor it is also finger 0, as the desktop reports it.</summary>
    private void Click(InputState input, bool down, Vector2 at)
    {
        input.SetMouseButton(MouseButton.Left, down);
        if (down && !input.CursorLocked) input.AddTouch(0, TouchPhase.Began, at);
        else if (!down && _touchDown) { input.MoveTouch(0, at); input.EndTouch(0); }
        _touchDown = down && !input.CursorLocked;
        _clickDown = down;
    }

    private static readonly Vector3 HeadCentre = new(0f, 0.15f, 0f), ChestCentre = new(0f, 0.25f, 0f);

    private Transform? PartOf(SceneObject target, bool head)
    {
        if (!ReferenceEquals(target, _partsOwner))
        {
            _partsOwner = target;
            bool soldier = target.GetComponent<AI>() is not null;
            _head = soldier ? target.Transform.FindDeep("Head") : null;
            _chest = soldier ? target.Transform.FindDeep("Chest") : null;
        }
        var t = head ? _head ?? _chest : _chest;
        return t is { } p && p.Object.IsAlive ? p : null;
    }

    private static float AngleDeg(Vector3 a, Vector3 b)
    {
        float la = a.Length(), lb = b.Length();
        if (la < 1e-6f || lb < 1e-6f) return 180f;
        return MathX.Rad2Deg * MathF.Acos(Math.Clamp(Vector3.Dot(a, b) / (la * lb), -1f, 1f));
    }

    private static float Yaw(Vector3 v) => MathX.Rad2Deg * MathF.Atan2(v.X, v.Z);
    private static float Pitch(Vector3 v) => MathX.Rad2Deg * MathF.Asin(Math.Clamp(v.Y, -1f, 1f));

    /// <summary>The left button as the trigger. Written every frame: a desktop backend rewrites the buttons from the real mouse first.</summary>
    private void SetFire(InputState input, bool down)
    {
        _fireDown = down;
        input.SetMouseButton(MouseButton.Left, down);
    }

    /// <summary>A key held for this frame only (released before the next drive).</summary>
    private void Hold(InputState input, Key k)
    {
        if (_heldCount >= _held.Length) return;
        input.SetKey(k, true);
        _held[_heldCount++] = k;
    }

    private void ReleaseHeld(InputState input)
    {
        for (int i = 0; i < _heldCount; i++) input.SetKey(_held[i], false);
        _heldCount = 0;
    }

    private void Reset(InputState input)
    {
        if (_fireDown || _clickDown) input.SetMouseButton(MouseButton.Left, false);
        if (_grenadeDown) input.SetKey(Key.G, false);
        _fireDown = _clickDown = _grenadeDown = false;
        _parts = null;
        _registry = null;
        Target = null;
    }
}
