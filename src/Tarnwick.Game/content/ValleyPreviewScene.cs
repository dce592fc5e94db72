using System.Numerics;
using Tarnwick.Game.Content.Valley;
using Tarnwick.Game.Mission;
using Tarnwick.Platform;

namespace Tarnwick.Game.Content;

/// <summary>
/// A look at the valley without a mission: scene "valley" shows environment (level − 1) mod 3 from
/// one of a few viewpoints ((level − 1) / 3 mod viewpoints), for art checks and screenshots.
/// </summary>
public static class ValleyPreviewScene
{
    public const string Name = "valley";

    /// <summary>Viewpoints: eye position and the point looked at.</summary>
    public static readonly (Vector3 Eye, Vector3 Target)[] Viewpoints =
    {
        (new Vector3(-70f, 0f, -95f), new Vector3(-25f, 2f, -45f)),      // toward the village from the south-west
        (new Vector3(150f, 0f, 143f), new Vector3(20f, 0f, -10f)),       // from the ridge crag over the valley
        (new Vector3(40f, 0f, 0f), new Vector3(95f, 3f, 35f)),           // the compound's west gate
        (new Vector3(-40f, 0f, 121f), new Vector3(-25f, 0f, -45f)),      // the ridge post looking south
    };

    public static void Register(World world) => world.Scenes.Register(Name, Build);

    public static void Build(World world)
    {
        var valley = ValleyBuilder.Build();
        int level = Math.Max(1, GameManager.level_no) - 1;
        int env = level % valley.Environments.Length;
        var view = Viewpoints[(level / valley.Environments.Length) % Viewpoints.Length];
        valley.Environments[env].SetActive(true);

        var cam = new SceneObject("Main Camera") { Tag = "MainCamera" };
        var eye = view.Eye;
        eye.Y = ValleyTerrain.Height(eye.X, eye.Z) + 1.7f;
        cam.Transform.Position = eye;
        var target = view.Target;
        target.Y += ValleyTerrain.Height(target.X, target.Z);
        cam.Transform.LookAt(target);
        var c = cam.AddComponent<Camera>();
        c.FieldOfView = 62f;
        c.FarClip = 1200f;
    }
}
