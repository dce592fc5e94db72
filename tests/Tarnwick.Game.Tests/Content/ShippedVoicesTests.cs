/*
 * Checks the voice files copied beside the executable from two sides. The theory compares each
 * loader's folder with the shared voice folder, counts the wavs there and decodes each one. The
 * fact then asks the loaders themselves what they found. Expected counts are written here by hand,
 * except for the commentary, whose count follows its list of names.
 */
using Tarnwick.Game.Content;
using Tarnwick.Game.Content.Soldiers;
using Tarnwick.Game.Hostiles;
using Xunit;

namespace Tarnwick.Game.Tests.Content;

/// <summary>Every voice the game ships sits in one folder beside the executable, and each loader reads its own part whole.</summary>
public sealed class ShippedVoicesTests
{
    private static readonly string Voices = Path.Combine(AppContext.BaseDirectory, "content", "audio", "voices");

    public static TheoryData<string, string, int> Parts() => new()
    {
        // subfolder, the folder its loader reads, the files there
        { "commentary", Path.Combine(AppContext.BaseDirectory, VoiceLines.ShippedSubfolder), VoiceLines.Names.Length },
        { "cries", Path.Combine(AppContext.BaseDirectory, CombatVoices.Folder), 8 },
        { "soldiers", SoldierVoices.DefaultFolder, 10 },
    };

    [Theory]
    [MemberData(nameof(Parts))]
    public void Each_loader_reads_its_subfolder_of_the_one_voice_folder(string part, string loaderFolder, int files)
    {
        var folder = Path.Combine(Voices, part);
        Assert.Equal(Path.GetFullPath(folder), Path.GetFullPath(loaderFolder));
        // The count is exact, so a stray extra wav fails just as a missing one does.
        Assert.Equal(files, Directory.GetFiles(folder, "*.wav").Length);
        foreach (var f in Directory.GetFiles(folder, "*.wav"))
            Assert.True(Tarnwick.Platform.AudioClip.FromFile(f) is { Length: > 0f }, f + " does not read");
    }

    [Fact]
    public void The_loaders_find_every_shipped_voice()
    {
        Assert.Equal(0, VoiceLines.Load(Path.Combine(Voices, "commentary")).Missing);
        var soldiers = SoldierVoices.Load(Path.Combine(Voices, "soldiers"));
        Assert.Equal((4, 6), (soldiers.Alerts.Length, soldiers.Taunts.Length));
        Assert.Equal(Path.GetFullPath(Path.Combine(Voices, "cries")), Path.GetFullPath(CombatVoices.Directory));
        // Five death cries, two pain sounds and the player's death make up the 8 files expected in
        // the "cries" row above.
        Assert.Equal(5, CombatVoices.DeathCries.Length);
        Assert.NotNull(CombatVoices.PainLittle);
        Assert.NotNull(CombatVoices.PainBig);
        Assert.NotNull(CombatVoices.PlayerDie);
    }
}
