/*
 * Builds the start scene and registers it by name with the world. Build lays out an intro screen
 * with the title and a hidden loading bar, and a modal consent dialog, then links the two
 * behaviours behind them. preloadingscene receives the dialog, the bar's panel and the screen
 * stack; fake_loading receives the fill image and a reference to preloadingscene. Both answers go
 * to yes_consent, as true or false. Build pushes only the intro onto the stack, not the dialog.
 */
using System.Numerics;
using Tarnwick.Platform;

namespace Tarnwick.Game.Menus;

/// <summary>What the first scene's builder made, for tests and tools.</summary>
public sealed class FirstSceneParts
{
    public required preloadingscene Preloading { get; init; }
    public required fake_loading Bar { get; init; }
    public required ScreenStack Stack { get; init; }
    public required UIScreen Dialog { get; init; }
    public required Button Accept { get; init; }
    public required Button Decline { get; init; }
}

/// <summary>
/// The scene the game starts in: the title over a painted valley, the advertising-consent question (asked
/// once), the first-run values of the saved state and a timed loading bar, while the main menu is built
/// in the background and shown when the bar is full.
/// </summary>
public static class FirstScene
{
    public const string Name = "preloading";

    /// <summary>
    /// The parts that Build returns are dropped here; code that needs them calls Build directly.
    /// </summary>
    public static void Register(World world) => world.Scenes.Register(Name, static w => Build(w));

    public static FirstSceneParts Build(World world)
    {
        var k = MenuArt.Kit;
        var th = MenuArt.Theme;
        var rs = world.RenderSettings;
        rs.SkyTop = rs.SkyHorizon = rs.SkyGround = MenuArt.Night;

        var cam = new SceneObject("Main Camera") { Tag = "MainCamera" };
        cam.AddComponent<Camera>();
        Hostiles.BattleSounds.AddInterfaceSounds(cam);

        var canvas = k.Canvas("First Canvas", 0);
        MenuArt.PaintedBackdrop(canvas);
        var stack = k.Stack(canvas);

        var intro = k.Screen("Intro", canvas);
        // The intro is the first screen pushed, so there is nothing beneath it to go back to.
        intro.CanGoBack = false;
        MenuArt.TitleBlock(intro.Object, new Vector2(0.5f, 0.5f), new Vector2(0, 90), "VALLEY OPERATIONS");
        // Relies on TitleBlock naming its object "Title Block"; under another name this line
        // throws.
        intro.Object.Transform.Find("Title Block")!.Object.GetComponent<UIRect>()!.Pivot = new Vector2(0.5f, 0.5f);

        // The loading bar, shown once consent is settled.
        var panel = new SceneObject("Loading Panel", intro.Object);
        panel.AddComponent<UIRect>().Anchor(new Vector2(0.5f, 0f), new Vector2(0, 120), new Vector2(560, 70));
        k.Label("Caption", panel, "PREPARING THE OPERATION", th.SmallSize, MenuArt.Muted, new Vector2(0, 22), new Vector2(560, 26));
        var track = k.Decor("Track", panel, new Vector2(0.5f, 0.5f), new Vector2(0, -12), new Vector2(560, 14), new Color(1f, 1f, 1f, 0.12f));
        track.GetComponent<Image>()!.CornerRadius = 7f;
        var fill = k.Decor("Fill", track, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(560, 14), th.Accent);
        var fillImg = fill.GetComponent<Image>()!;
        fillImg.Type = ImageType.Filled;
        fillImg.FillMethod = FillMethod.Horizontal;
        fillImg.FillAmount = 0f;
        var bar = panel.AddComponent<fake_loading>();
        // Despite its name, buttonToLoad takes the bar's fill image, which starts empty at 0.
        bar.buttonToLoad = fillImg;
        // Hidden until the question is settled, so the bar is not seen behind the dialog.
        panel.SetActive(false);

        // The consent question, a modal dialog.
        var dialog = k.Screen("Consent", canvas, modal: true);
        dialog.CanGoBack = false; // it waits for an answer
        var box = k.Panel("Dialog Panel", dialog.Object, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(680, 330), new Color(0.06f, 0.075f, 0.06f, 0.96f));
        k.Decor("Accent", box, new Vector2(0.5f, 1f), new Vector2(0, -3), new Vector2(680, 6), th.Accent);
        k.Label("Title", box, "BEFORE YOU DEPLOY", th.HeadingSize, th.Text, new Vector2(0, 112), new Vector2(620, 44));
        var body = k.Label("Body", box,
            "Tarnwick is free to play and shows advertising between missions. May our advertising partners use data about this device to choose ads that suit you? You can play either way.",
            th.BodySize - 2f, MenuArt.Muted, new Vector2(0, 28), new Vector2(600, 110));
        body.Wrap = true;
        var accept = k.Button("Accept", box, new Vector2(0.5f, 0.5f), new Vector2(-150, -104), new Vector2(260, 60), "YES, ALLOW", th.Selected);
        // Dark text for the bright button. It depends on the kit naming the caption's object
        // "Label".
        accept.Object.Transform.Find("Label")!.Object.GetComponent<Text>()!.Color = MenuArt.Night;
        var decline = k.Button("Decline", box, new Vector2(0.5f, 0.5f), new Vector2(150, -104), new Vector2(260, 60), "NO, THANKS");
        dialog.FirstFocus = accept;

        // On an object of its own, so hiding the dialog or the loading panel does not switch this
        // behaviour off.
        var holder = new SceneObject("preloadingscene");
        var pre = holder.AddComponent<preloadingscene>();
        pre.dialog = dialog.Object;
        pre.loading_panel = panel;
        pre.Stack = stack;
        pre.ads_obj = Scene.FindWithTag("ads_obj");
        bar.preloadingscene_script = pre;
        // Both buttons call the same method, so a refusal also counts as an answer and only the
        // value differs.
        accept.OnClick.AddListener(() => pre.yes_consent(true));
        decline.OnClick.AddListener(() => pre.yes_consent(false));

        stack.Push(intro);
        return new FirstSceneParts { Preloading = pre, Bar = bar, Stack = stack, Dialog = dialog, Accept = accept, Decline = decline };
    }
}
