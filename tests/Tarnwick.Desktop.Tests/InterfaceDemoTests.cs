/*
 * Loads the showcase scene into a headless world, finds its demo component and drives it with
 * simulated keys, checking the focused control, the page and the dialog. It is one long walk in
 * one world, so each key press starts from the state the one before it left.
 */
using Tarnwick.Desktop.Showcase;
using Tarnwick.Platform;
using Tarnwick.Platform.Testing;
using Xunit;

namespace Tarnwick.Desktop.Tests;

/// <summary>The showcase's interface demo, stepped headlessly and driven with the keys.</summary>
public sealed class InterfaceDemoTests
{
    [Fact]
    public void The_keys_walk_the_demo_into_the_second_page_of_levels_open_its_dialog_and_close_it()
    {
        using var tw = TestWorld.Create();
        tw.LoadScene(ShowcaseScene.Name, w => ShowcaseScene.Build(w, 4, 0));
        tw.Step(2);
        ShowcaseScene.Demo demo = null!;
        foreach (var o in tw.World.Objects) if (o.GetComponent<ShowcaseScene.Demo>() is { } d) demo = d;
        string Focus() => demo.Stack!.Focused?.Object.Name ?? "none";
        // Press and release get a step each, so pressing the same key again counts as a new press.
        void Press(Key k) { tw.Key(k, true).Step(); tw.Key(k, false).Step(); }

        Assert.Equal("ALPHA", Focus());
        Press(Key.Down);
        Assert.Equal("Level 1", Focus());
        Press(Key.Down);
        Assert.Equal("Level 4", Focus());
        // Up goes back from Level 4 to Level 1; the three steps right then pass Level 2 and Level
        // 3 and land on Level 7.
        Press(Key.Up);
        foreach (var _ in new[] { 1, 2, 3 }) Press(Key.Right);
        Assert.Equal("Level 7", Focus()); // past the first page's right column: the view turns to the second page
        // The focus moves at once, but the view needs time to scroll, so the page and offset are
        // read a second later.
        tw.StepSeconds(1f);
        Assert.Equal(1, demo.Levels!.CurrentPage);
        Assert.Equal(296f, demo.Levels.Offset.X, 0.5f);

        Press(Key.Enter);
        Assert.Same(demo.Dialog, demo.Stack!.Top);
        Assert.Equal("LEVEL 7", demo.DialogTitle!.Content);
        Assert.True(demo.Menu!.Object.ActiveSelf, "the menu stays in view under the dialog");
        Press(Key.Escape);
        Assert.Same(demo.Menu, demo.Stack.Top);
        Assert.Equal("Level 7", Focus());
    }
}
