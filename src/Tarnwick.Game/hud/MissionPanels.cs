/*
 * Builds the pause panel, the result screens and the play HUD, and connects them to an InGameGUI.
 * MissionPanels.Build creates the objects, adds the controller's methods as button listeners,
 * stores panels and text slots in its fields, and returns MissionPanelParts for callers that need
 * the pieces. Pause, success and failure are screens of one stack, which InGameGUI.ShowPanel
 * pushes and pops; the team deathmatch and rating panels are plain objects switched on and off.
 * KillCounter is separate: it polls the static kill count and writes it to the text it is given.
 */
using System.Numerics;
using Tarnwick.Platform;

namespace Tarnwick.Game.Hud;

/// <summary>The mission's panels and the play HUD around the controls, as <see cref="MissionPanels.Build"/> made them.</summary>
public sealed class MissionPanelParts
{
    public required SceneObject InGameCanvas { get; init; }
    public required ScreenStack Stack { get; init; }
    /// <summary>
    /// The canvas passed to Build as hudCanvas, or a new one when none was passed.
    /// </summary>
    public required SceneObject PlayUiCanvas { get; init; }
    public required SceneObject PausePanel { get; init; }
    public required Button Resume { get; init; }
    public required Button Restart { get; init; }
    /// <summary>
    /// The pause panel's main menu button. The result panels have their own, which are wired in
    /// Build but not returned.
    /// </summary>
    public required Button Home { get; init; }
    public required SceneObject SuccessPanel { get; init; }
    /// <summary>
    /// One part of SuccessPanel; TdmSuccess is the other. Showing the screen alone does not choose
    /// between them.
    /// </summary>
    public required SceneObject CampaignSuccess { get; init; }
    public required Button Next { get; init; }
    public required Button Share { get; init; }
    public required SceneObject FailPanel { get; init; }
    public required SceneObject DeathEffect { get; init; }
    public required SceneObject TdmSuccess { get; init; }
    public required SceneObject CharShow { get; init; }
    public required Button Continue { get; init; }
    /// <summary>
    /// The scoreboard that follows CharShow. Both are children of TdmSuccess, so neither can be
    /// seen while that is off.
    /// </summary>
    public required SceneObject AfterCharShow { get; init; }
    public required SceneObject RatePanel { get; init; }
    /// <summary>
    /// TeamBoard and CampaignKills share the top centre of the screen, and Build hides neither, so
    /// the choice between them is left to the caller.
    /// </summary>
    public required SceneObject TeamBoard { get; init; }
    public required SceneObject CampaignKills { get; init; }
    public required SceneObject HeadShot { get; init; }
    public required SceneObject KeyHints { get; init; }
}

/// <summary>
/// Builds the mission's panels with the interface kit: the pause panel and the result screens (victory,
/// failure, the team deathmatch scoreboard and its character panel, the rating prompt) as screens of one
/// stack, and the play HUD a mouse player keeps (the kill board, the head-shot notice, the key hints).
/// Every text slot and panel is handed to <see cref="InGameGUI"/>, which fills and shows them.
/// </summary>
public static class MissionPanels
{
    private static readonly Vector2 Middle = new(0.5f, 0.5f);

    /// <summary>
    /// Fixed text that does not follow the key bindings; a changed key has to be changed here too.
    /// </summary>
    public const string KeyHintText = "WASD move   SPACE jump   C crouch   SHIFT sprint   R reload   1-9 Q E weapons   G grenade   ESC pause";

