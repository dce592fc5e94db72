using Tarnwick.Desktop.Rendering;
using Tarnwick.Platform;
using Xunit;

namespace Tarnwick.Desktop.Tests;

public class RenderQualityTests
{
    /// <summary>What is saved before the start (null: nothing), the command line's choice, the setting used, what is saved after, whether a line is logged.</summary>
    public static TheoryData<string?, RenderQuality?, RenderQuality, string?, bool> Starts => new()
    {
        { null, null, RenderQualitySettings.Default, null, false },          // a fresh install: the default, nothing written
        { "low", null, RenderQuality.Low, "low", false },
        { " High ", null, RenderQuality.High, " High ", false },               // letter case and spaces are forgiven
        { "ultra", null, RenderQualitySettings.Default, "medium", true },      // damaged: reported and replaced
        { "", null, RenderQualitySettings.Default, "medium", true },
        { "low", RenderQuality.High, RenderQuality.High, "high", false },    // the command line wins and is kept
        { null, RenderQuality.Low, RenderQuality.Low, "low", false },
    };

    [Theory]
    [MemberData(nameof(Starts))]
    public void The_setting_comes_from_the_command_line_then_the_save_then_the_default(string? saved, RenderQuality? commandLine, RenderQuality expected, string? savedAfter, bool logged)
    {
        using var store = PersistentStore.InMemory();
        if (saved is not null) store.SetString(RenderQualitySettings.SaveKey, saved);
        var lines = new List<string>();
        Assert.Equal(expected, RenderQualitySettings.Resolve(store, commandLine, lines.Add));
        Assert.Equal(savedAfter is not null, store.HasKey(RenderQualitySettings.SaveKey));
        if (savedAfter is not null) Assert.Equal(savedAfter, store.GetString(RenderQualitySettings.SaveKey));
        Assert.Equal(logged, lines.Count == 1);
    }

    [Fact]
    public void A_number_saved_under_the_key_is_replaced_by_the_default()
    {
        using var store = PersistentStore.InMemory();
        store.SetInt(RenderQualitySettings.SaveKey, 2);
        var lines = new List<string>();
        Assert.Equal(RenderQualitySettings.Default, RenderQualitySettings.Resolve(store, null, lines.Add));
        Assert.Single(lines);
        Assert.Equal("medium", store.GetString(RenderQualitySettings.SaveKey));
    }
}
