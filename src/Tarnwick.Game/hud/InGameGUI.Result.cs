using System.Collections;
using Tarnwick.Game.Hostiles;
using Tarnwick.Game.Menus;
using Tarnwick.Game.Mission;
using Tarnwick.Platform;

namespace Tarnwick.Game.Hud;

// The end of a mission: the outcome is made final, the coins are counted and saved, the next level is
// unlocked, and the victory panel, the failure panel or the team deathmatch scoreboard is shown.
public partial class InGameGUI
{
    // ---- result panels ----
    public SceneObject? level_success_panel;
    public SceneObject? death_effect;
    public SceneObject? Cross_hair;
    public SceneObject? scrath_panel;
    public SceneObject? Weapons;
    public SceneObject? doubled_panel;
    public SceneObject? rate_us_panel;
    public SceneObject?[] GiftWeaponPanel = [];

    // ---- result texts ----
    public Text? game_end_total_coins;
    public Text? game_end_enimies_killed_count;
    public Text? game_end_head_shot_count;
    public Text? double_coins_text;

    // ---- team deathmatch board ----
    public SceneObject? TdmSuccessPanel;
    public SceneObject? CompaignSuccessPanel;
    public Text?[] TextsForFillingUp = [];
    public Text?[] CharShowTexts = [];
    public SceneObject? CharShowPanel;
    public SceneObject? VictoryPanelAfterCharShow;
    public SceneObject? VictoryTextOnCharShowPanel;
    public SceneObject? DefeatTextOnCharShowPanel;
    public SceneObject? VictoryTextOnVictoryPanelAfterCharShow;
    public SceneObject? DefeatTextOnVictoryPanelAfterCharShow;
    public Text? PlayerDeaths;
    public Text? EnemyDeaths;

    // ---- audio ----
    public AudioSource? VocalAudioSource;
    public AudioClip? VictoryClip;
    public AudioClip?[] GoodJobClip = [];

    // ---- state ----
    public bool is_game_ended;
    public bool game_status;
    public int soldier_killed;
    public int head_shot_count;
    public int total_coins;
    public bool should_show_rate_us;

    /// <summary>Coins per kill of this mission, drawn once from 20 … 24.</summary>
    public int CoinsPerKill { get; set; } = 20;

    /// <summary>The share bonus has been paid in this mission.</summary>
    public bool ShareBonusPaid { get; private set; }

    public static int rate_us_iterator { get => GameState.Current.rate_us_iterator; set => GameState.Current.rate_us_iterator = value; }
    public static bool IsGiftShown { get => GameState.Current.IsGiftShown; set => GameState.Current.IsGiftShown = value; }

    /// <summary>Seconds from the result routine's start to the game-over mode.</summary>
    public const float GameOverModeDelay = 1f;
    public const float CampaignVictoryDelay = 0.5f;
    public const float CampaignFailDelay = 2.2f;
    public const float TeamBoardDelay = 2.75f;

    /// <summary>The armour grows by this factor each time the counted wins reach a multiple of <see cref="ArmourEvery"/>.</summary>
    public const float ArmourStep = 1.1f;
    public const int ArmourEvery = 6;
    public const int ShareBonus = 100;

    private readonly List<SceneObject> _flesh = new(32);

    private void ResultStart() => CoinsPerKill = World.Random.Range(20, 25);

    // ------------------------------------------------------------------ game over

    /// <summary>Ends the mission once: the first win or loss counts, later calls only store the key again.</summary>
    public void game_is_ended(bool status)
    {
        SaveStore.SetInt(SaveKeys.Playing_first_time, 0);
        if (is_game_ended) return;
        is_game_ended = true;
        game_status = status;
        StartRoutine(calculate_scores(), nameof(calculate_scores));
    }

    /// <summary>The game-over mode, a second after the result routine began.</summary>
    public void SetGameOverMode() => Mode = 2;

    // ------------------------------------------------------------------ the result routine