    /// <param name="hudCanvas">The play HUD's canvas (crosshairs, ammunition): the kill board, notice and hints join it.</param>
    public static MissionPanelParts Build(InGameGUI gui, SceneObject? hudCanvas = null, UIKit? kit = null)
    {
        // A caller's kit is used as given; only null falls back to the game's own.
        kit ??= GameTheme.Kit;
        var th = kit.Theme;

        // ---- play HUD kept by mouse play ----
        var ui = hudCanvas ?? kit.Canvas("GamePLayUiCanvas", 12);
        var board = kit.Panel("KillBoard", ui, new Vector2(0.5f, 1f), new Vector2(0, -44), new Vector2(360, 64), th.PanelSoft, 10f);
        kit.Label("Team", board, "YOUR TEAM", th.SmallSize, th.Accent, new Vector2(-120, 14), new Vector2(120, 24));
        kit.Label("Enemy", board, "ENEMY", th.SmallSize, th.Accent, new Vector2(120, 14), new Vector2(120, 24));
        // The slot names mislead. This text stands under YOUR TEAM, and
        // InGameGUI.UpdateDeathCounts writes soldier_killed to it, the kills of the player's side.
        // EnemyDeathCount stands under ENEMY and gets player_killed.
        var kills = kit.Label("PlayerDeathsCount", board, "0", th.HeadingSize, th.Text, new Vector2(-120, -10), new Vector2(120, 36));
        var deaths = kit.Label("EnemyDeathCount", board, "0", th.HeadingSize, th.Text, new Vector2(120, -10), new Vector2(120, 36));
        // The target is read once, while the board is built, and stays as text from then on.
        kit.Label("Target", board, "FIRST TO " + Mission.GameManager.EnemiesTdm, th.SmallSize, th.Text, new Vector2(0, 0), new Vector2(110, 50));

        var campaignKills = kit.Panel("Kills", ui, new Vector2(0.5f, 1f), new Vector2(0, -38), new Vector2(180, 48), th.PanelSoft, 10f);
        // CampaignCount finds this label by the name Count, so the name must not change without
        // that method.
        var campaignCount = kit.Label("Count", campaignKills, "0", th.HeadingSize, th.Text, new Vector2(30, 0), new Vector2(80, 40));
        kit.Label("Caption", campaignKills, "KILLS", th.SmallSize, th.Accent, new Vector2(-40, 0), new Vector2(80, 30));

        var headShot = new SceneObject("HeadShot", ui);
        headShot.AddComponent<UIRect>().Anchor(new Vector2(0.5f, 0.5f), new Vector2(0, 150), new Vector2(360, 60), Middle);
        var headImage = headShot.AddComponent<Image>();
        headImage.Color = new Color(0.6f, 0.08f, 0.06f, 0.75f);
        headImage.CornerRadius = 10f;
        // The notice appears near the middle of the view, so it must not catch presses meant for
        // what lies under it.
        headImage.RaycastTarget = false;
        kit.Label("Label", headShot, "HEAD SHOT", th.HeadingSize, th.Text);
        // Starts hidden. InGameGUI.PlayHeadShot reaches this object through its Image, switches it
        // on and hides it again after 3 seconds, so image and label must stay under the one
        // object.
        headShot.SetActive(false);

        var hints = new SceneObject("KeyHints", ui);
        hints.AddComponent<UIRect>().Anchor(new Vector2(0.5f, 0f), new Vector2(0, 22), new Vector2(1200, 30), Middle);
        kit.Label("Text", hints, KeyHintText, th.SmallSize - 2f, th.Text.WithAlpha(0.8f));

        // ---- panels ----
        var canvas = kit.Canvas("InGameCanvas", 60);
        // InGameGUI.ShowPanel looks for this stack through the panel's screen, or else on the
        // panel's parent. Without either it only switches the panel on or off.
        var stack = kit.Stack(canvas);
        var play = kit.Screen("Play", canvas);
        // Play is an empty base screen, pushed first so that the stack has something to return to
        // when a panel is popped. It refuses Back, so Esc cannot remove it.
        play.CanGoBack = false;
        stack.Push(play);

        // Pause: Esc or B leaves it the way the resume button does.
        var pause = kit.Screen("pause_panel", canvas, modal: true);
        var pauseBox = kit.Panel("Box", pause.Object, Middle, Vector2.Zero, new Vector2(460, 420));
        kit.Label("Title", pauseBox, "PAUSED", th.TitleSize * 0.8f, th.Accent, new Vector2(0, 140), new Vector2(420, 80));
        var pauseColumn = Column(kit, pauseBox, new Vector2(0, -40));
        // The buttons get zero positions because the column's layout places them. Three of 64 with
        // two gaps of 14 need a height of 220.
        var resume = kit.Button("Resume", pauseColumn, Middle, Vector2.Zero, new Vector2(300, 64), "RESUME");
        var restart = kit.Button("Restart", pauseColumn, Middle, Vector2.Zero, new Vector2(300, 64), "RESTART");
        var home = kit.Button("Home", pauseColumn, Middle, Vector2.Zero, new Vector2(300, 64), "MAIN MENU");
        pause.FirstFocus = resume;
        // Back goes through resume_pressed, so the clock, the soldiers' orders and the canvases
        // are restored together. That method ignores calls when the mission is not paused, and in
        // the frame the pause began.
        pause.OnBack.AddListener(gui.resume_pressed);
        resume.OnClick.AddListener(gui.resume_pressed);
        restart.OnClick.AddListener(gui.restart_btn_pressed);
        home.OnClick.AddListener(gui.home_btn_pressed);

        // The death effect: a red veil over the view, under the failure panel.
        var deathEffect = kit.Box("death_effect", canvas, Middle, Vector2.Zero, Vector2.Zero, new Color(0.55f, 0.02f, 0.02f, 0.55f));
        deathEffect.GetComponent<UIRect>()!.Stretch();
        // The veil covers the whole canvas, so it must let presses through.
        deathEffect.GetComponent<Image>()!.RaycastTarget = false;
        deathEffect.SetActive(false);

        // Success: the campaign's victory panel and the team board share one screen; each mode shows its own.
        var success = kit.Screen("level_success_panel", canvas, modal: true);
        // Back must not close a finished mission's result; the player leaves it by its buttons.
        success.CanGoBack = false;
        var campaign = kit.Panel("CompaignSuccessPanel", success.Object, Middle, Vector2.Zero, new Vector2(620, 520));
        kit.Label("Title", campaign, "MISSION ACCOMPLISHED", th.HeadingSize + 8f, th.Accent, new Vector2(0, 205), new Vector2(580, 60));
        // Row returns the value's text, which the controller fills later. The caption never
        // changes, so its text is discarded.
        var coins = Row(kit, campaign, "COINS", new Vector2(0, 120), out _);
        var killed = Row(kit, campaign, "ENEMIES KILLED", new Vector2(0, 70), out _);
        var heads = Row(kit, campaign, "HEAD SHOTS", new Vector2(0, 20), out _);
        var winButtons = Column(kit, campaign, new Vector2(0, -150));
        var next = kit.Button("Next", winButtons, Middle, Vector2.Zero, new Vector2(320, 60), "NEXT LEVEL");
        var share = kit.Button("Share", winButtons, Middle, Vector2.Zero, new Vector2(320, 52), "SHARE  +100 COINS", th.PanelSoft);
        var winHome = kit.Button("Home", winButtons, Middle, Vector2.Zero, new Vector2(320, 52), "MAIN MENU", th.PanelSoft);
        next.OnClick.AddListener(gui.next_button_pressed);
        share.OnClick.AddListener(gui.share_add_coins);
        winHome.OnClick.AddListener(gui.home_btn_pressed);
        success.FirstFocus = next;

        var tdm = kit.Holder("TdmSuccessPanel", success.Object);
        var charShow = kit.Panel("CharShowPanel", tdm, Middle, Vector2.Zero, new Vector2(820, 440));
        // Victory and defeat lie in the same place, and both are active after Build. They are kept
        // as objects so that one of them can be hidden.
        var victoryChar = kit.Label("Victory", charShow, "VICTORY", th.TitleSize * 0.8f, th.Accent, new Vector2(0, 160), new Vector2(760, 80)).Object;
        var defeatChar = kit.Label("Defeat", charShow, "DEFEAT", th.TitleSize * 0.8f, new Color(0.95f, 0.35f, 0.3f, 1f), new Vector2(0, 160), new Vector2(760, 80)).Object;
        var charTexts = new Text?[4];
        // This order fixes the indexes of the text arrays below: slot 0 is the player and 1 to 3
        // are the team mates.
        string[] members = ["YOU", "ALPHA", "BRAVO", "CHARLIE"];
        for (int i = 0; i < 4; i++)
        {
            // Gives -285, -95, 95 and 285: four cards of 170 with gaps of 20, centred on the
            // panel.
            float x = -285 + i * 190;
            var card = kit.Panel("Member " + i, charShow, Middle, new Vector2(x, 10), new Vector2(170, 170), th.PanelSoft, 10f);
            kit.Label("Name", card, members[i], th.BodySize, i == 0 ? th.Accent : th.Text, new Vector2(0, 52), new Vector2(160, 34));
            charTexts[i] = kit.Label("Kills", card, "0", th.TitleSize * 0.7f, th.Text, new Vector2(0, -6), new Vector2(160, 60));
            kit.Label("Caption", card, "KILLS", th.SmallSize, th.Accent, new Vector2(0, -58), new Vector2(160, 26));
        }
        var cont = kit.Button("Continue", charShow, Middle, new Vector2(0, -170), new Vector2(300, 60), "CONTINUE");
        cont.OnClick.AddListener(gui.ContinuePressed);

        var after = kit.Panel("VictoryPanelAfterCharShow", tdm, Middle, Vector2.Zero, new Vector2(820, 520));
        var victoryAfter = kit.Label("Victory", after, "VICTORY", th.TitleSize * 0.8f, th.Accent, new Vector2(0, 200), new Vector2(760, 80)).Object;
        var defeatAfter = kit.Label("Defeat", after, "DEFEAT", th.TitleSize * 0.8f, new Color(0.95f, 0.35f, 0.3f, 1f), new Vector2(0, 200), new Vector2(760, 80)).Object;
        kit.Label("Head Kills", after, "KILLS", th.SmallSize, th.Accent, new Vector2(40, 140), new Vector2(160, 26));
        kit.Label("Head Deaths", after, "DEATHS", th.SmallSize, th.Accent, new Vector2(220, 140), new Vector2(160, 26));
        // Holds two columns in one array: kills in 0 to 3 and deaths in 4 to 7. BRAVO, at i = 2,
        // has its kills in slot 2 and its deaths in slot 6.
        var filling = new Text?[8];
        for (int i = 0; i < 4; i++)
        {
            // Rows stand at 95, 45, -5 and -55. Each is 40 high, so the last ends at -75, above
            // the team totals at -125.
            float y = 95 - i * 50;
            kit.Label("Member " + i, after, members[i], th.BodySize, i == 0 ? th.Accent : th.Text, new Vector2(-200, y), new Vector2(240, 40), TextAnchor.MiddleLeft);
            filling[i] = kit.Label("Kills " + i, after, "0", th.BodySize, th.Text, new Vector2(40, y), new Vector2(160, 40));
            filling[4 + i] = kit.Label("Deaths " + i, after, "0", th.BodySize, th.Text, new Vector2(220, y), new Vector2(160, 40));
        }
        // The two totals are 300 wide and centred at -170 and 170, so they run from -320 to -20
        // and from 20 to 320 without touching.
        var sideKills = Row(kit, after, "TEAM KILLS", new Vector2(-170, -125), out _, 300f);
        var sideDeaths = Row(kit, after, "TEAM DEATHS", new Vector2(170, -125), out _, 300f);
        var tdmButtons = new SceneObject("Buttons", after);
        tdmButtons.AddComponent<UIRect>().Anchor(Middle, new Vector2(0, -205), new Vector2(700, 64), Middle);
        kit.Layout(tdmButtons, LayoutKind.Horizontal, TextAnchor.MiddleCenter, padding: 0f, spacing: 24f);
        var again = kit.Button("Again", tdmButtons, Middle, Vector2.Zero, new Vector2(260, 60), "PLAY AGAIN");
        var tdmHome = kit.Button("Home", tdmButtons, Middle, Vector2.Zero, new Vector2(260, 60), "MAIN MENU", th.PanelSoft);
        again.OnClick.AddListener(gui.restart_btn_pressed);
        tdmHome.OnClick.AddListener(gui.home_btn_pressed);
        // The scoreboard and its holder start hidden but the character panel does not, so
        // switching on TdmSuccessPanel shows the character panel first.
        after.SetActive(false);
        tdm.SetActive(false);

        // Failure.
        var fail = kit.Screen("level_fail_panel", canvas, modal: true);
        // As on the success screen, Back is refused, so the player has to choose a button.
        fail.CanGoBack = false;
        var failBox = kit.Panel("Box", fail.Object, Middle, Vector2.Zero, new Vector2(560, 420));
        kit.Label("Title", failBox, "MISSION FAILED", th.HeadingSize + 8f, new Color(0.95f, 0.35f, 0.3f, 1f), new Vector2(0, 150), new Vector2(520, 60));
        kit.Label("Hint", failBox, "YOU WERE KILLED IN ACTION", th.BodySize, th.Text, new Vector2(0, 95), new Vector2(520, 36));
        var failButtons = Column(kit, failBox, new Vector2(0, -60));
        var retry = kit.Button("Retry", failButtons, Middle, Vector2.Zero, new Vector2(300, 60), "TRY AGAIN");
        var failHome = kit.Button("Home", failButtons, Middle, Vector2.Zero, new Vector2(300, 56), "MAIN MENU", th.PanelSoft);
        // Try again uses the same method as the pause panel's restart, which sets the time scale
        // back to 1 and reloads the current scene.
        retry.OnClick.AddListener(gui.restart_btn_pressed);
        failHome.OnClick.AddListener(gui.home_btn_pressed);
        fail.FirstFocus = retry;

        // The rating prompt, over the victory panel.
        var rate = kit.Panel("rate_us_panel", canvas, Middle, new Vector2(0, -10), new Vector2(520, 240));
        kit.Label("Title", rate, "ENJOYING THE GAME?", th.HeadingSize, th.Accent, new Vector2(0, 70), new Vector2(480, 44));
        var rateRow = new SceneObject("Buttons", rate);
        rateRow.AddComponent<UIRect>().Anchor(Middle, new Vector2(0, -40), new Vector2(480, 60), Middle);
        kit.Layout(rateRow, LayoutKind.Horizontal, TextAnchor.MiddleCenter, padding: 0f, spacing: 20f);
        var rateNow = kit.Button("Rate", rateRow, Middle, Vector2.Zero, new Vector2(200, 56), "RATE US");
        var later = kit.Button("Later", rateRow, Middle, Vector2.Zero, new Vector2(200, 56), "LATER", th.PanelSoft);
        // Rating saves the rate_us_pressed key before the prompt closes. LATER only closes it, so
        // nothing is remembered. The prompt is no screen of the stack, so it is switched off
        // directly.
        rateNow.OnClick.AddListener(() => { gui.rate_us_pressed(); rate.SetActive(false); });
        later.OnClick.AddListener(() => rate.SetActive(false));
        rate.SetActive(false);

        // ---- hand everything to the controller ----
        gui.InGameCanvas = canvas;
        // InGameGUI hides this canvas on pause and keeps it hidden once the mission has ended.
        // Everything built on it goes too, and so do the crosshairs if the caller passed their
        // canvas.
        gui.GamePLayUiCanvas = ui;
        gui.pause_panel = pause.Object;
        gui.level_success_panel = success.Object;
        gui.CompaignSuccessPanel = campaign;
        gui.level_fail_panel = fail.Object;
        gui.death_effect = deathEffect;
        gui.rate_us_panel = rate;
        gui.game_end_total_coins = coins;
        gui.game_end_enimies_killed_count = killed;
        gui.game_end_head_shot_count = heads;
        gui.TdmSuccessPanel = tdm;
        gui.CharShowPanel = charShow;
        gui.VictoryPanelAfterCharShow = after;
        gui.VictoryTextOnCharShowPanel = victoryChar;
        gui.DefeatTextOnCharShowPanel = defeatChar;
        gui.VictoryTextOnVictoryPanelAfterCharShow = victoryAfter;
        gui.DefeatTextOnVictoryPanelAfterCharShow = defeatAfter;
        gui.CharShowTexts = charTexts;
        gui.TextsForFillingUp = filling;
        // These names also run against the captions: PlayerDeaths fills TEAM KILLS and EnemyDeaths
        // fills TEAM DEATHS.
        gui.PlayerDeaths = sideKills;
        gui.EnemyDeaths = sideDeaths;
        // InGameGUI skips the kill board texts while they are null, and refreshes them in both
        // Awake and Start, so slots set between the two still get their first values.
        gui.PlayerDeathsCount = kills;
        gui.EnemyDeathCount = deaths;
        gui.HeadShotImage = headImage;

        return new MissionPanelParts
        {
            InGameCanvas = canvas, Stack = stack, PlayUiCanvas = ui,
            PausePanel = pause.Object, Resume = resume, Restart = restart, Home = home,
            SuccessPanel = success.Object, CampaignSuccess = campaign, Next = next, Share = share,
            FailPanel = fail.Object, DeathEffect = deathEffect,
            TdmSuccess = tdm, CharShow = charShow, Continue = cont, AfterCharShow = after,
            RatePanel = rate, TeamBoard = board, CampaignKills = campaignKills, HeadShot = headShot, KeyHints = hints,
        };
    }

