/*
 * Tests layered body animation from clip data to final pose. Build reads the Clips text, wires a
 * two-layer controller, assembles a small body of boxes and returns it all as a Body, whose Off
 * method measures how far a part is from an expected pose. The layer, fade and rag-doll tests set
 * parameters, step the world, then sample the same clips at the layer's current time and compare.
 * The last tests need no body: they sample BodyClip directly and feed faulty JSON to
 * BodyClipReader.
 */
using System.Numerics;
using Tarnwick.Platform.Testing;
using Xunit;

namespace Tarnwick.Platform.Tests.Animation;

/// <summary>
/// A body of named parts posed by its animator from clips read as data: legs walk in layer 0 while an
/// upper-body layer aims, fires and reloads; states cross-fade; hits name the part they struck; a rag-doll
/// takes the body over where it stands.
/// </summary>
public class BodyAnimationTests
{
    /// <summary>
    /// A key is [time, x, y, z], with time as a fraction of the clip's length and the angles in
    /// degrees relative to the part's rest. Part names are spelled in several ways on purpose of
    /// the test: "LeftThigh", "right_thigh" and "Left Upper Arm" all have to be understood. The aim
    /// clip has one key per part, so it is a still pose.
    /// </summary>
    private const string Clips = """
    { "clips": [
      { "name": "walk", "length": 1.0, "loop": true, "keys": {
          "LeftThigh":      [[0, 30, 0, 0], [0.5, -30, 0, 0], [1, 30, 0, 0]],
          "right_thigh":    [[0, -30, 0, 0], [0.5, 30, 0, 0], [1, -30, 0, 0]],
          "Left Upper Arm": [[0, -20, 0, 0], [0.5, 20, 0, 0], [1, -20, 0, 0]],
          "RightUpperArm":  [[0, 20, 0, 0], [0.5, -20, 0, 0], [1, 20, 0, 0]] } },
      { "name": "idle", "length": 2.0, "loop": true, "keys": { "Spine": [[0, 0, 0, 0], [0.5, 2, 0, 0], [1, 0, 0, 0]] } },
      { "name": "aim", "length": 1.0, "loop": true, "keys": {
          "LeftUpperArm": [[0, -80, 20, 0]], "RightUpperArm": [[0, -90, 0, 0]], "Spine": [[0, 0, 10, 0]], "Head": [[0, 0, -10, 0]],
          "LeftThigh": [[0, 50, 0, 0]], "LeftShin": [[0, -40, 0, 0]] } },
      { "name": "fire", "length": 0.25, "keys": { "RightUpperArm": [[0, -90, 0, 0], [0.3, -104, 0, 0], [1, -90, 0, 0]] } },
      { "name": "reload", "length": 1.5, "keys": {
          "LeftUpperArm": [[0, -80, 20, 0], [0.5, -40, 0, 30], [1, -80, 20, 0]], "LeftForearm": [[0, 0, 0, 0], [0.5, -70, 0, 0], [1, 0, 0, 0]] } }
    ] }
    """;

    /// <summary>
    /// What a test needs of a built soldier. The test that calls Build owns Tw and disposes it.
    /// </summary>
    private sealed class Body
    {
        public required TestWorld Tw;
        public required Animator Animator;
        public required BodyPartMap Map;
        public required Dictionary<string, BodyClip> Clips;

        public BodyClip Clip(string name) => Clips[name];

        /// <summary>How far (degrees) a part stands from its rest rotation turned by <paramref name="relative"/>.</summary>
        public float Off(BodyPart part, Quaternion relative) => MathX.Angle(Map[part]!.LocalRotation, Map.Rest(part) * relative);

        /// <summary>
        /// Looping states count on past 1 here, and BodyClip.Sample wraps such times itself, so the
        /// value can be passed on as it is.
        /// </summary>
        public float Time(int layer) => Animator.GetCurrentStateInfo(layer).NormalizedTime;
    }

