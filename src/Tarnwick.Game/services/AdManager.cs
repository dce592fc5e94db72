using Tarnwick.Platform;

namespace Tarnwick.Game.Services;

/// <summary>The moments at which an interstitial may be shown.</summary>
public enum INTERSTITIALTYPE
{
    SettingsInterstitial = 0,
    ExitInterstitial = 1,
    LevelStartInterstitial = 2,
    PauseInterstitial = 3,
    LevelEndInterstitial = 4,
    SimpleInterstitial = 5,
}

/// <summary>
/// The interstitial orchestrator on the advertising host (the object tagged "ads_obj"). Until the video
/// network client is connected it only counts the requests it receives and shows nothing.
/// </summary>
public partial class AdManager : Behaviour
{
    /// <summary>Interstitial requests received this run.</summary>
    public int InterstitialRequests;

    /// <summary>The last request's moment and whether it asked for the release-date check.</summary>
    public INTERSTITIALTYPE LastInterstitialType;
    public bool LastDateChecker;

    /// <summary>Entry point of every interstitial.</summary>
    public void ShowInterstitial(INTERSTITIALTYPE Pr_InitType, bool DateChecker)
    {
        InterstitialRequests++;
        LastInterstitialType = Pr_InitType;
        LastDateChecker = DateChecker;
        if (LogController.ShowsDebug) Log.Debug("AdManager: interstitial requested: " + Pr_InitType.ToString());
    }
}
