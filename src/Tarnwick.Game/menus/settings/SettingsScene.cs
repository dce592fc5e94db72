using System.Numerics;
using Tarnwick.Game.Hud;
using Tarnwick.Game.Menus.Language;
using Tarnwick.Platform;

namespace Tarnwick.Game.Menus.Settings;

/// <summary>
/// Scene "settings": the settings screen over a plain backdrop with the menu theme playing, for art checks
/// and screenshots of every page. Under the settings lies a one-button screen that opens them again.
/// </summary>
public static class SettingsScene
{
    public const string Name = "settings";

    public static void Register(World world) => world.Scenes.Register(Name, Build);

    /// <summary>The music every scene plays: the menu theme first, the mission loop second.</summary>
    public static ingame_music AddMenuMusic(SceneObject? parent = null) => ingame_music.Create(MusicLibrary.MenuTheme, MusicLibrary.MissionLoop, parent);

    /// <summary>The mission's music player: the mission loop first, the menu theme second.</summary>
    public static ingame_music AddMissionMusic(SceneObject? parent = null) => ingame_music.Create(MusicLibrary.MissionLoop, MusicLibrary.MenuTheme, parent);

    public static void Build(World world)
    {
        var cam = new SceneObject("Main Camera") { Tag = "MainCamera" };
        cam.AddComponent<Camera>();
        cam.AddComponent<AudioListener>();
        Hostiles.BattleSounds.AddInterfaceSounds(cam);
        Language_Changer_Manager.Ensure();
        AudioSettings.Apply();
        AddMenuMusic();

        var kit = GameTheme.Kit;
        var canvas = kit.Canvas("MenuCanvas", 20);
        var backdrop = kit.Decor("Backdrop", canvas, new Vector2(0.5f, 0.5f), Vector2.Zero, Vector2.Zero, new Color(0.16f, 0.2f, 0.15f, 1f));
        backdrop.GetComponent<UIRect>()!.Stretch();
        var stack = kit.Stack(canvas);
        var root = kit.Screen("Root", canvas);
        root.CanGoBack = false;
        var open = kit.Button("OpenSettings", root.Object, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(320, 70), "", kit.Theme.ButtonColor, kit.Theme.HeadingSize);
        Langauge_Changer_UI_Text.Attach(open.Object.GetComponentInChildren<Text>(includeInactive: true)!, TextKeys.menu_settings);
        open.OnClick.AddListener(() => SettingsScreen.Open(stack));
        stack.Push(root);
        SettingsScreen.Open(stack);
    }
}