    /// <summary>
    /// Makes a new world, controller and body for each call. upperWeight is the starting weight of
    /// layer 1, from 0 (layer 0 shows through) to 1 (layer 1 covers it).
    /// </summary>
    private static Body Build(float upperWeight = 1f)
    {
        var problems = new List<string>();
        var clips = BodyClipReader.Read(Clips, "fixture.json", problems);
        // A part name the reader did not know would be listed here, so the fixture is proven sound
        // before any pose is judged by it.
        Assert.Empty(problems);
        var byName = clips.ToDictionary(c => c.Name);

        var c = new AnimatorController("soldier").AddFloat("Speed").AddBool("Aiming").AddTrigger("Fire").AddTrigger("Reload");
        var idle = c.AddState("Idle", byName["idle"]);
        var walk = c.AddState("Walk", byName["walk"]);
        // The two conditions are strict, so a Speed of exactly 0.1 changes nothing in either
        // direction.
        idle.AddTransition(walk).When("Speed", AnimatorConditionMode.Greater, 0.1f).Blend(0.4f);
        walk.AddTransition(idle).When("Speed", AnimatorConditionMode.Less, 0.1f).Blend(0.4f);

        var upper = c.AddLayer("Upper", BodyMask.UpperBody, upperWeight);
        // A state without a clip: while the layer rests here it moves no part, and layer 0 shows
        // on the arms and spine.
        var none = upper.AddState("None", 1f, loop: true);
        var aim = upper.AddState("Aim", byName["aim"]);
        var fire = upper.AddState("Fire", byName["fire"]);
        var reload = upper.AddState("Reload", byName["reload"]);
        none.AddTransition(aim).WhenBool("Aiming", true).Blend(0.2f);
        aim.AddTransition(none).WhenBool("Aiming", false).Blend(0.2f);
        // Fire and Reload can only start from Aim. Fire has no Blend, so the shot shows on the
        // very next frame, while Reload fades in over 0.1 s.
        aim.AddTransition(fire).OnTrigger("Fire");
        fire.AddTransition(aim).AfterExitTime();
        aim.AddTransition(reload).OnTrigger("Reload").Blend(0.1f);
        reload.AddTransition(aim).AfterExitTime().Blend(0.1f);

        var tw = TestWorld.Create(3);
        Animator animator = null!;
        BodyPartMap map = null!;
        tw.Build(() =>
        {
            var root = new SceneObject("Soldier");
            // Gives the part a box collider as well as a place, since the hit test finds parts by
            // raycast.
            SceneObject Part(string name, SceneObject parent, Vector3 at, Vector3 size)
            {
                var o = new SceneObject(name, parent);
                o.Transform.LocalPosition = at;
                o.AddComponent<BoxCollider>().Size = size;
                return o;
            }
            var hips = Part("Hips", root, new Vector3(0, 1f, 0), new Vector3(0.35f, 0.2f, 0.2f));
            var spine = Part("Spine", hips, new Vector3(0, 0.3f, 0), new Vector3(0.4f, 0.5f, 0.25f));
            // The head itself has no collider; only the helmet below it does. A hit on the helmet
            // must therefore be traced up to the head.
            var head = new SceneObject("head", spine);
            head.Transform.LocalPosition = new Vector3(0, 0.45f, 0);
            var helmet = Part("Helmet", head, Vector3.Zero, new Vector3(0.25f, 0.25f, 0.25f));
            foreach (var side in new[] { "Left", "Right" })
            {
                // Left is negative x. The thighs use half of this offset, so they stand 0.14 m
                // from the middle.
                float x = side == "Left" ? -0.28f : 0.28f;
                var arm = Part(side + "_Upper_Arm", spine, new Vector3(x, 0.2f, 0), new Vector3(0.1f, 0.3f, 0.1f));
                arm.Transform.LocalRotation = MathX.Euler(0f, 0f, side == "Left" ? 10f : -10f); // arms hang a little out: a rest that is not identity
                Part(side + "Forearm", arm, new Vector3(0, -0.3f, 0), new Vector3(0.08f, 0.3f, 0.08f));
                var thigh = Part(side + "Thigh", hips, new Vector3(x * 0.5f, -0.1f, 0), new Vector3(0.14f, 0.45f, 0.14f));
                Part(side + "Shin", thigh, new Vector3(0, -0.45f, 0), new Vector3(0.12f, 0.45f, 0.12f));
            }
            map = root.AddComponent<BodyPartMap>();
            // Runs after the whole hierarchy is in place, because it looks the parts up by object
            // name. A result of All means that spellings such as "head", "Left_Upper_Arm" and
            // "LeftForearm" were each matched to a part.
            Assert.Equal(BodyMask.All, map.MapByNames());
            animator = root.AddComponent<Animator>();
            animator.Controller = c;
        });
        return new Body { Tw = tw, Animator = animator, Map = map, Clips = byName };
    }