    /// <summary>The coins a mission earns before a win doubles them.</summary>
    public static int MissionCoins(int coinsPerKill, int kills, int headShots, int levelNo, int levelsUnlocked)
    {
        int coins = coinsPerKill * kills + 5 * headShots;
        if (levelNo >= levelsUnlocked) coins += 5 * levelNo + 20;
        return coins;
    }

    /// <summary>The armour after a win that brought the counted wins to <paramref name="runningLevel"/>.</summary>
    /// <summary>Counts a won level in the save: one more on "RunningLevel", and the armour grows when that reaches a multiple of <see cref="ArmourEvery"/>.</summary>
    public static void CountWin()
    {
        int running = SaveStore.GetInt(SaveKeys.RunningLevel, 1) + 1;
        SaveStore.SetInt(SaveKeys.RunningLevel, running);
        if (running % ArmourEvery == 0)
            SaveStore.SetFloat(SaveKeys.PlayerArmour, ArmourAfterWin(SaveStore.GetFloat(SaveKeys.PlayerArmour, SaveKeys.PlayerArmourDefault), running));
    }

    public static float ArmourAfterWin(float armour, int runningLevel) => runningLevel % ArmourEvery == 0 ? armour * ArmourStep : armour;

    public IEnumerator calculate_scores()
    {
        // A mission can end while the pause panel is up (the module-switch wait runs in real time): the clock
        // runs again first, so the waits below and the game-over mode are not stranded at time scale 0.
        if (Time.TimeScale <= 0f || Mode == 1)
        {
            Time.TimeScale = 1f;
            _heldOrders.Clear();
        }
        Invoke(nameof(SetGameOverMode), GameOverModeDelay);
        // The result screens are clicked: the cursor is given back and stays free.
        FreeCursor();

        SaveStore.SetInt(SaveKeys.CombinedGameplayTut, 1);
        SaveStore.SetInt(SaveKeys.TutFirstLevel, 1);
        SaveStore.SetInt(SaveKeys.TutSecondLevel, 1);

        SetAutoShoot(false);
        SetAutoShootSprite(Active ? OffAutoShootSprite : OnAutoShootSprite);
        Active = !Active;

        GamePlayCanvas?.SetActive(false);
        GamePLayUiCanvas?.SetActive(false);

        head_shot_count = GameManager.head_shot_count;
        soldier_killed = GameManager.soldier_killed;
        int levelsUnlocked = SaveStore.GetInt(SaveKeys.levels_unlocked, 0);
        if (game_end_head_shot_count is not null) game_end_head_shot_count.Content = Numbers.Of(head_shot_count);
        total_coins = MissionCoins(CoinsPerKill, soldier_killed, head_shot_count, level_no, levelsUnlocked);

        bool tdm = GameManager.ModeNum == 1;
        if (game_status)
        {
            total_coins *= 2;
            SaveStore.SetInt(SaveKeys.total_coins, SaveStore.GetInt(SaveKeys.total_coins, 0) + total_coins);
            int u = SaveStore.GetInt(SaveKeys.levels_unlocked, 0);
            if (level_no >= u) SaveStore.SetInt(SaveKeys.levels_unlocked, u + 1);
            if (SaveStore.HasKey(SaveKeys.GiftWeapon(level_no)) || (uint)level_no >= (uint)GiftWeaponPanel.Length || GiftWeaponPanel[level_no] is null)
                IsGiftShown = false;
            CountWin();
            ShowPanel(pause_panel, false);
            scrath_panel?.SetActive(false);

            if (!tdm)
            {
                Weapons?.SetActive(false);
                StarterScript?.FpsPlayer?.SetActive(false);
                TdmSuccessPanel?.SetActive(false);
                PlayRandom(GoodJobClip);
                yield return Wait.Seconds(CampaignVictoryDelay);
                VictoryPanel();
            }
            else
            {
                OffAllEnemies();
                Play(VictoryClip);
                if (manager_script is not null) manager_script.GameEndedStopShooting = true;
                yield return Wait.Seconds(TeamBoardDelay);
                ShowTeamBoard(true);
                VictoryPanel();
            }
            yield break;
        }

        OffAllEnemies();
        ShowPanel(pause_panel, false);
        scrath_panel?.SetActive(false);
        if (!tdm)
        {
            death_effect?.SetActive(true);
            Cross_hair?.SetActive(false);
            Invoke(nameof(failed_panel), CampaignFailDelay);
            yield break;
        }
        if (manager_script is not null) manager_script.GameEndedStopShooting = true;
        yield return Wait.Seconds(TeamBoardDelay);
        // The team lost: the scoreboard in its defeat form, with nothing of the victory panel's coins.
        ShowTeamBoard(false);
        ShowPanel(level_success_panel, true);
    }

