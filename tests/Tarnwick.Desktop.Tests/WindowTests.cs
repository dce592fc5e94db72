/*
 * Opens the real game and judges it by its pixels, its counters and its interface rectangles. Some
 * tests start the built program as a separate process and check its picture, exit code and output;
 * the others run inside the shared window through WindowSession.Run, take screenshots there and
 * examine them afterwards. Picture reads the pixels, and Project says where a world point should
 * appear in a 1280 × 720 view. The window outlives each test, so whatever a test adds or changes
 * in it has to be put back.
 */
using System.Diagnostics;
using System.Numerics;
using Tarnwick.Desktop.Rendering;
using Tarnwick.Desktop.Showcase;
using Tarnwick.Platform;
using Xunit;
using RL = Raylib_cs;

namespace Tarnwick.Desktop.Tests;

/// <summary>
/// Tests that open the real window under an X screen: the screenshot command of the showcase,
/// a mouse click travelling through the X server, raylib and the input mapping to a button,
/// and the interface staying anchored when the window is resized.
/// </summary>
[Collection("window")]
public sealed class WindowTests
{
    private readonly WindowSession _session;

    public WindowTests(WindowSession session) => _session = session;

    /// <summary>
    /// Owns image memory outside the garbage collector, so each instance needs a using. Pixel rows
    /// count from the top, unlike interface coordinates.
    /// </summary>
    private sealed class Picture : IDisposable
    {
        public RL.Image Image;
        public int Width => Image.Width;
        public int Height => Image.Height;
        public Picture(string path)
        {
            Image = RL.Raylib.LoadImage(path);
            // raylib reports an unreadable file as an empty image instead of throwing, so the
            // width is what reveals it.
            if (Image.Width == 0) throw new InvalidOperationException("could not read " + path);
        }
        /// <summary>
        /// Coordinates are clamped, so a point off the picture reads the nearest edge pixel: x =
        /// 1300 in a picture 1280 wide reads column 1279.
        /// </summary>
        public RL.Color At(int x, int y) => RL.Raylib.GetImageColor(Image, Math.Clamp(x, 0, Width - 1), Math.Clamp(y, 0, Height - 1));
        public void Dispose() => RL.Raylib.UnloadImage(Image);

        /// <summary>Mean position of the pixels that pass <paramref name="test"/> inside a rectangle, and their count.</summary>
        public (Vector2 mean, int count) Where(Func<RL.Color, bool> test, int x0 = 0, int y0 = 0, int x1 = int.MaxValue, int y1 = int.MaxValue)
        {
            // Looks at every second pixel in both directions, so the count is about a quarter of
            // the matching area; a 120 × 120 square gives at most 3,600. The right and bottom
            // limits are excluded.
            var sum = Vector2.Zero;
            int n = 0;
            for (int y = Math.Max(0, y0); y < Math.Min(Height, y1); y += 2)
            for (int x = Math.Max(0, x0); x < Math.Min(Width, x1); x += 2)
                if (test(At(x, y))) { sum += new Vector2(x, y); n++; }
            // With no match the mean is (0, 0), which is also a real position, so callers should
            // check the count first.
            return (n == 0 ? Vector2.Zero : sum / n, n);
        }
    }

    /// <summary>
    /// Works from the layout constants and not from the live camera, so the answer holds for a 1280
    /// × 720 picture and a showcase camera in its initial place. It returns pixels from the top
    /// left and fails the test if the point lies behind the camera.
    /// </summary>
    private static Vector2 Project(Vector3 world)
    {
        var view = ViewMath.View(ShowcaseScene.Layout.CameraPosition, MathX.Euler(ShowcaseScene.Layout.CameraEuler));
        var proj = ViewMath.Perspective(ShowcaseScene.Layout.CameraFov, 1280f / 720f, 0.1f, 400f);
        Assert.True(ViewMath.WorldToScreen(view * proj, world, 0, 0, 1280, 720, out var s));
        return s;
    }