    [Fact]
    public void Legs_walk_while_the_upper_body_aims_fires_and_reloads()
    {
        var b = Build();
        using var _ = b.Tw;
        var a = b.Animator;
        var walk = b.Clip("walk");
        a.SetFloat("Speed", 1f);
        a.SetBool("Aiming", true);
        // Longer than both the 0.4 s fade into Walk and the 0.2 s fade into Aim, so the poses
        // below are compared outside any fade.
        b.Tw.StepSeconds(0.6f);
        Assert.True(a.IsInState("Walk") && !a.IsInTransition(0) && a.IsInState("Aim", 1) && !a.IsInTransition(1),
            $"layer 0 in {a.GetCurrentStateInfo(0).Name}, layer 1 in {a.GetCurrentStateInfo(1).Name}");

        // Each frame the legs follow the walk at layer 0's time and the arms hold the aim, whatever the upper body does.
        // The aim clip keys a kneeling left leg too: the upper layer's mask keeps it off the legs.
        void Check(string what, Action<float> upper)
        {
            // Read after the step, so it is the time at which the current pose was made.
            float t = b.Time(0);
            Assert.True(b.Off(BodyPart.LeftThigh, walk.Sample(BodyPart.LeftThigh, t)) < 0.5f, what + ": left thigh off the walk");
            Assert.True(b.Off(BodyPart.RightThigh, walk.Sample(BodyPart.RightThigh, t)) < 0.5f, what + ": right thigh off the walk");
            // The caller checks the upper body itself and receives layer 1's normalised time to
            // sample with.
            upper(b.Time(1));
        }
        var aim = b.Clip("aim");
        for (int i = 0; i < 20; i++)
        {
            b.Tw.Step();
            Check("aiming", _ =>
            {
                // Any time would do for the aim clip, which has a single key per part; 0 is as
                // good as the layer's own time.
                Assert.True(b.Off(BodyPart.LeftUpperArm, aim.Sample(BodyPart.LeftUpperArm, 0f)) < 0.5f, "left arm off the aim");
                Assert.True(b.Off(BodyPart.Spine, aim.Sample(BodyPart.Spine, 0f)) < 0.5f, "spine off the aim (the upper layer covers layer 0's idle spine)");
            });
        }

        // Fire: the right arm kicks; the fire clip does not key the left arm, so the walk's swing shows through there.
        a.SetTrigger("Fire");
        b.Tw.Step();
        Assert.Equal("Fire", a.GetCurrentStateInfo(1).Name);
        Assert.Equal("Walk", a.GetCurrentStateInfo(0).Name);
        var fire = b.Clip("fire");
        Check("firing", u =>
        {
            Assert.True(b.Off(BodyPart.RightUpperArm, fire.Sample(BodyPart.RightUpperArm, u)) < 0.5f, "right arm off the fire clip");
            Assert.True(b.Off(BodyPart.LeftUpperArm, walk.Sample(BodyPart.LeftUpperArm, b.Time(0))) < 0.5f, "left arm should show the walk");
        });
        // The shot lasts 0.25 s, about 15 steps, so 60 steps leave ample room for the exit-time
        // transition.
        b.Tw.StepUntil(() => a.IsInState("Aim", 1), 60, what: "back to aiming after the shot");

        // Reload: the left arm and forearm work the magazine, then the layer goes back to aiming by itself.
        a.SetTrigger("Reload");
        // Past the 0.1 s fade and well inside the 1.5 s clip. At about half of the clip the
        // forearm is near its strongest bend of -70 degrees, so a forearm left at rest could not
        // pass.
        b.Tw.StepSeconds(0.8f);
        Assert.True(a.IsInState("Reload", 1) && !a.IsInTransition(1));
        var reload = b.Clip("reload");
        Check("reloading", u => Assert.True(b.Off(BodyPart.LeftForearm, reload.Sample(BodyPart.LeftForearm, u)) < 0.5f, "left forearm off the reload"));
        float legsBefore = a.GetCurrentStateInfo(0).NormalizedTime;
        // About 0.7 s of the reload and a 0.1 s fade remain; the limit is 120 steps, or 2 s.
        b.Tw.StepUntil(() => a.IsInState("Aim", 1) && !a.IsInTransition(1), 120, what: "back to aiming after the reload");
        Assert.True(a.IsInState("Walk") && a.GetCurrentStateInfo(0).NormalizedTime > legsBefore, "the legs kept walking through the reload");
        // Neither the walk nor the aim keys the left forearm, so its relative rotation must be
        // back at identity once the reload has faded out.
        Check("aiming again", _ => Assert.True(b.Off(BodyPart.LeftForearm, Quaternion.Identity) < 0.5f, "left forearm back at rest"));
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(0.25f)]
    [InlineData(1f)]
    public void The_upper_layer_covers_the_walk_by_its_weight(float weight)
    {
        // The weights cover both ends and one value between: 0 must give the pure walk, 1 the pure
        // aim, and 0.25 a quarter of the way from walk to aim.
        var b = Build(upperWeight: weight);
        using var _ = b.Tw;
        var a = b.Animator;
        Assert.Equal(weight, a.GetLayerWeight(a.GetLayerIndex("Upper")));
        a.SetFloat("Speed", 1f);
        a.SetBool("Aiming", true);
        b.Tw.StepSeconds(0.7f);
        var walk = b.Clip("walk").Sample(BodyPart.RightUpperArm, b.Time(0));
        var aim = b.Clip("aim").Sample(BodyPart.RightUpperArm, 0f);
        Assert.True(b.Off(BodyPart.RightUpperArm, Quaternion.Slerp(walk, aim, weight)) < 0.5f, $"weight {weight}");

        // Weight set at run time takes over from the next frame.
        a.SetLayerWeight(1, 1f - weight);
        b.Tw.Step();
        // The walk moved on during the step and has to be sampled again, while the aim is a still
        // pose and can be reused. A starting weight of 0.25 is now 0.75.
        walk = b.Clip("walk").Sample(BodyPart.RightUpperArm, b.Time(0));
        Assert.True(b.Off(BodyPart.RightUpperArm, Quaternion.Slerp(walk, aim, 1f - weight)) < 0.5f, $"weight set to {1f - weight}");
    }

