/*
 * Compares the indexed scene look-ups with a plain walk over World.Objects. The Walk helpers work
 * out the expected answer and AssertSameAsWalk sets it against the static Scene calls for each tag
 * and type in its lists. The random test does this once after creation and then twice a round,
 * before and after a step, while objects are retagged, switched, cloned and destroyed. The second
 * test follows a handful of objects change by change and ends by counting the entries the index
 * still holds.
 */
using Tarnwick.Platform.Testing;
using Xunit;

namespace Tarnwick.Platform.Tests.Core;

/// <summary>
/// Tag and type look-ups read an index; they must answer exactly what a walk of every object in creation
/// order answers, whatever happened to the objects since they were made.
/// </summary>
public class LookupTests
{
    private interface IMarked { }
    private class Soldier : Behaviour { }
    /// <summary>
    /// One officer must turn up in the look-ups for Soldier, Officer, IMarked and Behaviour, so
    /// base classes and interfaces are both covered.
    /// </summary>
    private sealed class Officer : Soldier, IMarked { }
    private sealed class Crate : Behaviour, IMarked { }
    /// <summary>
    /// Derives from Component directly, so it has no Enabled switch to hide it, and a look-up for
    /// Behaviour must not return it.
    /// </summary>
    private sealed class Plain : Component { }

    /// <summary>
    /// "Untagged" is asked for as well: a look-up for it has to match the walk, although the count
    /// that ends the second test expects no index entry for untagged objects.
    /// </summary>
    private static readonly string[] Tags = ["Untagged", "Player", "Flesh", "ads_obj", "Enemy"];

    // ------------------------------------------------------------------ the walk the index replaces

    private static SceneObject? WalkTag(World w, string tag)
    {
        // The first hit in creation order wins, and null means that no active object carries the
        // tag.
        foreach (var o in w.Objects) if (o.ActiveInHierarchy && o.Tag == tag) return o;
        return null;
    }

    private static List<SceneObject> WalkTagAll(World w, string tag)
    {
        var r = new List<SceneObject>();
        foreach (var o in w.Objects) if (o.ActiveInHierarchy && o.Tag == tag) r.Add(o);
        return r;
    }

    private static List<T> WalkType<T>(World w, bool includeInactive) where T : class
    {
        var r = new List<T>();
        foreach (var o in w.Objects)
        {
            // Being alive is tested apart from being active, because a destroyed object stays in
            // the list until the frame ends and must be left out even when inactive ones are
            // wanted.
            if (!o.IsAlive || (!includeInactive && !o.ActiveInHierarchy)) continue;
            // One object can add several entries: an Officer and a Soldier on it give two hits for
            // Soldier. Enabled counts only for behaviours, and only when inactive ones are not
            // asked for.
            foreach (var c in o.Components)
                if (c is T t && c.IsAlive && (includeInactive || c is not Behaviour b || b.Enabled)) r.Add(t);
        }
        return r;
    }

    private static void AssertSameAsWalk(World w, string when)
    {
        var found = new List<SceneObject>();
        foreach (var tag in Tags)
        {
            // Comparing references also passes when both sides are null, the right answer for a
            // tag nobody carries at that moment.
            Assert.True(ReferenceEquals(WalkTag(w, tag), Scene.FindWithTag(tag)), $"{when}: FindWithTag(\"{tag}\")");
            // The same list serves each tag in turn, so the call has to replace its contents;
            // leftovers from the tag before would break the comparison.
            Scene.FindGameObjectsWithTag(tag, found);
            Assert.True(WalkTagAll(w, tag).SequenceEqual(found), $"{when}: FindGameObjectsWithTag(\"{tag}\")");
        }
        foreach (bool inactive in new[] { false, true })
        {
            Same<Soldier>(w, inactive, when);
            Same<Officer>(w, inactive, when);
            Same<IMarked>(w, inactive, when);
            Same<Behaviour>(w, inactive, when);
            Same<Plain>(w, inactive, when);
        }
    }

    private static void Same<T>(World w, bool includeInactive, string when) where T : class
    {
        var walk = WalkType<T>(w, includeInactive);
        Assert.True(ReferenceEquals(walk.FirstOrDefault(), Scene.FindObjectOfType<T>(includeInactive)), $"{when}: FindObjectOfType<{typeof(T).Name}>({includeInactive})");
        var found = new List<T>();
        Scene.FindObjectsOfType(found, includeInactive);
        // Order matters as much as content here: SequenceEqual fails if the index returns the
        // right components in another order than the walk.
        Assert.True(walk.SequenceEqual(found), $"{when}: FindObjectsOfType<{typeof(T).Name}>({includeInactive}): {found.Count} found, {walk.Count} by the walk");
    }

