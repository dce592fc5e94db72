using System.Numerics;
using Tarnwick.Game.Content;
using Tarnwick.Game.Hostiles;
using Tarnwick.Platform;

namespace Tarnwick.Game.Player;

// On foot (the Assault module and team deathmatch): the soldiers come for the player and open fire once
// they see him within their range. The pilot meets them before that, through the sight, keeps moving
// across their line of fire, steps back from the ones that close in, and spends its supplies in time: the
// med kit before health runs out, a grenade into a bunch of them, the air strike when too many shoot at once.
public sealed partial class AutoPilot
{
    /// <summary>On foot an enemy in sight farther than this is fought through the sight.</summary>
    public const float OnFootZoomDistance = 6f;

    /// <summary>Closer than this the pilot backs away from the soldier it fights.</summary>
    public const float KeepAway = 27f;

    /// <summary>Seconds without any enemy in sight before the pilot goes looking for the nearest.</summary>
    public const float SeekAfter = 4f;

    /// <summary>
    /// Soldiers shooting at the pilot at once that call for the air strike (fewer when health is low): seldom, so
    /// that strikes are left for the modules that follow (helicopters at the machine-gun post).
    /// </summary>
    public const int StrikeCrowd = 7, StrikeCrowdWounded = 3;

    private bool _onFoot;
    private Key _strafeKey = Key.D;
    private float _strafeUntil, _lastSeen = -100f, _lastMedKit = -100f, _lastStrike = -100f, _lastHealth = -1f, _lastHurt = -100f;
    private int _shooters;

    /// <summary>Soldiers that shot at the pilot at the last count, and air strikes called so far (for reports).</summary>
    public int Shooters => _shooters;
    public int Strikes { get; private set; }

    /// <summary>
    /// How much nearer than it is a soldier counts when the pilot picks whom to fight on foot: one shooting at
    /// the pilot first, then one within its firing range, a wounded one sooner, and the one in the sight
    /// already a little sooner still (turning away from it wastes the aim).
    /// </summary>
    private float OnFootWeight(AI ai)
    {
        float w = 1f;
        bool onPlayer = ai.target is { } t && ai.playerTransform is { } p && t == p;
        if (onPlayer && ai.AmAttacking) w *= 0.45f;
        else if (onPlayer && ai.targetVisible) w *= 0.7f;
        if (ai.CharacterDamageComponent is { } cd && cd.initialHitPoints > 0f && cd.hitPoints < cd.initialHitPoints) w *= 0.8f;
        if (ReferenceEquals(ai.Object, _sighted)) w *= 0.7f;
        return w;
    }

    /// <summary>
    /// Movement and supplies on foot. In sight of an enemy the pilot stands and fights, stepping from side to
    /// side (a crossing target is hard to hit) and backing off one that comes too close; with nobody in sight
    /// it holds its ground a moment (the soldiers come to it) and then walks toward the nearest.
    /// </summary>
    private void DriveOnFoot(World world, InputState input, MissionSceneParts parts, SceneObject? target, bool visible, float dist, float dt, float now)
    {
        var walker = parts.Rig.Walker;
        var player = parts.Rig.Player;
        CountShooters(parts.Rig.Player.Transform);
        if (_lastHealth >= 0f && player.hitPoints < _lastHealth) _lastHurt = now;
        _lastHealth = player.hitPoints;
        if (visible) _lastSeen = now;

        Supplies(input, parts, now);

        // Standing: a crouch halves the pace across the enemy's sight.
        if (walker.crouched && now - _lastCrouchPress > 0.5f)
        {
            Hold(input, Key.C);
            _lastCrouchPress = now;
        }

        if (target is null) { Walk(input, parts, false, dt); return; }
        if (!visible)
        {
            bool seek = now - _lastSeen > SeekAfter && dist > HoldDistance && AimError < 35f;
            Walk(input, parts, seek, dt);
            return;
        }

        // In sight but far (a sniper across the field): closer, as before; the ones nearer come first anyway.
        if (dist > FightDistance)
        {
            Walk(input, parts, AimError < 35f, dt);
            return;
        }

        // In sight: across the line to it, changing side every second or so, and back when it is close.
        _stuckTime = _dodgeTime = 0f;
        var feet = walker.Feet;
        float moved = Vector2.Distance(new Vector2(feet.X, feet.Z), new Vector2(_lastFeet.X, _lastFeet.Z));
        _lastFeet = feet;
        bool blocked = dt > 0f && moved / dt < 0.4f && now < _strafeUntil - 0.3f;
        if (now >= _strafeUntil || blocked)
        {
            _strafeKey = _strafeKey == Key.A ? Key.D : Key.A;
            // A pace of its own (not the game's random draws): 0.7 to 1.5 s.
            _strafeUntil = now + 0.7f + 0.8f * ((_frame * 2654435761u >> 16) & 1023) / 1023f;
        }
        Hold(input, _strafeKey);
        if (dist < KeepAway) Hold(input, Key.S);
    }

    /// <summary>Counts the soldiers whose fire is on the pilot now (a player sees their muzzles).</summary>
    private void CountShooters(Transform playerBody)
    {
        _shooters = 0;
        var npcs = _registry?.Npcs;
        if (npcs is null) return;
        for (int i = 0; i < npcs.Count; i++)
        {
            var ai = npcs[i];
            if (!ai.IsActiveAndEnabled || ai.CharacterDamageComponent is not { IsCompanion: false, hitPoints: > 0f }) continue;
            if (ai.AmAttacking && ai.target is { } t && t == playerBody) _shooters++;
        }
    }

    /// <summary>
    /// The med kit once health is down by more than a kit gives back (none of it is wasted), at once when
    /// health is low; the air strike when a crowd shoots at the pilot, or a smaller one while it is hurt.
    /// </summary>
    private void Supplies(InputState input, MissionSceneParts parts, float now)
    {
        var player = parts.Rig.Player;
        var gui = parts.InGameGui;
        float max = player.maximumHitPoints;
        if (player.hitPoints > 0f && gui.total_medic_packs > 0 && now - _lastMedKit > 1.5f
            && (player.hitPoints < max - MedKitHeal || player.hitPoints < max * 0.4f))
        {
            Hold(input, Key.M);
            _lastMedKit = now;
        }
        bool crowded = _shooters >= StrikeCrowd || (_shooters >= StrikeCrowdWounded && player.hitPoints < max * 0.45f);
        if (crowded && gui.total_air_strikes > 0 && !gui.AirStrikePressed && now - _lastStrike > 3f)
        {
            Hold(input, Key.N);
            _lastStrike = now;
            Strikes++;
        }
    }

    /// <summary>Hit points a med kit gives back.</summary>
    private const float MedKitHeal = 150f;
}