    [Fact]
    public void A_crossfade_blends_from_the_old_state_to_the_new_one_in_its_own_layer()
    {
        var b = Build();
        using var _ = b.Tw;
        var a = b.Animator;
        var walk = b.Clip("walk");
        b.Tw.Step();
        a.SetFloat("Speed", 1f);
        b.Tw.StepSeconds(0.2f);

        // Halfway through the 0.4 s fade from idle (legs at rest) to walk.
        var m = a.LayerMachine(0)!;
        Assert.True(a.IsInTransition(0) && a.IsInState("Walk") && a.GetPreviousStateInfo(0).IsName("Idle"));
        // 0.2 s of a 0.4 s fade is a weight of about 0.5. The range is wide because the exact
        // frame on which the fade starts does not matter here.
        Assert.InRange(m.BlendWeight, 0.3f, 0.7f);
        var walkNow = walk.Sample(BodyPart.LeftThigh, b.Time(0));
        // The idle clip does not key the thigh, so the old side of the fade is the rest pose,
        // which is identity in relative terms.
        Assert.True(b.Off(BodyPart.LeftThigh, Quaternion.Slerp(Quaternion.Identity, walkNow, m.BlendWeight)) < 0.5f, "the thigh is not between rest and the walk");
        // Guards the check above: if the walk happened to be near rest at this moment, a missing
        // fade would go unnoticed.
        Assert.True(b.Off(BodyPart.LeftThigh, walkNow) > 1f, "the thigh jumped to the walk without a fade");
        b.Tw.StepSeconds(0.3f);
        Assert.False(a.IsInTransition(0));
        Assert.True(b.Off(BodyPart.LeftThigh, walk.Sample(BodyPart.LeftThigh, b.Time(0))) < 0.5f);

        // A cross-fade asked of layer 1 leaves layer 0 alone; the arms fade from the walk to the aim and back.
        Assert.True(a.CrossFade("Aim", 0.3f, 1));
        // Half of the 0.3 s fade just asked for.
        b.Tw.StepSeconds(0.15f);
        Assert.True(a.IsInTransition(1) && !a.IsInTransition(0) && a.IsInState("Walk"));
        float toWalk = b.Off(BodyPart.RightUpperArm, walk.Sample(BodyPart.RightUpperArm, b.Time(0)));
        float toAim = b.Off(BodyPart.RightUpperArm, b.Clip("aim").Sample(BodyPart.RightUpperArm, 0f));
        // The walk swings this arm between 20 and -20 degrees and the aim holds it at -90, so the
        // two are at least 70 degrees apart. An arm that is 5 degrees away from both is truly in
        // between.
        Assert.True(toWalk > 5f && toAim > 5f, $"mid-fade the arm should be between the walk ({toWalk:0.0}°) and the aim ({toAim:0.0}°)");
        Assert.True(a.CrossFade("None", 0.3f, 1));
        b.Tw.StepSeconds(0.4f);
        Assert.True(b.Off(BodyPart.RightUpperArm, walk.Sample(BodyPart.RightUpperArm, b.Time(0))) < 0.5f, "the arm did not fade back to the walk");
        // The aim had turned the spine by 10 degrees and the walk does not key it, so a part that
        // loses its last clip must return to rest rather than keep its last pose.
        Assert.True(b.Off(BodyPart.Spine, Quaternion.Identity) < 0.5f, "the spine, moved by no clip now, is back at rest");

        // A layer that does not exist reads as an empty state and takes no orders.
        Assert.False(a.CrossFade("Aim", 0.3f, 5));
        Assert.False(a.Play("Aim", -1));
        Assert.Equal("", a.GetCurrentStateInfo(5).Name);
        Assert.False(a.IsInTransition(5));
        a.SetLayerWeight(7, 1f);
        Assert.Equal(0f, a.GetLayerWeight(7));
        // Setting the weight of layer 7 must not have created a layer.
        Assert.Equal(2, a.LayerCount);
        Assert.Equal(-1, a.GetLayerIndex("Tail"));
    }