    /// <summary>The campaign's victory panel with the mission's coins, kills and head shots.</summary>
    private void VictoryPanel()
    {
        ShowPanel(level_success_panel, true);
        if (game_end_total_coins is not null) game_end_total_coins.Content = Numbers.Of(total_coins);
        if (game_end_enimies_killed_count is not null) game_end_enimies_killed_count.Content = Numbers.Of(GameManager.soldier_killed);
        if (game_end_head_shot_count is not null) game_end_head_shot_count.Content = Numbers.Of(GameManager.head_shot_count);
        if (GameManager.level_no >= 3) oprn_rate_check();
    }

    /// <summary>A campaign loss, after the death effect: the soldiers go and the failure panel comes.</summary>
    public void failed_panel()
    {
        failedOffAllEnemies();
        death_effect?.SetActive(false);
        ShowPanel(level_fail_panel, true);
    }

    public void failedOffAllEnemies()
    {
        Scene.FindGameObjectsWithTag("Flesh", _flesh);
        for (int i = 0; i < _flesh.Count; i++) _flesh[i].SetActive(false);
        _flesh.Clear();
    }

    /// <summary>Every soldier stops attacking and thinking.</summary>
    public void OffAllEnemies()
    {
        Scene.FindGameObjectsWithTag("Flesh", _flesh);
        for (int i = 0; i < _flesh.Count; i++)
        {
            var o = _flesh[i];
            if (o.GetComponent<AI>() is { } ai)
            {
                ai.IsAllowToAttack = false;
                ai.Enabled = false;
            }
        }
        _flesh.Clear();
    }

    // ------------------------------------------------------------------ team deathmatch scoreboard

    /// <summary>The companions' kills: three numbers of at least 1 (when there are enough) that add up to <paramref name="d"/>.</summary>
    public static (int a, int b, int c) CompanionKills(int d, RandomSource random)
    {
        int a, b;
        if (d >= 6)
        {
            a = random.Range(1, d - 4 + 1);
            int top = d - a - 4;
            b = top >= 1 ? random.Range(1, top + 1) : 1;
        }
        else
        {
            a = d / 2;
            b = (d - a) / 2;
        }
        return (a, b, d - a - b);
    }

    /// <summary>The four team members' deaths, split from the side's total.</summary>
    public static (int d1, int d2, int d3, int d4) TeamDeaths(int k)
    {
        int d1 = k / 2;
        int d2 = (k - d1) / 2;
        int d3 = (k - d1 - d2) / 2;
        return (d1, d2, d3, k - d1 - d2 - d3);
    }

