#pragma warning disable CS8981 // the component names are part of the game's interface
using System.Collections;
using Tarnwick.Game.Services;
using Tarnwick.Platform;

namespace Tarnwick.Game.Menus;

/// <summary>
/// The loading panel of the menu and mission scenes. "start_loading" with a scene name (or
/// "start_loading_loaded" for the scene in play) loads that scene in the background behind the panel,
/// fills the bar with the load's progress, switches the promotional banner off near the end and holds the
/// prepared scene back for 15 frames at 98 % before letting it replace the current one.
/// </summary>
public sealed class loading_text : Behaviour
{
    /// <summary>Tag of the loading panel's object, for senders that have no reference to it.</summary>
    public const string PanelTag = "loading_panel";

    /// <summary>Frames the prepared scene is held at 98 % before it is released.</summary>
    public const int HoldFrames = 15;

    public Image? loading_bar;
    /// <summary>Frame counters (no effect on the display).</summary>
    public int changer, looper;
    /// <summary>The scene was released; cleared each time the panel is enabled.</summary>
    public bool loaded;
    /// <summary>Set by the panel's next button once loaded; read by nothing.</summary>
    public bool next_pressed;
    /// <summary>Frames spent waiting at the ready point (not reset: a second load in one scene is not held again).</summary>
    public int counter;
    public SceneObject? ads_obj;

    /// <summary>What the panel shows while loading (the panel's object stays active to receive its messages).</summary>
    public SceneObject? Face;
    /// <summary>Names the scene being loaded.</summary>
    public Text? Caption;

    private SceneLoad? _op;

    /// <summary>A load is running: further requests are ignored until the scene changes.</summary>
    public bool IsLoading { get; private set; }

    /// <summary>The background load in progress (null before the first request).</summary>
    public SceneLoad? Operation => _op;

    protected override void OnEnable() => loaded = false;

    protected override void Start() => ads_obj = Scene.FindWithTag("ads_obj");

    /// <summary>Answers "start_loading": loads <paramref name="scene_name"/> behind the panel.</summary>
    public void start_loading(string scene_name)
    {
        if (IsLoading)
        {
            // A second press while the first load runs would start a second load: keep the first.
            Log.Info("loading: \"" + scene_name + "\" asked for while \"" + (_op?.SceneName ?? "?") + "\" is loading; ignored");
            return;
        }
        if (string.IsNullOrEmpty(scene_name) || !World.Scenes.Exists(scene_name))
        {
            Log.Error("loading: no scene called \"" + scene_name + "\"; staying here");
            return;
        }
        IsLoading = true;
        Face?.SetActive(true);
        if (loading_bar is not null) loading_bar.FillAmount = 0f;
        if (Caption is not null) Caption.Content = CaptionFor(scene_name);
        StartRoutine(Load(scene_name), "Load");
    }

    /// <summary>Answers "start_loading_loaded": reloads the scene in play.</summary>
    public void start_loading_loaded() => start_loading(World.Scenes.ActiveName);

    public void onlick_next_pressed() { if (loaded) next_pressed = true; }

    public void Hide_Banner()
    {
        if (ads_obj is { IsAlive: true } host) host.SendMessage("HideBanner");
    }

    public void assign_string() { }

    private static string CaptionFor(string scene) => scene switch
    {
        "main_menu" => "RETURNING TO BASE",
        "1" => Mission.GameManager.ModeNum == 1 ? "TEAM DEATHMATCH" : "LEVEL " + Mission.GameManager.level_no,
        _ => "LOADING",
    };

    private IEnumerator Load(string name)
    {
        yield return Wait.NextFrame;
        _op = World.Scenes.LoadAsync(name);
        if (_op is null)
        {
            IsLoading = false;
            Face?.SetActive(false);
            yield break;
        }
        _op.AllowActivation = false;
        var banner = GetComponent<BannerHandlerScript>();
        while (!_op.IsDone && !loaded)
        {
            changer++;
            looper++;
            SetBar(_op.Progress);
            if (_op.Progress >= 0.75f)
            {
                if (banner is not null) banner.CanDoCHeck = false;
                Hide_Banner();
            }
            // Released on the load's own ready flag: its progress figure is a float and not to be compared exactly.
            if (_op.IsReady)
            {
                if (counter > HoldFrames - 1)
                {
                    loaded = true;
                    SetBar(1f);
                    _op.AllowActivation = true;
                }
                else
                {
                    SetBar(0.98f);
                    counter++;
                }
            }
            yield return Wait.NextFrame;
        }
    }

    private void SetBar(float fill) { if (loading_bar is not null) loading_bar.FillAmount = fill; }
}

/// <summary>
/// The first scene's loading bar: fills over <see cref="timeToLoad"/> seconds of game time, then tells the
/// first scene to release the main menu it has been loading in the background.
/// </summary>
public sealed class fake_loading : Behaviour
{
    /// <summary>Seconds to fill; from the first enable on it counts the time elapsed.</summary>
    public float timeToLoad = 5f;
    public Image? buttonToLoad;
    public bool canRun = true;
    public float originalTime;
    public preloadingscene? preloadingscene_script;

    protected override void OnEnable()
    {
        if (buttonToLoad is not null) buttonToLoad.FillAmount = 0f;
        canRun = true;
        // Only the first enable takes the duration: a second one would take the time already counted
        // (or zero) as the duration and finish at once.
        if (originalTime <= 0f) originalTime = float.IsFinite(timeToLoad) ? MathF.Max(0f, timeToLoad) : 0f;
        timeToLoad = 0f;
    }

    protected override void Update()
    {
        if (!canRun) return;
        timeToLoad += Time.DeltaTime;
        if (buttonToLoad is not null) buttonToLoad.FillAmount = originalTime <= 0f ? 1f : timeToLoad / originalTime;
        if (timeToLoad > originalTime)
        {
            canRun = false;
            preloadingscene_script?.now_start();
        }
    }
}