    [Fact]
    public void A_hit_names_the_part_it_struck_and_a_rag_doll_takes_the_body_over_where_it_stands()
    {
        var b = Build();
        using var _ = b.Tw;
        var a = b.Animator;
        b.Tw.Build(() =>
        {
            // Stands 3 m to the side of the body, so the rays aimed at the head and shin cannot
            // meet it.
            var crate = new SceneObject("Crate");
            crate.Transform.Position = new Vector3(3f, 1f, 0f);
            crate.AddComponent<BoxCollider>();
        });
        b.Tw.Step();

        // Taken after a step, so the rays are aimed at the parts as the animator has posed them.
        var headAt = b.Map[BodyPart.Head]!.Position;
        var shinAt = b.Map[BodyPart.LeftShin]!.Position;
        (Vector3 at, BodyPart? part)[] shots =
        [
            (headAt, BodyPart.Head),            // strikes the helmet, which lies under the head
            (shinAt, BodyPart.LeftShin),
            (new Vector3(3f, 1f, 0f), null),     // the crate is not part of the body
        ];
        foreach (var (at, part) in shots)
        {
            // The ray starts 5 m before the target along Z and is 10 m long, so it passes through
            // the aimed point and ends 5 m behind it.
            Assert.True(Platform.Physics.Raycast(at - Vector3.UnitZ * 5f, Vector3.UnitZ, out var hit, 10f));
            Assert.Equal(part, b.Map.HitLocation(hit));
        }

        a.SetFloat("Speed", 1f);
        // Brings the body into the walk before the handover, so that the pose taken over comes
        // from a clip in motion and not from rest.
        b.Tw.StepSeconds(0.7f);
        var pose = b.Map.TakeOver();
        Assert.Equal(BodyMask.All, pose.Parts);
        var thigh = b.Map[BodyPart.LeftThigh]!;
        Assert.Equal(thigh.Position, pose.Position(BodyPart.LeftThigh));
        Assert.True(MathX.Angle(thigh.Rotation, pose.Rotation(BodyPart.LeftThigh)) < 0.01f);
        // The comparison after the 0.3 s is exact: the walk would swing this thigh, so even a
        // single write by the animator would show up.
        var held = thigh.LocalRotation;
        float before = b.Time(0);
        b.Tw.StepSeconds(0.3f);
        Assert.True(b.Time(0) > before, "the state machine goes on");
        Assert.Equal(held, thigh.LocalRotation); // but the parts belong to the rag-doll

        // After Release, one step is enough for the animator to write the pose again, at the time
        // the state machine has reached meanwhile.
        b.Map.Release();
        b.Tw.Step();
        Assert.True(b.Off(BodyPart.LeftThigh, b.Clip("walk").Sample(BodyPart.LeftThigh, b.Time(0))) < 0.5f, "the animator did not take the body back");
    }