    /// <summary>The campaign's kill counter follows the kill board's count.</summary>
    public static Text CampaignCount(MissionPanelParts parts) => parts.CampaignKills.Transform.Find("Count")!.Object.GetComponent<Text>()!;

    private static SceneObject Column(UIKit kit, SceneObject parent, Vector2 position)
    {
        // The height of 10 is only a start value, since FitHeight lets the layout size the column
        // to its buttons. The pivot is the middle, so position marks the column's centre.
        var o = new SceneObject("Buttons", parent);
        o.AddComponent<UIRect>().Anchor(Middle, position, new Vector2(340, 10), Middle);
        var g = kit.Layout(o, LayoutKind.Vertical, TextAnchor.UpperCenter, padding: 0f, spacing: 14f);
        g.FitHeight = true;
        return o;
    }

    /// <summary>A caption on the left and a value on the right; returns the value's text.</summary>
    private static Text Row(UIKit kit, SceneObject parent, string caption, Vector2 position, out Text captionText, float width = 480f)
    {
        var th = kit.Theme;
        var o = new SceneObject(caption, parent);
        o.AddComponent<UIRect>().Anchor(Middle, position, new Vector2(width, 44), Middle);
        // Caption and value each take half the width. At 480 the caption runs from -240 to 0 and
        // the value from 0 to 240, so a long text on either side has 240 units.
        captionText = kit.Label("Caption", o, caption, th.BodySize, th.Accent, new Vector2(-width * 0.25f, 0), new Vector2(width * 0.5f, 40), TextAnchor.MiddleLeft);
        return kit.Label("Value", o, "0", th.HeadingSize, th.Text, new Vector2(width * 0.25f, 0), new Vector2(width * 0.5f, 40), TextAnchor.MiddleRight);
    }
}

/// <summary>Shows the mission's kills as they change (the campaign's counter; team deathmatch has the board).</summary>
public sealed class KillCounter : Behaviour
{
    public Text? Count;
    /// <summary>
    /// The count last written. It starts at -1, which no kill count equals, so the first update
    /// writes even a count of 0.
    /// </summary>
    private int _shown = -1;

    protected override void Update()
    {
        int kills = Mission.GameManager.soldier_killed;
        // Returns before _shown is set when there is no text yet, so a Count assigned later still
        // receives the current number on the next update.
        if (kills == _shown || Count is null) return;
        _shown = kills;
        // Runs only when the number has changed. Numbers.Of keeps the strings for 0 to 999, so a
        // repeated value in that range allocates nothing.
        Count.Content = Numbers.Of(kills);
    }
}
