using System.Numerics;
using Tarnwick.Game.Combat;
using Tarnwick.Game.Content.Soldiers;
using Tarnwick.Game.Hostiles;
using Tarnwick.Platform;
using Tarnwick.Platform.Testing;
using Xunit;

namespace Tarnwick.Game.Tests.Hostiles;

/// <summary>
/// The enemy sniper of the game's own template firing at a standing stand-in player across an open field: how
/// many of its shots reach him at a given distance. A rifleman's aim wavers by an angle, so his shots spread
/// wider the farther the mark.
/// </summary>
public sealed class SniperFireTests
{
    private const int Shots = 80;

    public static TheoryData<float, float, float> Distances => new()
    {
        // distance (m), least and most share of shots that reach the player
        { 30f, 0.85f, 1f },     // close: nearly every shot
        { 120f, 0.25f, 0.8f },
        { 220f, 0.05f, 0.45f }, // across the valley: a dangerous few, not a hit a shot
    };

    [Theory]
    [MemberData(nameof(Distances))]
    public void An_enemy_sniper_s_shots_spread_wider_the_farther_the_player(float distance, float least, float most)
    {
        using var tw = TestWorld.Create(41);
        Transform player = null!;
        NPCAttack gun = null!;
        tw.Build(() =>
        {
            new SceneObject(NPCRegistry.ObjectName).AddComponent<NPCRegistry>();
            new SceneObject("Effects").AddComponent<WeaponEffects>();
            var ground = new SceneObject("ground");
            ground.Transform.Position = new Vector3(0f, -0.5f, 0f);
            ground.AddComponent<BoxCollider>(c => c.Size = new Vector3(60f, 1f, 600f));
            var body = new SceneObject("FPS Player") { Layer = 11 };
            body.Transform.Position = new Vector3(0f, 0.9f, 0f);
            body.AddComponent<CapsuleCollider>(c => { c.Radius = 0.4f; c.Height = 1.8f; });
            player = body.Transform;

            var s = Scene.Instantiate(SoldierKit.Sniper, new Vector3(0f, 0f, distance), MathX.Euler(0f, 180f, 0f));
            var ai = s.GetComponent<AI>()!;
            // Only the gun is under test: the brain is held, its target set to the player.
            ai.Enabled = false;
            ai.playerObj = body;
            ai.playerTransform = player;
            ai.target = player;
            ai.targetEyeHeight = 0.45f;
            gun = s.GetComponent<NPCAttack>()!;
            gun.fireRate = 0.01f; // the rate is not under test
            gun.magazine = 0;
        });
        tw.Step(2);
        for (int i = 0; i < Shots; i++)
        {
            gun.Fire();
            tw.Step(1);
        }
        Assert.Equal(Shots, gun.totalShots);
        float share = gun.shotsAtPlayer / (float)Shots;
        Assert.InRange(share, least, most);
    }
}
