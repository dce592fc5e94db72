using Tarnwick.Game.Menus;
using Tarnwick.Game.Services;
using Tarnwick.Platform;
using Tarnwick.Platform.Testing;
using Xunit;

namespace Tarnwick.Game.Tests.Menus;

/// <summary>The loading panel: background load, the hold at 98 %, the banner cut-off, one load at a time.</summary>
public sealed class LoadingTests : IDisposable
{
    private readonly TestWorld _tw = TestWorld.Create(8);
    private int _targetBuilds;

    public LoadingTests()
    {
        _tw.World.MakeCurrent();
        // "target" is ready at once; "slow" takes a while to prepare off the main thread.
        _tw.World.Scenes.Register("target", w => { _targetBuilds++; LoadingPanel.Build(); });
        _tw.World.Scenes.Register("slow", w => LoadingPanel.Build(), () => Task.Delay(60));
        _tw.LoadScene("start", static w => LoadingPanel.Build().Object.AddComponent<BannerHandlerScript>());
    }

    public void Dispose() => _tw.Dispose();

    private static loading_text Panel() => LoadingPanel.Find()!;

    // A frame with a little real time in it, for loads that prepare on another thread.
    private void Step()
    {
        _tw.Step();
        Thread.Sleep(1);
    }

    [Theory]
    [InlineData("target")]
    [InlineData("slow")]
    public void The_bar_shows_progress_holds_98_percent_for_exactly_15_frames_and_fills_on_release(string scene)
    {
        var panel = Panel();
        var banner = panel.GetComponent<BannerHandlerScript>()!;
        panel.start_loading(scene);
        var fills = new List<float>();
        bool bannerOffBeforeRelease = false;
        // Bounded by the clock, not by a frame count: with the whole suite running side by side, the
        // preparation's thread can be slow to get its turn.
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (_tw.World.Scenes.ActiveName != scene && clock.Elapsed < TimeSpan.FromSeconds(30))
        {
            Step();
            fills.Add(panel.loading_bar!.FillAmount);
            if (!panel.loaded && !banner.CanDoCHeck) bannerOffBeforeRelease = true;
        }
        Assert.Equal(scene, _tw.World.Scenes.ActiveName);
        int held = fills.Count(f => f == 0.98f);
        Assert.Equal(loading_text.HoldFrames, held);
        Assert.Equal(1f, fills[^1]);
        // Before the hold the bar follows the load's own progress, which only grows.
        var before = fills.TakeWhile(f => f != 0.98f).ToList();
        for (int i = 1; i < before.Count; i++) Assert.True(before[i] >= before[i - 1]);
        Assert.True(bannerOffBeforeRelease, "the banner check is switched off near the end of the load");
    }

    [Fact]
    public void A_second_request_while_a_load_runs_starts_no_second_load()
    {
        var panel = Panel();
        panel.start_loading("slow");
        _tw.Step(2);
        var first = panel.Operation;
        panel.start_loading("target");
        panel.Object.SendMessage("start_loading", "target");
        _tw.Step(2);
        Assert.Same(first, panel.Operation);
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (_tw.World.Scenes.ActiveName != "slow" && clock.Elapsed < TimeSpan.FromSeconds(30)) Step();
        _tw.Step(30);
        Assert.Equal("slow", _tw.World.Scenes.ActiveName);
        Assert.Equal(0, _targetBuilds);
    }

    [Fact]
    public void Reloading_the_current_scene_builds_it_afresh()
    {
        _tw.World.Scenes.LoadImmediate("target");
        int loads = _tw.World.Scenes.LoadCount;
        Panel().Object.SendMessage("start_loading_loaded");
        _tw.StepUntil(() => _tw.World.Scenes.LoadCount > loads, 200);
        Assert.Equal("target", _tw.World.Scenes.ActiveName);
        Assert.Equal(2, _targetBuilds);
    }

    [Fact]
    public void An_unknown_scene_is_refused_and_the_panel_stays_usable()
    {
        var panel = Panel();
        panel.start_loading("no such scene");
        _tw.Step(3);
        Assert.False(panel.IsLoading);
        Assert.False(panel.Face!.ActiveSelf);
        Assert.Contains(_tw.Logged, e => e.Message.Contains("no such scene"));
        panel.start_loading("target");
        _tw.StepUntil(() => _tw.World.Scenes.ActiveName == "target", 200);
    }
}
