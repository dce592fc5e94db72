/*
 * Renders a fixed 3D scene with text on top, for a given number of frames, and prints the average
 * time per frame. Run builds a cube and a ground quad, uploads them once, then each frame draws a
 * raylib background, the scene through RenderDevice, and the text back through raylib. The two
 * drawing paths share one GL state, so each hand-over flushes raylib's batch and sets depth
 * testing and culling again. The last frame is saved as a screenshot.
 */
using System.Numerics;
using Raylib_cs;
using Tarnwick.Desktop.Rendering;
using Tarnwick.Desktop.Text;

namespace Tarnwick.Desktop;

// Temporary renderer probe while the engine types are being written.
internal static class Probe
{
    /// <summary>
    /// Appends 24 vertices and 36 indices: four corners a face, because each face needs its own
    /// flat normal. Indices start from the current p.Count, so several shapes can share the lists.
    /// s is half the edge, so 0.5 gives a cube of side 1.
    /// </summary>
    public static void Cube(List<Vector3> p, List<Vector3> n, List<int> idx, float s = 0.5f)
    {
        Vector3[] normals = [Vector3.UnitX, -Vector3.UnitX, Vector3.UnitY, -Vector3.UnitY, Vector3.UnitZ, -Vector3.UnitZ];
        foreach (var nn in normals)
        {
            // u must not be parallel to the normal, or the cross product below would be zero and
            // the face would collapse.
            var u = MathF.Abs(nn.Y) > 0.5f ? Vector3.UnitX : Vector3.UnitY;
            var v = Vector3.Cross(nn, u); // left-handed: u x v
            int b = p.Count;
            // corners ordered counter-clockwise as seen from outside in a left-handed frame
            p.Add((nn - u - v) * s); p.Add((nn + u - v) * s); p.Add((nn + u + v) * s); p.Add((nn - u + v) * s);
            for (int k = 0; k < 4; k++) n.Add(nn);
            idx.Add(b); idx.Add(b + 1); idx.Add(b + 2); idx.Add(b); idx.Add(b + 2); idx.Add(b + 3);
        }
    }

    public static int Run(string shot, int frames)
    {
        // Disposal runs in reverse order, so the window and its GL context outlive the font and
        // the device.
        using var window = new GameWindow(new WindowSettings { VSync = false });
        using var device = new RenderDevice();
        using var font = new FontAtlas();
        var p = new List<Vector3>(); var n = new List<Vector3>(); var idx = new List<int>();
        Cube(p, n, idx);
        var cube = device.Upload(p.ToArray(), n.ToArray(), [], idx.ToArray());
        var ground = device.Upload([new(-100, 0, -100), new(100, 0, -100), new(100, 0, 100), new(-100, 0, 100)],
            [Vector3.UnitY, Vector3.UnitY, Vector3.UnitY, Vector3.UnitY], [0x507040FF, 0x507040FF, 0x607850FF, 0x607850FF], [0, 2, 1, 0, 3, 2]);
        // A grid of 50 columns and 40 rows, 3 units apart: index 0 lands at x -75, z 10 and index
        // 1999 at x 72, z 127. The height of 0.5 rests the cubes on the ground.
        var mats = new Matrix4x4[2000];
        for (int i = 0; i < mats.Length; i++)
            mats[i] = Matrix4x4.CreateTranslation((i % 50 - 25) * 3f, 0.5f, 10 + (i / 50) * 3f);
        var arabic = Codepoints.From(BidiOrder.Display("مرحبا بالعالم"));
        var latin = Codepoints.From("Hello Привет");
        var sw = System.Diagnostics.Stopwatch.StartNew();
        for (int f = 0; f < frames && !window.CloseRequested; f++)
        {
            Raylib.BeginDrawing();
            Raylib.ClearBackground(new Color(120, 160, 210, 255));
            Raylib.DrawRectangleGradientV(0, 0, window.Width, window.Height / 2, new Color(60, 110, 190, 255), new Color(190, 210, 230, 255));
            float aspect = window.Width / (float)window.Height;
            var rot = Quaternion.CreateFromYawPitchRoll(0, 10 * MathF.PI / 180, 0);
            var view = ViewMath.View(new Vector3(0, 3, -5), rot);
            var proj = ViewMath.Perspective(60, aspect, 0.1f, 500);
            var vp = view * proj;
            var light = new SceneLighting
            {
                SunDirection = Vector3.Normalize(new Vector3(0.4f, -1, 0.3f)), SunColor = new(0.9f, 0.85f, 0.75f),
                AmbientSky = new(0.45f, 0.5f, 0.6f), AmbientGround = new(0.25f, 0.22f, 0.2f),
                FogMode = 1, FogStart = 20, FogEnd = 120, FogColor = new(0.75f, 0.8f, 0.88f),
            };
            device.BeginFrame();
            // Flushes the queued background before depth testing goes on, so it is drawn first and
            // under its own state.
            Rlgl.DrawRenderBatchActive();
            Rlgl.EnableDepthTest();
            // In raylib 0 culls front faces and 1 back faces; the 1 is put back before the text is
            // drawn.
            Rlgl.EnableBackfaceCulling(); Rlgl.SetCullFace(0);
            device.BeginView(vp, new Vector3(0, 3, -5), light);
            device.Draw(ground, Matrix4x4.Identity, DrawMaterial.Of(Vector4.One));
            device.DrawInstanced(cube, mats, DrawMaterial.Of(new Vector4(0.8f, 0.7f, 0.5f, 1)));
            device.Draw(cube, Matrix4x4.CreateScale(1.5f) * Matrix4x4.CreateTranslation(3, 1, 2), DrawMaterial.Of(new Vector4(1, 0.1f, 0.1f, 1)));
            device.EndView();
            Rlgl.DrawRenderBatchActive();
            Rlgl.DisableDepthTest(); Rlgl.SetCullFace(1);
            font.Draw(latin.ToArray(), new Vector2(20, 20), 32, Color.White);
            font.Draw(arabic.ToArray(), new Vector2(20, 60), 32, Color.White);
            Raylib.DrawFPS(1180, 10);
            if (f == frames - 1) GameWindow.SaveScreenshot(shot);
            Raylib.EndDrawing();
        }
        Console.WriteLine($"probe: {sw.Elapsed.TotalMilliseconds / frames:F2} ms/frame");
        return 0;
    }
}
