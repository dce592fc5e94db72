using System.Numerics;
using Tarnwick.Game.Combat;
using Tarnwick.Platform;
using Xunit;

namespace Tarnwick.Game.Tests.Combat;

/// <summary>How the drawn weapons sit in the player's view.</summary>
public class ViewModelTests
{
    /// <summary>
    /// Weapon index and the least share of its model the camera must see at rest: a long gun reaches in from
    /// the corner with its stock and arms out of sight, a short weapon (sidearm, knife, grenade) has to show
    /// nearly all of itself, not just the top of its slide above the bottom edge.
    /// </summary>
    public static TheoryData<int, float> HeldWeapons => new()
    {
        { 1, 0.75f }, { 13, 0.75f }, { 12, 0.75f },
        { 2, 0.5f }, { 3, 0.5f }, { 4, 0.5f }, { 5, 0.5f }, { 6, 0.5f }, { 7, 0.5f },
        { 8, 0.5f }, { 9, 0.5f }, { 10, 0.5f }, { 11, 0.5f },
    };

    /// <summary>Share of the model's vertices inside the camera's view.</summary>
    private static float ShareInView(WeaponBehavior w, Camera cam)
    {
        var renderers = new List<MeshRenderer>();
        w.weaponMesh!.GetComponentsInChildren(renderers);
        int seen = 0, all = 0;
        foreach (var r in renderers)
        {
            if (r.Mesh is null || r == w.FPmuzzleRenderer) continue;
            var toWorld = r.Transform.LocalToWorld;
            foreach (var v in r.Mesh.Vertices)
            {
                var p = cam.WorldToViewportPoint(Vector3.Transform(v, toWorld));
                all++;
                if (p.Z > cam.NearClip && p.X is >= 0f and <= 1f && p.Y is >= 0f and <= 1f) seen++;
            }
        }
        return all == 0 ? 0f : seen / (float)all;
    }

    [Theory]
    [MemberData(nameof(HeldWeapons))]
    public void A_held_weapon_shows_enough_of_its_model_to_be_told_apart(int index, float least)
    {
        using var rig = new WeaponRig();
        var w = rig.Draw(index);
        rig.Step(1f); // the draw motion has settled
        float share = ShareInView(w, Camera.Main!);
        Assert.True(share >= least, $"{w.displayName}: only {share:P0} of its model is in view (at least {least:P0} wanted)");
    }
    public static TheoryData<string, Vector3, float> SwayCases => new()
    {
        // what, the weapon's sway target (degrees), the sights' own roll (degrees)
        { "turned", new Vector3(0f, 12f, 0f), 0f },
        { "tipped", new Vector3(8f, 0f, 0f), 0f },
        { "turned while the sights roll it", new Vector3(0f, 12f, 0f), 10f },
    };

    /// <summary>
    /// The weapon's smoothed sway angles and the sights' own turn of the model both show: the sights' late step
    /// moves the same object, so it must add its rotation to the weapon's rather than replace it.
    /// </summary>
    [Theory]
    [MemberData(nameof(SwayCases))]
    public void The_weapons_sway_and_the_sights_rotation_compose(string what, Vector3 target, float roll)
    {
        using var rig = new WeaponRig();
        var w = rig.Draw(3);
        rig.Step(0.5f);
        w.gunAnglesTarget = target;
        rig.Sights.rollOffset = roll;
        rig.Step(1.5f); // the angles are damped over 0.14 s
        var shown = w.Transform.LocalRotation;
        float sway = target.Length();
        // Away from the sights' rotation alone by the sway, and from the sway alone by the sights' roll.
        float fromSights = MathX.Angle(shown, MathX.Euler(0f, 0f, roll));
        float fromSway = MathX.Angle(shown, MathX.Euler(target));
        Assert.True(MathF.Abs(fromSights - sway) < 1f, $"{what}: {fromSights:0.0}° from the sights' rotation, {sway:0.0}° of sway wanted");
        Assert.True(MathF.Abs(fromSway - roll) < 1f, $"{what}: {fromSway:0.0}° from the sway, {roll:0.0}° of roll wanted");
    }
    public static TheoryData<int> SightedWeapons => new() { 1, 2, 3, 4, 5, 6, 7, 8, 9, 11 };