    /// <summary>
    /// Starts the built game as a user would from a command line and returns the path of its
    /// picture. The same temporary folder serves as its data folder, which keeps the run away from
    /// real saves.
    /// </summary>
    private static string RunScreenshot(params string[] extra)
    {
        VirtualScreen.Ensure();
        string dir = Path.Combine(Path.GetTempPath(), "tarnwick-shot-" + Guid.NewGuid().ToString("N")[..8]);
        Directory.CreateDirectory(dir);
        // The folder "nested" is not created here, so the run also proves that the game makes
        // missing folders for a screenshot.
        string shot = Path.Combine(dir, "nested", "showcase.png");
        string exe = Path.Combine(AppContext.BaseDirectory, "Tarnwick.dll");
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { exe, "--scene", "showcase", "--seed", "1", "--windowed", "--screenshot", shot, "--frames", "40", "--data-dir", dir }) psi.ArgumentList.Add(a);
        foreach (var a in extra) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        string output = p.StandardOutput.ReadToEnd() + p.StandardError.ReadToEnd();
        Assert.True(p.WaitForExit(120_000), "the screenshot run did not finish");
        // The exit code is checked before the file, so a crash is reported with the game's own
        // output rather than as a missing picture.
        Assert.True(p.ExitCode == 0, "exit code " + p.ExitCode + ": " + output);
        Assert.True(File.Exists(shot), "no picture at " + shot + ": " + output);
        return shot;
    }

    [WindowFact]
    public void Showcase_screenshot_shows_sky_lit_object_particles_text_and_button()
    {
        using var pic = new Picture(RunScreenshot());
        Assert.Equal((1280, 720), (pic.Width, pic.Height));

        // Sky: blue above the horizon, between the title band and the hills.
        var sky = pic.At(640, 170);
        // Row 170 lies below the last title band, which ends at row 142.
        Assert.True(sky.B > 170 && sky.B >= sky.R, $"sky at (640,170) is {sky}");

        // The beacon, a lit red box, on the left of the view where the camera math puts it.
        var beacon = Project(ShowcaseScene.Layout.BeaconPosition);
        // The search covers 60 pixels to each side of the projected centre. A beacon drawn
        // somewhere else gives too few red pixels, and one drawn slightly off shifts the mean.
        var red = pic.Where(c => c.R > 140 && c.G < 70 && c.B < 70, (int)beacon.X - 60, (int)beacon.Y - 60, (int)beacon.X + 60, (int)beacon.Y + 60);
        Assert.True(red.count > 100, $"too few red pixels around the beacon at {beacon}: {red.count}");
        Assert.True(Vector2.Distance(red.mean, beacon) < 30, $"beacon drawn at {red.mean}, expected near {beacon}");

        // The fire: bright additive particles just above its position, on the right.
        var fire = Project(ShowcaseScene.Layout.FirePosition + new Vector3(0, 0.6f, 0));
        // The area reaches 70 pixels up but 40 down, because the glow is expected above the fire's
        // base.
        var glow = pic.Where(c => c.R > 230 && c.G > 150, (int)fire.X - 50, (int)fire.Y - 70, (int)fire.X + 50, (int)fire.Y + 40);
        Assert.True(glow.count > 40, $"no fire glow near {fire}: {glow.count}");

        // The textured target: red bullseye at its centre, a light ring around it.
        var target = Project(ShowcaseScene.Layout.TargetPosition + new Vector3(0, 0, -0.05f));
        var bull = pic.At((int)target.X, (int)target.Y);
        Assert.True(bull.R > 120 && bull.G < 60 && bull.B < 60, $"target centre at {target} is {bull}");
        var rings = pic.Where(c => c.R > 170 && c.G > 170 && c.B > 160, (int)target.X - 40, (int)target.Y - 40, (int)target.X + 40, (int)target.Y + 40);
        Assert.True(rings.count > 10, "no light rings on the target: " + rings.count);

        // Handedness: things on the camera's right are drawn on the right half.
        Assert.True(red.mean.X < 640 && glow.mean.X > 640, $"beacon x {red.mean.X} (left of centre), fire x {glow.mean.X} (right)");

        // Title text: many near-white glyph pixels across the top band, in each script's row.
        foreach (int row in new[] { 44, 86, 128 })
        {
            // Each band is 28 rows by 520 columns, or 3,640 samples at every second pixel, and
            // more than 60 of them must be near white.
            var text = pic.Where(c => c.R > 200 && c.G > 200 && c.B > 200, 380, row - 14, 900, row + 14);
            Assert.True(text.count > 60, $"no text on row {row}: {text.count}");
        }

        // The button: its green block at the bottom right, the label's white inside it.
        var (bx, by) = ((int)ShowcaseScene.Layout.ButtonCenter.X, 720 - (int)ShowcaseScene.Layout.ButtonCenter.Y);
        // Layout centres are measured from the bottom, hence the 720 minus y above. This point,
        // 110 pixels left of the centre, clears the label, which is searched within 60 pixels of
        // it.
        var edge = pic.At(bx - 110, by);
        Assert.True(edge.G > 90 && edge.G > edge.R + 40 && edge.G > edge.B + 30, $"button edge colour {edge}");
        var label = pic.Where(c => c.R > 200 && c.G > 200 && c.B > 200, bx - 60, by - 20, bx + 60, by + 20);
        Assert.True(label.count > 20, "no label on the button");

        // The sprite badge: its blue core at its centre, its gold ring beside it.
        var (gx, gy) = ((int)ShowcaseScene.Layout.BadgeCenter.X, 720 - (int)ShowcaseScene.Layout.BadgeCenter.Y);
        // The centre and a point 36 pixels to its right must differ in colour, which a badge drawn
        // as one flat block would not satisfy.
        var core = pic.At(gx, gy);
        Assert.True(core.B > 150 && core.R < 90, $"badge core colour {core}");
        var ring = pic.At(gx + 36, gy);
        Assert.True(ring.R > 180 && ring.G > 140 && ring.B < 110, $"badge ring colour {ring}");
    }

    /// <summary>
    /// Pairs the arguments of a run that must fail with its exit code: 2 for an unknown scene, 4
    /// for a picture that cannot be written. /proc accepts no new folders, so the second path fails
    /// whatever rights the test has.
    /// </summary>
    public static TheoryData<string[], int> FailingRuns => new()
    {
        { new[] { "--scene", "no-such-scene", "--screenshot", Path.Combine(Path.GetTempPath(), "tw-none.png"), "--frames", "2" }, 2 },
        { new[] { "--scene", "showcase", "--screenshot", "/proc/no-such-folder/shot.png", "--frames", "2" }, 4 },
    };

    [WindowTheory]
    [MemberData(nameof(FailingRuns))]
    public void A_run_that_cannot_do_its_job_says_so_and_exits_non_zero(string[] args, int exitCode)
    {
        VirtualScreen.Ensure();
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        psi.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Tarnwick.dll"));
        foreach (var a in args) psi.ArgumentList.Add(a);
        psi.ArgumentList.Add("--data-dir");
        // A fresh data folder for each run, so that neither real saves nor an earlier run can
        // affect the result.
        psi.ArgumentList.Add(Path.Combine(Path.GetTempPath(), "tw-fail-" + Guid.NewGuid().ToString("N")[..8]));
        using var p = Process.Start(psi)!;
        string output = p.StandardOutput.ReadToEnd() + p.StandardError.ReadToEnd();
        Assert.True(p.WaitForExit(60_000));
        Assert.Equal(exitCode, p.ExitCode);
        // The expected text follows from the exit code, so a case with a third code needs its own
        // message here.
        Assert.Contains(exitCode == 2 ? "Unknown scene" : "could not write the screenshot", output);
    }

    [WindowFact]
    public void A_mouse_click_on_the_button_reaches_its_listener()
    {
        int clicks = _session.Run(host =>
        {
            var world = host.World;
            // Lets the scene and its layout settle before the button's rectangle is read.
            for (int i = 0; i < 5; i++) host.Frame(DesktopHost.FixedFrameStep);
            var button = FindButton(world);
            var counter = button.Object.GetComponent<ShowcaseScene.ClickCounter>()!;
            // The window is shared, so clicks from earlier tests may already be counted; the
            // difference is what matters.
            int before = counter.Clicks;
            var rect = button.Object.GetComponent<UIRect>()!.GetScreenRect();
            var win = RL.Raylib.GetWindowPosition();
            int x = (int)(win.X + rect.Center.X);
            // Interface rectangles have their origin at the bottom left and X at the top left.
            // With the window at y 0 and 720 high, a centre at y 60 becomes 660.
            int y = (int)(win.Y + host.Window.Height - rect.Center.Y);

            XInput.MoveTo(x, y);
            // Frames run between move, press and release so that the game sees each state; a press
            // and release between two polls could pass unnoticed.
            for (int i = 0; i < 3; i++) host.Frame(DesktopHost.FixedFrameStep);
            XInput.Button(1, true);
            for (int i = 0; i < 3; i++) host.Frame(DesktopHost.FixedFrameStep);
            XInput.Button(1, false);
            for (int i = 0; i < 3; i++) host.Frame(DesktopHost.FixedFrameStep);

            // A press that starts off the button and ends on it is not a click.
            XInput.MoveTo((int)win.X + 20, (int)win.Y + 400);
            for (int i = 0; i < 2; i++) host.Frame(DesktopHost.FixedFrameStep);
            XInput.Button(1, true);
            for (int i = 0; i < 2; i++) host.Frame(DesktopHost.FixedFrameStep);
            XInput.MoveTo(x, y);
            for (int i = 0; i < 2; i++) host.Frame(DesktopHost.FixedFrameStep);
            XInput.Button(1, false);
            for (int i = 0; i < 3; i++) host.Frame(DesktopHost.FixedFrameStep);
            return counter.Clicks - before;
        });
        // The full click counts once and the press begun elsewhere adds nothing; 2 would mean that
        // a release alone is enough.
        Assert.Equal(1, clicks);
    }

    [WindowFact]
    public void Resizing_the_window_keeps_the_interface_anchored()
    {
        var result = _session.Run(host =>
        {
            var painted = new Dictionary<string, RectF>();
            // Records where each object was last painted, by name, so the drawn rectangle can be
            // compared with the one used for hits.
            host.Painter.OnPainted = (g, r) => painted[g.Object.Name] = r;
            try
            {
                RL.Raylib.SetWindowSize(960, 540);
                // The X server applies a new size in its own time, so frames run until it arrives,
                // 120 at most. If it never does, the size assertion below fails instead of the
                // loop hanging.
                for (int i = 0; i < 120 && (host.Window.Width != 960 || host.Window.Height != 540); i++) host.Frame(DesktopHost.FixedFrameStep);
                // One more frame lays out and paints the interface at the new size before the
                // picture is taken.
                host.Frame(DesktopHost.FixedFrameStep);
                string shot = Path.Combine(Path.GetTempPath(), "tarnwick-resized-" + Guid.NewGuid().ToString("N")[..8] + ".png");
                host.Frame(DesktopHost.FixedFrameStep, shot);
                var button = FindButton(host.World);
                var rect = button.Object.GetComponent<UIRect>()!.GetScreenRect();
                var hit = UIEventSystem.Raycast(host.World, rect.Center);
                var size = (host.Window.Width, host.Window.Height);
                // The size goes back because other tests work out their pixels for 1280 × 720.
                RL.Raylib.SetWindowSize(1280, 720);
                for (int i = 0; i < 120 && host.Window.Width != 1280; i++) host.Frame(DesktopHost.FixedFrameStep);
                return (size, rect, painted["Showcase Button"], hit?.Object.Name, shot);
            }
            finally
            {
                // The host lives on after this test, so the hook must not stay attached to its
                // dictionary.
                host.Painter.OnPainted = null;
            }
        });
        Assert.Equal((960, 540), result.size);
        // The canvas scales by 0.75: the button keeps its place relative to the bottom-right corner.
        float k = 0.75f;
        // Distances from the right and bottom edges shrink by k: a centre 200 pixels from the
        // right edge of 1280 ends up 150 from the edge of 960, at x = 810.
        var expectCenter = new Vector2(960 - (1280 - ShowcaseScene.Layout.ButtonCenter.X) * k, ShowcaseScene.Layout.ButtonCenter.Y * k);
        Assert.True(Vector2.Distance(result.rect.Center, expectCenter) < 1.5f, $"button centre {result.rect.Center}, expected {expectCenter}");
        Assert.Equal(ShowcaseScene.Layout.ButtonSize.X * k, result.rect.Width, 1);
        // What was painted is what the pointer hits.
        Assert.Equal(result.rect, result.Item3);
        Assert.Equal("Showcase Button", result.Item4);
        using var pic = new Picture(result.shot);
        Assert.Equal((960, 540), (pic.Width, pic.Height));
        // 80 pixels left of the centre is beyond the label and still on the green, and 540 minus y
        // turns the height into a row.
        var c = pic.At((int)(expectCenter.X - 80), (int)(540 - expectCenter.Y));
        Assert.True(c.G > 90 && c.G > c.R + 40, $"button not drawn at its new place: {c}");
    }

    [WindowFact]
    public void A_mesh_edited_in_place_is_drawn_with_its_new_shape()
    {
        var (before, after) = _session.Run(host =>
        {
            SceneObject? beacon = null;
            foreach (var o in host.World.Objects) if (o.Name == "Beacon") beacon = o;
            var mesh = beacon!.GetComponent<MeshRenderer>()!.Mesh!;
            // A copy is needed because the edit overwrites the mesh's own array, and the finally
            // block restores from it.
            var original = (Vector3[])mesh.Vertices.Clone();
            // Draws one frame into a picture and counts the beacon's red pixels. The file can go
            // right after loading, since Picture keeps the pixels in memory.
            int Red()
            {
                string shot = Path.Combine(Path.GetTempPath(), "tarnwick-mesh-" + Guid.NewGuid().ToString("N")[..8] + ".png");
                host.Frame(DesktopHost.FixedFrameStep, shot);
                using var pic = new Picture(shot);
                File.Delete(shot);
                return pic.Where(c => c.R > 140 && c.G < 70 && c.B < 70).count;
            }
            try
            {
                host.Frame(DesktopHost.FixedFrameStep);
                int a = Red();
                // Scales from the saved positions about the mesh's own origin, so a vertex at 0.5
                // moves to 0.9.
                for (int i = 0; i < mesh.Vertices.Length; i++) mesh.Vertices[i] = original[i] * 1.8f;
                // Writing into the array leaves the reference unchanged, so the mesh has to be
                // told that its contents differ.
                mesh.MarkChanged();
                int b = Red();
                return (a, b);
            }
            finally
            {
                // Copies into the same array instead of replacing it, then marks the mesh again so
                // that later tests see the beacon at its normal size.
                Array.Copy(original, mesh.Vertices, original.Length);
                mesh.MarkChanged();
            }
        });
        Assert.True(before > 100, "beacon not visible: " + before);
        // Growing 1.8 times multiplies the visible area by about 3.2; asking for more than double
        // leaves room for hidden parts and shading.
        Assert.True(after > before * 2, $"red pixels {before} before, {after} after growing the mesh 1.8 times");
    }

    [WindowFact]
    public void A_layer_cull_distance_hides_far_debris_only()
    {
        var (near, far) = _session.Run(host =>
        {
            var cam = Camera.Main!;
            // Kept for the finally block, because the camera belongs to the shared scene.
            float keep = cam.LayerCullDistances[9];
            try
            {
                host.Frame(DesktopHost.FixedFrameStep);
                // Taken before the limit is lifted. Meshes culled for other reasons appear in both
                // counts and cancel out in the difference.
                int withDistance = host.Renderer.Stats.MeshesCulled;
                cam.LayerCullDistances[9] = 0f; // back to the far plane
                host.Frame(DesktopHost.FixedFrameStep);
                return (withDistance, host.Renderer.Stats.MeshesCulled);
            }
            finally
            {
                cam.LayerCullDistances[9] = keep;
            }
        });
        // The showcase's pebbles beyond 60 m (two rows of eight) vanish; nothing else changes.
        Assert.InRange(near - far, 14, 16);
    }

    [WindowFact]
    public void A_second_camera_draws_into_its_viewport_after_the_first()
    {
        string shot = _session.Run(host =>
        {
            var world = host.World;
            SceneObject? extra = null;
            try
            {
                world.MakeCurrent();
                using (world.BeginBuild())
                {
                    extra = new SceneObject("Corner Camera");
                    extra.Transform.LocalPosition = new Vector3(0, 60, 20);
                    extra.Transform.LocalRotation = MathX.Euler(90, 0, 0); // straight down at the valley
                    var c = extra.AddComponent<Camera>();
                    // The higher depth places this camera after the main one, so its background
                    // covers the main view within the viewport.
                    c.Depth = 5;
                    // In a 1280 × 720 window this is x 960 to 1280 and rows 0 to 180 from the top.
                    c.Viewport = new RectF(0.75f, 0.75f, 0.25f, 0.25f); // top-right quarter (origin bottom-left)
                    c.Clear = CameraClear.SolidColor;
                    c.BackgroundColor = new Platform.Color(1, 0, 1);
                    c.FarClip = 30; // the ground is 60 m below: only the background shows
                }
                string path = Path.Combine(Path.GetTempPath(), "tarnwick-cams-" + Guid.NewGuid().ToString("N")[..8] + ".png");
                host.Frame(DesktopHost.FixedFrameStep);
                host.Frame(DesktopHost.FixedFrameStep, path);
                return path;
            }
            finally
            {
                // Destroyed even after a failure, and followed by a frame, so that later pictures
                // have no magenta corner.
                if (extra is not null) SceneObject.Destroy(extra);
                host.Frame(DesktopHost.FixedFrameStep);
            }
        });
        using var pic = new Picture(shot);
        // Inside the corner viewport: the second camera's background (the interface may sit on top elsewhere).
        var inside = pic.At(1280 - 60, 170);
        // The point (1220, 170) is just inside the viewport's lower edge at row 180. Magenta is
        // full red and blue without green, a mix easily told from the scene.
        Assert.True(inside.R > 200 && inside.G < 60 && inside.B > 200, $"corner viewport colour {inside}");
        // Just outside it, the main view is untouched.
        var outside = pic.At(1280 - 340, 170);
        // The point (940, 170) is 20 pixels left of the viewport's edge at 960.
        Assert.False(outside.R > 200 && outside.G < 60 && outside.B > 200, $"the second camera spilled outside its viewport: {outside}");
    }

    [WindowFact]
    public void A_scroll_view_clips_its_content_to_its_rectangle()
    {
        string shot = _session.Run(host =>
        {
            var world = host.World;
            world.MakeCurrent();
            SceneObject root;
            using (world.BeginBuild())
            {
                root = new SceneObject("Clip Canvas");
                root.AddComponent<Canvas>().SortOrder = 90;
                var view = new SceneObject("View", root);
                view.AddComponent<UIRect>().Anchor(new Vector2(0, 0), new Vector2(400, 300), new Vector2(200, 100), new Vector2(0, 0));
                var sv = view.AddComponent<ScrollView>();
                var content = new SceneObject("Content", view);
                // The content starts 100 left of and 100 below the view and measures 400 × 300.
                // Unclipped it would cover x 300 to 700 and y 200 to 500 from the bottom.
                var cr = content.AddComponent<UIRect>().Anchor(new Vector2(0, 0), new Vector2(-100, -100), new Vector2(400, 300), new Vector2(0, 0));
                content.AddComponent<Image>().Color = new Platform.Color(1, 0, 1);
                sv.Content = cr;
            }
            try
            {
                string path = Path.Combine(Path.GetTempPath(), "tarnwick-clip-" + Guid.NewGuid().ToString("N")[..8] + ".png");
                host.Frame(DesktopHost.FixedFrameStep);
                // The picture comes from the second frame, after the new canvas has been through a
                // complete one.
                host.Frame(DesktopHost.FixedFrameStep, path);
                return path;
            }
            finally
            {
                SceneObject.Destroy(root);
                host.Frame(DesktopHost.FixedFrameStep);
            }
        });
        using var pic = new Picture(shot);
        static bool Magenta(RL.Color c) => c.R > 200 && c.G < 60 && c.B > 200;
        // The view spans x 400..600 and y 300..400 from the bottom (rows 320..420 from the top).
        Assert.True(Magenta(pic.At(500, 720 - 350)), "content missing inside the view");
        // Both outside points, (350, 350) and (500, 250) from the bottom, lie within the content's
        // own rectangle, so they would be magenta without clipping.
        Assert.False(Magenta(pic.At(350, 720 - 350)), "content drawn left of the view");
        Assert.False(Magenta(pic.At(500, 720 - 250)), "content drawn below the view");
    }

    [WindowFact]
    public void An_additive_mesh_drawn_after_an_alpha_blended_one_still_shows()
    {
        // A dark, alpha-blended mark behind and a bright additive flash in front (the muzzle flash after a
        // bullet mark): the change of blend mode between them must not lose the flash.
        var (lit, unlit, flashAt) = _session.Run(host =>
        {
            var world = host.World;
            SceneObject? mark = null, flash = null;
            try
            {
                world.MakeCurrent();
                // Both quads are placed in the main camera's space and take its rotation, so they
                // face the viewer wherever the camera stands.
                var cam = Camera.Main!.Transform;
                using (world.BeginBuild())
                {
                    mark = new SceneObject("Test Mark");
                    // The mark is farther away and to the left, the flash nearer and to the right,
                    // so the pixel read at the flash's centre is not covered by the mark.
                    mark.Transform.Position = cam.TransformPoint(new Vector3(-0.6f, 0f, 4f));
                    mark.Transform.Rotation = cam.Rotation;
                    var mr = mark.AddComponent<MeshRenderer>();
                    mr.Mesh = MeshBuilder.UnitQuad(new Color32(20, 20, 20, 255));
                    mr.Material = new Material("mark", new Platform.Color(0.1f, 0.1f, 0.1f, 0.9f)) { Blend = Platform.BlendMode.Alpha, Unlit = true, DoubleSided = true };
                    flash = new SceneObject("Test Flash");
                    flash.Transform.Position = cam.TransformPoint(new Vector3(0.6f, 0f, 3f));
                    flash.Transform.Rotation = cam.Rotation;
                    var fr = flash.AddComponent<MeshRenderer>();
                    fr.Mesh = MeshBuilder.UnitQuad(new Color32(255, 220, 140, 255));
                    fr.Material = new Material("flash", new Platform.Color(1f, 0.85f, 0.5f, 0.6f)) { Blend = Platform.BlendMode.Additive, Unlit = true, DoubleSided = true };
                }
                // Project uses the layout's camera, so this pixel is right while the main camera
                // keeps its showcase place.
                var at = Project(flash.Transform.Position);
                // Returns the sum of the three colour channels at the flash's centre, from 0 to
                // 765, after drawing a new frame.
                int Bright(string path)
                {
                    host.Frame(DesktopHost.FixedFrameStep, path);
                    using var pic = new Picture(path);
                    File.Delete(path);
                    var c = pic.At((int)at.X, (int)at.Y);
                    return c.R + c.G + c.B;
                }
                string stem = Path.Combine(Path.GetTempPath(), "tarnwick-blend-" + Guid.NewGuid().ToString("N")[..8]);
                int on = Bright(stem + "-on.png");
                // Switching off the flash and leaving the mark in place makes the flash the
                // difference between the two pictures.
                flash.SetActive(false);
                int off = Bright(stem + "-off.png");
                return (on, off, at);
            }
            finally
            {
                if (mark is not null) SceneObject.Destroy(mark);
                if (flash is not null) SceneObject.Destroy(flash);
                host.Frame(DesktopHost.FixedFrameStep);
            }
        });
        // Additive blending can only raise the channels; with 300 unlit, the lit pixel must exceed
        // 420.
        Assert.True(lit > unlit + 120, $"additive flash at {flashAt} adds too little: {lit} with it, {unlit} without");
    }

    private static Button FindButton(World world)
    {
        // Name and component must both match, so an object of that name without a Button is passed
        // over. A missing button throws here, with a clearer message than a null would give later.
        foreach (var o in world.Objects)
            if (o.Name == "Showcase Button" && o.GetComponent<Button>() is { } b) return b;
        throw new InvalidOperationException("no showcase button");
    }
}