    public void ShowTeamBoard(bool victory)
    {
        StarterScript?.FpsPlayer?.SetActive(false);
        Weapons?.SetActive(false);
        CompaignSuccessPanel?.SetActive(false);
        int p = GameManager.SoldiersKilledByPlayerTDM;
        // The companions made the team's kills the player did not (all of the target after a win; after a
        // defeat only what the team scored, never more).
        int d = Math.Max(0, Math.Min(GameManager.soldier_killed, GameManager.EnemiesTdm) - p);
        int k = GameManager.player_killed;
        SetText(TextsForFillingUp, 0, p);
        SetText(CharShowTexts, 0, p);
        var (a, b, c) = CompanionKills(d, World.Random);
        SetText(TextsForFillingUp, 1, a); SetText(TextsForFillingUp, 2, b); SetText(TextsForFillingUp, 3, c);
        SetText(CharShowTexts, 1, a); SetText(CharShowTexts, 2, b); SetText(CharShowTexts, 3, c);
        var (d1, d2, d3, d4) = TeamDeaths(k);
        SetText(TextsForFillingUp, 4, d1); SetText(TextsForFillingUp, 5, d2); SetText(TextsForFillingUp, 6, d3); SetText(TextsForFillingUp, 7, d4);
        VictoryTextOnCharShowPanel?.SetActive(victory);
        VictoryTextOnVictoryPanelAfterCharShow?.SetActive(victory);
        DefeatTextOnCharShowPanel?.SetActive(!victory);
        DefeatTextOnVictoryPanelAfterCharShow?.SetActive(!victory);
        TdmSuccessPanel?.SetActive(true);
        CharShowPanel?.SetActive(true);
        VictoryPanelAfterCharShow?.SetActive(false);
        if (PlayerDeaths is not null) PlayerDeaths.Content = Numbers.Of(GameManager.soldier_killed);
        if (EnemyDeaths is not null) EnemyDeaths.Content = Numbers.Of(k);
    }

    private static void SetText(Text?[] texts, int i, int value)
    {
        if ((uint)i < (uint)texts.Length && texts[i] is { } t) t.Content = Numbers.Of(value);
    }

    /// <summary>The character panel's continue button: on to the full board.</summary>
    public void ContinuePressed()
    {
        CharShowPanel?.SetActive(false);
        VictoryPanelAfterCharShow?.SetActive(true);
        Click("Click");
    }

    // ------------------------------------------------------------------ coin bonuses

    /// <summary>The rewarded video was watched: the mission's coins are paid once more.</summary>
    public void reward_video_add_coins()
    {
        SaveStore.SetInt(SaveKeys.total_coins, SaveStore.GetInt(SaveKeys.total_coins, 0) + total_coins);
        doubled_panel?.SetActive(true);
        total_coins *= 2;
        if (double_coins_text is not null) double_coins_text.Content = Numbers.Of(total_coins);
        if (game_end_total_coins is not null) game_end_total_coins.Content = Numbers.Of(total_coins);
    }

    public void ok_pressed_doubled()
    {
        doubled_panel?.SetActive(false);
        Click("Click");
    }

    /// <summary>The share bonus: 100 coins, paid once per mission however often the button is pressed.</summary>
    public void share_add_coins()
    {
        Click("Click");
        if (ShareBonusPaid) return;
        ShareBonusPaid = true;
        SaveStore.SetInt(SaveKeys.total_coins, SaveStore.GetInt(SaveKeys.total_coins, 0) + ShareBonus);
        total_coins += ShareBonus;
        if (game_end_total_coins is not null) game_end_total_coins.Content = Numbers.Of(total_coins);
    }

    public void simple_share() => Click("Click");

    // ------------------------------------------------------------------ rate prompt

    public void oprn_rate_check()
    {
        if (SaveStore.GetInt(SaveKeys.yes_no_rate_us, 0) == 1) check_is_heyzap_avail();
    }

    public void check_is_heyzap_avail()
    {
        rate_us_iterator += 1;
        if (SaveStore.GetInt(SaveKeys.rate_us_pressed, 0) == 0 && GameManager.level_no % 3 == 0)
        {
            should_show_rate_us = false;
            rate_us_panel?.SetActive(true);
        }
        else rate_us_panel?.SetActive(false);
    }

    public void success_effect_completed()
    {
        if (level_no > 3) oprn_rate_check();
    }

    // ------------------------------------------------------------------ sounds

    private void PlayRandom(AudioClip?[] clips)
    {
        if (clips.Length == 0) return;
        Play(clips[World.Random.Range(0, clips.Length)]);
    }

    private void Play(AudioClip? clip)
    {
        if (clip is not null) VocalAudioSource?.PlayOneShot(clip);
    }
}