    /// <summary>
    /// Aiming puts the whole sight line on the screen centre: the front sight and the rear end of the line
    /// both project there (through the camera's own projection, at the zoomed field of view), so the rear
    /// sight neither hides the front one nor leaves it below the centre.
    /// </summary>
    [Theory]
    [MemberData(nameof(SightedWeapons))]
    public void Aiming_lines_the_sights_up_on_the_screen_centre(int index)
    {
        using var rig = new WeaponRig();
        var w = rig.Draw(index);
        rig.Step(0.5f);
        rig.FpsPlayer.zoomed = true;
        rig.Step(1.5f);
        var cam = Camera.Main!;
        Assert.True(w.hasAimPosition && w.frontSight is not null, w.displayName + " has no sight line");
        var centre = new Vector2(cam.PixelWidth * 0.5f, cam.PixelHeight * 0.5f);
        var front = cam.WorldToScreenPoint(w.frontSight!.Position);
        var model = w.frontSight.Parent!;
        var rearLocal = new Vector3(w.frontSight.LocalPosition.X, w.frontSight.LocalPosition.Y, w.frontSight.LocalPosition.Z - 0.1f);
        var rear = cam.WorldToScreenPoint(Vector3.Transform(rearLocal, model.LocalToWorld));
        Assert.True(front.Z > cam.NearClip, $"{w.displayName}: the front sight is behind the near plane");
        float off = Vector2.Distance(new Vector2(front.X, front.Y), centre), offRear = Vector2.Distance(new Vector2(rear.X, rear.Y), centre);
        Assert.True(off < 3f && offRear < 3f, $"{w.displayName}: front sight {off:0.0} px and sight line {offRear:0.0} px from the centre at {cam.FieldOfView:0}°");
    }
    /// <summary>Weapon index, the name of the part its reload moves, and the least distance it must travel (metres).</summary>
    public static TheoryData<int, string, float> ReloadParts => new()
    {
        { 1, "Magazine", 0.08f }, { 2, "Magazine", 0.08f }, { 3, "Magazine", 0.08f },
        { 4, "Shell", 0.06f },     // a shell pushed up into the loading port
        { 5, "Bolt", 0.05f },      // the bolt drawn back and run home
        { 6, "Magazine", 0.08f }, { 7, "Magazine", 0.08f }, { 8, "Magazine", 0.08f }, { 9, "Magazine", 0.08f }, { 11, "Magazine", 0.08f },
    };

    /// <summary>
    /// A reload shows the work: its part leaves its place by a visible distance and is home again when the
    /// reload ends, the supporting hand goes with it, and the gun stays in the picture the whole time.
    /// </summary>
    [Theory]
    [MemberData(nameof(ReloadParts))]
    public void A_reload_moves_its_part_out_and_back_with_the_gun_in_view(int index, string partName, float travel)
    {
        using var rig = new WeaponRig();
        var w = rig.Draw(index);
        var part = w.weaponMesh!.Transform.Find(partName);
        var hand = w.weaponMesh.Transform.Find("OffHand");
        Assert.True(part is not null, w.displayName + " has no " + partName);
        var rest = part!.LocalPosition;
        var handRest = hand?.LocalPosition ?? Vector3.Zero;
        w.bulletsLeft = 0;
        rig.Press(Key.R);
        Assert.True(w.IsRoutineRunning("Reload"), w.displayName + " did not start a reload");
        float furthest = 0f, handMoved = 0f, leastInView = 1f;
        var cam = Camera.Main!;
        for (int f = 0; f < 600 && w.IsRoutineRunning("Reload"); f++)
        {
            rig.Frames(1);
            furthest = MathF.Max(furthest, Vector3.Distance(part.LocalPosition, rest));
            if (hand is not null) handMoved = MathF.Max(handMoved, Vector3.Distance(hand.LocalPosition, handRest));
            if (f % 5 == 0) leastInView = MathF.Min(leastInView, ShareInView(w, cam));
        }
        rig.Step(0.6f);
        Assert.True(furthest >= travel, $"{w.displayName}: its {partName} moved only {furthest * 100f:0.0} cm");
        Assert.True(Vector3.Distance(part.LocalPosition, rest) < 0.005f, $"{w.displayName}: its {partName} is not home after the reload");
        if (hand is not null) Assert.True(handMoved >= 0.04f, $"{w.displayName}: the supporting hand stayed on its grip");
        Assert.True(leastInView >= 0.3f, $"{w.displayName}: only {leastInView:P0} of the gun stayed in view during the reload");
    }
}
