#pragma warning disable CS8981 // the component names are part of the game's interface
using Tarnwick.Platform;

namespace Tarnwick.Game.Menus;

/// <summary>The first scene's advertising-consent question and the hand-over to the main menu.</summary>
public partial class preloadingscene
{
    /// <summary>The advertising host (tag "ads_obj"), when the scene has one.</summary>
    public SceneObject? ads_obj;
    /// <summary>The panel of the timed loading bar (<see cref="fake_loading"/>), shown once consent is settled.</summary>
    public SceneObject? loading_panel;
    /// <summary>The consent dialog: a screen of <see cref="Stack"/> when there is one, else a plain object.</summary>
    public SceneObject? dialog;
    /// <summary>The held background load of the main menu.</summary>
    public SceneLoad? asyncOperation;
    /// <summary>The first scene's screens (the dialog is pushed on it as a modal screen).</summary>
    public ScreenStack? Stack;

    private bool _released;

    /// <summary>The consent metadata handed to the advertising network ("gdpr" / "consent"), kept for the video client.</summary>
    public static string ConsentMetadata(bool accepted) => accepted ? "true" : "false";

    /// <summary>The answer of the consent dialog.</summary>
    public void yes_consent(bool temp)
    {
        if (!SaveStore.HasKey(SaveKeys.PlayerConsent) || DialogShown)
        {
            Log.Info("consent: gdpr.consent = " + ConsentMetadata(temp));
            SaveStore.SetInt(SaveKeys.PlayerConsent, temp ? 1 : 0);
            HideDialog();
            consent_taken();
        }
        Camera.Main?.Object.SendMessage("Click");
    }

    /// <summary>Consent is settled: wake the video client on the advertising host, then show the loading bar.</summary>
    public void consent_taken()
    {
        if (ads_obj is { IsAlive: true } host) host.SendMessage("InitializeVexaAds");
        start_loading();
    }

    /// <summary>Shows the loading bar; its end calls <see cref="now_start"/>.</summary>
    public void start_loading()
    {
        if (loading_panel is { } panel && !panel.ActiveSelf) panel.SetActive(true);
    }

    /// <summary>Lets the held main menu replace the first scene (as soon as its build is ready).</summary>
    public void now_start()
    {
        if (_released) return;
        _released = true;
        if (asyncOperation is { } op) op.AllowActivation = true;
        else World.Scenes.Load(MenuSceneName); // the background load could not start: load it plainly
    }

    /// <summary>The question is on screen and waits for an answer.</summary>
    public bool DialogShown => dialog is { } d && d.ActiveSelf;

    private void ShowDialog()
    {
        if (dialog is null) return;
        if (Stack is not null && dialog.GetComponent<UIScreen>() is { } screen) Stack.Push(screen);
        else dialog.SetActive(true);
    }

    private void HideDialog()
    {
        if (dialog is null) return;
        if (Stack is not null && dialog.GetComponent<UIScreen>() is { } screen && Stack.Top == screen) Stack.Pop();
        else dialog.SetActive(false);
    }
}