    [Fact]
    public void Posing_a_layered_body_through_fades_and_shots_allocates_nothing()
    {
        // A weight below 1 makes the animator mix both layers on the arms and spine, so that path
        // is measured too.
        var b = Build(upperWeight: 0.8f);
        using var _ = b.Tw;
        var a = b.Animator;
        a.SetFloat("Speed", 1f);
        a.SetBool("Aiming", true);
        // Calls Advance directly, which keeps the rest of the world out of the measurement. In 600
        // frames it asks for a shot every 40 frames, a reload at 75, 225, 375 and 525, and a halt
        // from 200 to 260 and again from 500 to 560. A halt lasts 1 s, longer than the 0.4 s fades
        // between Walk and Idle.
        void Frames(int n)
        {
            for (int i = 0; i < n; i++)
            {
                if (i % 40 == 0) a.SetTrigger("Fire");
                if (i % 150 == 75) a.SetTrigger("Reload");
                if (i % 300 == 200) a.SetFloat("Speed", 0f);
                if (i % 300 == 260) a.SetFloat("Speed", 1f);
                a.Advance(1f / 60f);
            }
        }
        // A first round of the same frames takes one-time allocations out of the count, so the
        // second round must add exactly 0 bytes on this thread.
        Frames(600);
        long before = GC.GetAllocatedBytesForCurrentThread();
        Frames(600);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    [Theory]
    [InlineData(false, 0.3f, -104f)]  // between keys
    [InlineData(false, 1.7f, -90f)]   // a one-shot clip holds its end
    [InlineData(false, -0.5f, -90f)]
    public void A_clip_is_sampled_between_its_keys_and_holds_its_ends(bool loop, float t, float expectedX)
    {
        var c = new BodyClip("kick", 0.25f, loop)
            .Key(BodyPart.RightUpperArm, 1f, new Vector3(-90f, 0f, 0f))   // keys in any order
            .Key(BodyPart.RightUpperArm, 0f, new Vector3(-90f, 0f, 0f))
            .Key(BodyPart.RightUpperArm, 0.3f, new Vector3(-104f, 0f, 0f));
        // A time of 0.3 meets the middle key and gives -104. Outside 0 to 1 the one-shot clip
        // holds its nearest end: 1.7 reads as 1 and -0.5 as 0, both -90.
        Assert.True(MathX.Angle(MathX.Euler(expectedX, 0f, 0f), c.Sample(BodyPart.RightUpperArm, t)) < 0.01f);
        // A part without keys samples as identity, which means no turn away from its rest; Parts
        // below lists only what was keyed.
        Assert.Equal(Quaternion.Identity, c.Sample(BodyPart.Head, t));
        Assert.Equal(BodyMask.RightUpperArm, c.Parts);

        var walk = new BodyClip("walk", 1f, loop: true).Key(BodyPart.LeftThigh, 0f, new Vector3(30f, 0, 0)).Key(BodyPart.LeftThigh, 0.5f, new Vector3(-30f, 0, 0)).Key(BodyPart.LeftThigh, 1f, new Vector3(30f, 0, 0));
        // 3.25 is three full rounds and a quarter, so it must give the same pose as 0.25.
        Assert.True(MathX.Angle(walk.Sample(BodyPart.LeftThigh, 0.25f), walk.Sample(BodyPart.LeftThigh, 3.25f)) < 0.01f, "a looping clip wraps");
    }

    /// <summary>
    /// Pairs one faulty clip with text that its problem message must contain. Clips are counted
    /// from 0 and the faulty one is placed second, which is why the messages say "clip 1". Keys are
    /// counted from 0 as well.
    /// </summary>
    public static TheoryData<string, string> BrokenClips => new()
    {
        { """{ "name": "a", "length": 1, "keys": { "Tail": [[0, 0, 0, 0]] } }""", "clip 1 (\"a\"), part \"Tail\": not a body part" },
        { """{ "name": "a", "length": 1, "keys": { "Head": [[1.5, 0, 0, 0]] } }""", "part \"Head\", key 0: time 1.5 is outside 0 to 1" },
        { """{ "name": "a", "length": 1, "keys": { "Head": [[0.5, 0, 0, 0], [0.2, 0, 0, 0]] } }""", "key 1: time 0.2 comes before the key ahead of it" },
        { """{ "name": "a", "length": 1, "keys": { "Head": [[0, 1e30, 0, 0]] } }""", "key 0: an angle beyond 720 degrees" },
        { """{ "name": "a", "length": 1, "keys": { "Head": [[0, 0, 0]] } }""", "key 0: expected [time, x, y, z] of finite numbers" },
        { """{ "name": "a", "length": 1, "keys": { "Head": [] } }""", "part \"Head\": expected 1 to 256 keys" },
        { """{ "name": "a", "length": 0, "keys": {} }""", "clip 1 (\"a\"): length must be a number of seconds above 0" },
        { """{ "name": "a", "length": 99999, "keys": {} }""", "clip 1 (\"a\"): length must be a number of seconds above 0 and at most 600" },
        { """{ "length": 1, "keys": {} }""", "clip 1: has no name" },
        { """{ "name": "a", "length": 1 }""", "clip 1 (\"a\"): expected \"keys\"" },
        { """{ "name": "good", "length": 1, "keys": {} }""", "clip 1 (\"good\"): the name is used by an earlier clip" },
        { "7", "clip 1: expected an object" },
    };

    [Theory]
    [MemberData(nameof(BrokenClips))]
    public void A_broken_clip_is_named_with_its_rule_and_left_out_while_the_sound_one_stays(string broken, string problem)
    {
        // The sound clip comes first, as clip 0. That fixes the number in the messages and lets
        // the row named "good" clash with an earlier name.
        string json = """{ "clips": [ { "name": "good", "length": 1, "loop": true, "keys": { "Head": [[0, 0, 10, 0]] } }, """ + broken + " ] }";
        var problems = new List<string>();
        var clips = BodyClipReader.Read(json, "clips.json", problems);
        Assert.Single(clips);
        Assert.Equal("good", clips[0].Name);
        // More than one problem may be reported, but all of them must concern the faulty clip; the
        // text from the row has to occur in at least one.
        Assert.True(problems.Count > 0 && problems.TrueForAll(p => p.StartsWith("clips.json: clip 1", StringComparison.Ordinal)), string.Join(" | ", problems));
        Assert.True(problems.Exists(p => p.Contains(problem, StringComparison.Ordinal)), $"expected \"{problem}\" in: {string.Join(" | ", problems)}");
    }

    [Theory]
    [InlineData("{ \"clips\": [", "clips.json: not valid JSON")]
    [InlineData("[]", "clips.json: expected an object with a \"clips\" array")]
    [InlineData("{ \"clips\": {} }", "clips.json: expected an object with a \"clips\" array")]
    public void A_broken_file_gives_no_clip_and_says_why(string json, string problem)
    {
        var problems = new List<string>();
        Assert.Empty(BodyClipReader.Read(json, "clips.json", problems));
        // When the file as a whole cannot be used, exactly one problem is expected. Only its
        // beginning is compared, so detail may follow it.
        Assert.StartsWith(problem, Assert.Single(problems));
    }
}
