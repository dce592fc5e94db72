using System.Numerics;
using Tarnwick.Game.Content;
using Tarnwick.Game.Content.Soldiers;
using Tarnwick.Game.Hostiles;
using Tarnwick.Game.Mission;
using Tarnwick.Platform;
using Tarnwick.Platform.Testing;

namespace Tarnwick.Game.Tests.Hostiles;

/// <summary>Counts the reports that reach the mission starter and the wave controller's object by message.</summary>
internal sealed class DeathProbe : Behaviour
{
    public int CompanionDeaths, Explosions;

    public void CompanionDiedTdm() => CompanionDeaths++;
    public void ExplosionEffect(Vector3 at) => Explosions++;
}

/// <summary>
/// A headless yard with a floor, the wave controller (tagged "wavesystem", in the campaign flow between
/// modules, so a kill only counts) with a probe for the reports sent by message, and helpers that place soldiers: rag-doll soldiers equipped by the game's own kit, and
/// soldiers without a rag-doll that die as a corpse.
/// </summary>
internal sealed class SoldierRange : IDisposable
{
    public readonly TestWorld T;
    public DeathProbe Probe = null!;
    public EnemyWaveSystem Wave = null!;
    public game_starter Starter = null!;

    public SoldierRange(int seed = 11, int mode = 0)
    {
        T = TestWorld.Create(seed);
        T.LoadScene("yard", _ =>
        {
            GameManager.ModeNum = mode;
            var floor = new SceneObject("Floor");
            floor.Transform.Position = new Vector3(0f, -0.5f, 0f);
            floor.AddComponent<BoxCollider>().Size = new Vector3(200f, 1f, 200f);
            var mission = new SceneObject("Mission") { Tag = "wavesystem" };
            Wave = mission.AddComponent<EnemyWaveSystem>();
            Wave.IsCombinedGamePlay = true;
            Probe = mission.AddComponent<DeathProbe>();
            var starterObj = new SceneObject("game_starter", mission);
            Starter = starterObj.AddComponent<game_starter>();
            starterObj.AddComponent<DeathProbe>();
            Wave.StarterScript = Starter;
        });
    }

    public DeathProbe StarterProbe => Starter.Object.GetComponent<DeathProbe>()!;

    /// <summary>The mission's assault soldier standing at <paramref name="at"/>, facing −Z (toward a player at the origin).</summary>
    public CharacterDamage Soldier(Vector3 at, float hitPoints = 100f, bool companion = false, bool sniper = false) => T.Build(() =>
    {
        var root = Scene.Instantiate(companion ? SoldierKit.Companion : sniper ? SoldierKit.Sniper : SoldierKit.Assault, at, MathX.Euler(new Vector3(0f, 180f, 0f)));
        var cd = root.GetComponent<CharacterDamage>()!;
        cd.hitPoints = hitPoints;
        return cd;
    });

    /// <summary>A soldier without a rag-doll whose corpse template has a chest that can be pushed.</summary>
    public CharacterDamage CorpseSoldier(Vector3 at, float hitPoints = 100f, bool sniper = false) => T.Build(() =>
    {
        var root = new SceneObject("Corpse soldier").At(at);
        root.Layer = Tarnwick.Game.Combat.WeaponBehavior.SoldierLayer;
        root.AddComponent<CapsuleCollider>(c => { c.Radius = 0.35f; c.Height = 1.8f; c.Center = new Vector3(0f, 0.9f, 0f); });
        var ai = root.AddComponent<AI>();
        ai.IsSniper = sniper;
        Bone("Chest", root, new Vector3(0f, 1.2f, 0f));
        var cd = root.AddComponent<CharacterDamage>();
        cd.hitPoints = hitPoints;
        cd.deadReplacement = CorpseTemplate;
        return cd;
    });

    public static readonly Template CorpseTemplate = new("Corpse", static o =>
    {
        var chest = new SceneObject("Chest", o);
        chest.Transform.LocalPosition = new Vector3(0f, 1.2f, 0f);
        chest.AddComponent<Rigidbody>().Mass = 20f;
        chest.AddComponent<BoxCollider>().Size = new Vector3(0.4f, 0.6f, 0.3f);
    });

    private static SceneObject Bone(string name, SceneObject parent, Vector3 local)
    {
        var o = new SceneObject(name, parent);
        o.Transform.LocalPosition = local;
        return o;
    }

    public static LocationDamage Part(CharacterDamage soldier, string name) =>
        soldier.Transform.FindDeep(name)!.Object.GetComponent<LocationDamage>()!;

    /// <summary>A shot of <paramref name="damage"/> on a named part, from a player at the origin.</summary>
    public void Shoot(CharacterDamage soldier, string part, float damage, bool isPlayer = true, bool isExplosion = false, Transform? attacker = null)
    {
        T.World.MakeCurrent();
        var p = Part(soldier, part);
        var from = new Vector3(0f, 1.6f, 0f);
        p.ApplyDamage(damage, Vector3.Normalize(p.Transform.Position - from), from, attacker, isPlayer, isExplosion);
    }

    public void Dispose() => T.Dispose();
}