    [Fact]
    public void Five_thousand_objects_created_retagged_switched_and_destroyed_are_found_as_a_walk_finds_them()
    {
        using var tw = TestWorld.Create(5);
        var w = tw.World;
        // The fixed seed repeats the same run of changes, so a failing round can be reproduced.
        var rng = new Random(5000);
        var live = new List<SceneObject>();

        void AddParts(SceneObject o)
        {
            // A draw of 5 matches no case, so about one object in six starts without a component.
            switch (rng.Next(6))
            {
                case 0: o.AddComponent<Soldier>(); break;
                case 1: o.AddComponent<Officer>(); break;
                case 2: o.AddComponent<Crate>(); break;
                case 3: o.AddComponent<Plain>(); break;
                // The officer is added first, so a single-result look-up for Soldier must return
                // it and not the plain soldier beside it.
                case 4: o.AddComponent<Officer>(); o.AddComponent<Soldier>(); break;
            }
        }

        tw.Build(() =>
        {
            for (int i = 0; i < 5000; i++)
            {
                // A third are children of earlier objects, so deactivating a parent hides whole branches.
                var parent = live.Count > 0 && rng.Next(3) == 0 ? live[rng.Next(live.Count)] : null;
                var o = new SceneObject(w, "o" + i, parent?.Transform) { Tag = Tags[rng.Next(Tags.Length)] };
                AddParts(o);
                if (rng.Next(8) == 0) o.SetActive(false);
                live.Add(o);
            }
        });
        tw.Step();
        Assert.Equal(5000, w.Objects.Count);
        AssertSameAsWalk(w, "after creation");

        for (int round = 0; round < 12; round++)
        {
            tw.Build(() =>
            {
                for (int k = 0; k < 300; k++)
                {
                    var o = live[rng.Next(live.Count)];
                    // The list is only pruned at the end of a round, so a pick may be an object
                    // destroyed earlier in the same round.
                    if (!o.IsAlive) continue;
                    switch (rng.Next(8))
                    {
                        case 0: o.Tag = Tags[rng.Next(Tags.Length)]; break;
                        case 1: o.SetActive(!o.ActiveSelf); break;
                        case 2: AddParts(o); break;
                        case 3: if (o.GetComponent<Soldier>() is { } s) s.Enabled = !s.Enabled; break;
                        case 4: SceneObject.Destroy(o.GetComponent<Behaviour>()); break;
                        // Rarer than the other changes, at one pick in 32, or about 112 of the
                        // 3600 picks, since the objects under the destroyed one may go with it.
                        case 5: if (rng.Next(4) == 0) SceneObject.Destroy(o); break;
                        case 6: live.Add(Scene.Instantiate(o)); break;
                        // The newest object goes below an older one, so its place in the hierarchy
                        // says nothing about its place in creation order.
                        case 7: live.Add(new SceneObject(w, "late", o.Transform) { Tag = "Flesh" }); break;
                    }
                }
            });
            // Destroyed objects are gone from every look-up at once, before the end of the frame removes them.
            AssertSameAsWalk(w, $"round {round}, same frame");
            tw.Step();
            AssertSameAsWalk(w, $"round {round}, next frame");
            live.RemoveAll(o => !o.IsAlive);
        }
        // Makes sure the random destruction left a large population, as comparing nearly empty
        // worlds would prove little.
        Assert.True(w.Objects.Count > 4000, $"{w.Objects.Count} objects left");
    }

    [Fact]
    public void A_look_up_follows_each_change_of_one_object_at_once()
    {
        using var tw = TestWorld.Create();
        tw.Build(() =>
        {
            var parent = new SceneObject("parent");
            var child = new SceneObject("child", parent) { Tag = "Player" };
            // The look-up runs inside the build callback, before any step, so the index has to be
            // current as soon as the tag is set.
            Assert.Same(child, Scene.FindWithTag("Player"));

            parent.SetActive(false);
            Assert.Null(Scene.FindWithTag("Player"));
            // The new tag must be the one used when the parent is switched on again; an entry
            // restored under "Player" would fail the next two checks.
            child.Tag = "Flesh"; // changed while hidden
            parent.SetActive(true);
            Assert.Null(Scene.FindWithTag("Player"));
            Assert.Same(child, Scene.FindWithTag("Flesh"));

            // A component added later to an older object comes first: objects count in creation order.
            var younger = new SceneObject("younger").AddComponent<Crate>();
            var older = parent.AddComponent<Officer>();
            Assert.Same(older, Scene.FindObjectOfType<IMarked>());
            // Disabling only hides the officer from the default look-up. It stays in the index and
            // is still first when inactive ones are included.
            older.Enabled = false;
            Assert.Same(younger, Scene.FindObjectOfType<IMarked>());
            Assert.Same(older, Scene.FindObjectOfType<IMarked>(includeInactive: true));

            SceneObject.Destroy(child);
            Assert.Null(Scene.FindWithTag("Flesh"));
            SceneObject.Destroy(younger);
            // The officer is disabled and the crate destroyed, so no enabled IMarked is left to
            // find.
            Assert.Null(Scene.FindObjectOfType<IMarked>());
        });
        tw.Step();
        // Nothing destroyed is still held: the index holds every live component and each active tagged object.
        int held = 0;
        foreach (var o in tw.World.Objects)
        {
            // Counts live components whether enabled or not, so the disabled officer still belongs
            // in the expected total.
            foreach (var c in o.Components) if (c.IsAlive) held++;
            if (o.ActiveInHierarchy && o.Tag != "Untagged") held++;
        }
        Assert.Equal(held, tw.World.Lookups.Count);
    }
}
