using Tarnwick.Game.Menus;
using Tarnwick.Game.Player;
using Tarnwick.Platform;

namespace Tarnwick.Game.Hud;

/// <summary>
/// The low-health warning: voices the player's health as it falls past 75, 50 and 25 percent, darkens the
/// view with a pulsing overlay below 15 percent, and (once) stops time to show the med-kit lesson to a
/// player who has finished a mission but never used a kit.
/// </summary>
public sealed class envDark : Behaviour
{
    public Image? healthBar;
    public AudioClip? Percent_75, Percent_50, Percent_25, Percent_15;
    public bool Played_75, Played_50, Played_25;
    public SceneObject? TutPanel;

    /// <summary>The overlay's own image, sound and pulse (the pulse stands for its animation).</summary>
    public Image? overlay;
    public AudioSource? audio;
    public bool animatorOn;

    /// <summary>The player whose health is watched.</summary>
    public FPSPlayer? player;

    /// <summary>The lesson has been shown in this mission.</summary>
    public bool LessonShown;

    private float _pulse;

    protected override void Start()
    {
        Played_75 = Played_50 = Played_25 = false;
        if (overlay is not null) overlay.Enabled = false;
    }

    protected override void Update()
    {
        healthBar ??= player?.HealthBar;
        float fill = healthBar?.FillAmount ?? 1f;
        if (player is { IsAlive: true } p && p.hitPoints > 0f)
        {
            int pc = (int)(fill * 100f);
            if (pc is >= 86 and <= 90)
            {
                // Shown once, and only to a player who holds a kit: the kit is the one way out of the stopped time.
                if (!LessonShown && !SaveStore.HasKey(SaveKeys.MedKitUsed) && SaveStore.HasKey(SaveKeys.CombinedGameplayTut)
                    && SaveStore.GetInt(SaveKeys.medic_pack_count, 0) > 0)
                {
                    LessonShown = true;
                    Time.TimeScale = 0f;
                    TutPanel?.SetActive(true);
                }
            }
            else if (pc is >= 51 and <= 75) { if (!Played_75) { Played_75 = true; Say(Percent_75); } }
            else if (pc is >= 26 and <= 50) { if (!Played_50) { Played_50 = true; Say(Percent_50); } }
            else if (pc is >= 1 and <= 25) { if (!Played_25) { Played_25 = true; Say(Percent_25); } }

            if (fill < 0.15f && !animatorOn)
            {
                if (audio is not null) audio.Clip = Percent_15;
                if (overlay is not null) overlay.Enabled = true;
                animatorOn = true;
                _pulse = 0f;
                PlayAudio();
                return;
            }
            if (fill > 0.15f && animatorOn)
            {
                if (audio is not null) audio.Clip = null;
                if (overlay is not null) overlay.Enabled = false;
                animatorOn = false;
                Played_50 = false;
            }
            if (animatorOn) Pulse();
        }
        else if (fill < 0.01f && animatorOn)
        {
            animatorOn = false;
            if (audio is not null) { audio.Stop(); audio.Enabled = false; }
        }
    }

    /// <summary>Called by the overlay's animation: plays the clip set on its sound.</summary>
    public void PlayAudio()
    {
        if (audio is { Enabled: true, Clip: not null }) audio.Play();
    }

    private void Say(AudioClip? clip)
    {
        if (clip is not null && audio is { Enabled: true }) audio.PlayOneShot(clip);
    }

    private void Pulse()
    {
        if (overlay is null) return;
        _pulse += Time.UnscaledDeltaTime;
        var c = overlay.Color;
        overlay.Color = c.WithAlpha(0.35f + 0.25f * MathF.Sin(_pulse * 5f));
    }
}
