/*
 * Loads the weapon range scene and judges its layout from where the weapons land on the screen.
 * ScreenBox reduces each weapon to a pixel rectangle, and the test checks that rectangle against
 * the picture edges and a minimum width. The rectangles are then compared in pairs, after their
 * count is matched to the armed entries of the weapon table.
 */
using System.Numerics;
using Tarnwick.Game.Combat;
using Tarnwick.Game.Content.Weapons;
using Tarnwick.Game.Mission;
using Tarnwick.Platform;
using Tarnwick.Platform.Testing;
using Xunit;

namespace Tarnwick.Game.Tests.Combat;

/// <summary>The weapons scene as an art check: every weapon in the picture, apart from the others, and named.</summary>
public class WeaponBenchTests
{
    private static (Vector2 min, Vector2 max) ScreenBox(SceneObject weapon, Camera cam)
    {
        // With no active mesh the starting extremes remain, giving an inverted box. It passes the
        // picture-edge check but fails the width check, since max.X - min.X is then hugely
        // negative.
        var renderers = new List<MeshRenderer>();
        weapon.GetComponentsInChildren(renderers, false);
        Vector2 min = new(float.MaxValue), max = new(float.MinValue);
        foreach (var r in renderers)
        {
            if (r.Mesh is null || !r.IsActiveAndEnabled) continue;
            var m = r.Transform.LocalToWorld;
            foreach (var v in r.Mesh.Vertices)
            {
                var p = cam.WorldToScreenPoint(Vector3.Transform(v, m));
                min = Vector2.Min(min, new Vector2(p.X, p.Y));
                max = Vector2.Max(max, new Vector2(p.X, p.Y));
            }
        }
        return (min, max);
    }

    [Fact]
    public void The_bench_shows_every_weapon_apart_and_named()
    {
        using var tw = TestWorld.Create(5);
        GameManager.level_no = 1;
        tw.LoadScene(WeaponRangeScene.Name, WeaponRangeScene.Build);
        tw.Step(3);
        var cam = Camera.Main!;
        var table = WeaponTable.Default;
        var weapons = new List<WeaponBehavior>();
        // Inactive weapons are included so that a hidden one fails the width check instead of
        // being passed over.
        Scene.FindObjectsOfType(weapons, includeInactive: true);
        var labels = new List<Text>();
        Scene.FindObjectsOfType(labels);
        var boxes = new List<(string name, Vector2 min, Vector2 max)>();
        foreach (var w in weapons)
        {
            if (w.unarmed) continue;
            var (min, max) = ScreenBox(w.Object, cam);
            Assert.True(min.X >= 0f && min.Y >= 0f && max.X <= cam.PixelWidth && max.Y <= cam.PixelHeight, w.displayName + " runs off the picture");
            Assert.True(max.X - min.X > cam.PixelWidth / 32f, w.displayName + " is too small to judge");
            boxes.Add((w.displayName, min, max));
            Assert.Contains(labels, t => t.Content == w.displayName.ToUpperInvariant());
        }
        Assert.Equal(table.Weapons.Count(s => !s.Unarmed), boxes.Count);
        for (int i = 0; i < boxes.Count; i++)
            for (int k = i + 1; k < boxes.Count; k++)
            {
                var (a, b) = (boxes[i], boxes[k]);
                // A gap on one axis is enough. The comparisons are strict, so boxes spanning 100
                // to 200 and 200 to 300 across count as overlapping unless they are separated
                // vertically.
                bool apart = a.max.X < b.min.X || b.max.X < a.min.X || a.max.Y < b.min.Y || b.max.Y < a.min.Y;
                Assert.True(apart, $"{a.name} {a.min} {a.max} overlaps {b.name} {b.min} {b.max}");
            }
    }
}
