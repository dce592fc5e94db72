/*
 * Touches a button in the middle of the screen under one of nine layouts and checks whether its
 * click listener ran once or not at all. The layout name is more than a label: exact matches, a
 * prefix and suffixes of it choose which panel is built, on which canvas and in what state, and
 * which touch is made. A case renamed in the table must be renamed in those branches too, or it
 * falls through to the plain button and a tap on its centre.
 */
using System.Numerics;
using Tarnwick.Platform.Testing;
using Xunit;

namespace Tarnwick.Platform.Tests.UI;

public class PointerTests
{
    private static readonly Vector2 Centre = new(640, 360);

    public static TheoryData<string, bool> Cases => new()
    {
        { "panel on top", false },
        { "panel underneath", true },
        { "panel on top but not a pointer target", true },
        { "panel on top but hidden", true },
        { "panel on a lower canvas", true },
        { "panel on a higher canvas", false },
        { "tap beside the button", false },
        { "released off the button", false },
        { "button not interactable", false },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Only_the_topmost_element_under_the_pointer_gets_the_click(string layout, bool clicked)
    {
        using var tw = TestWorld.Create();
        int clicks = 0;
        tw.Build(() =>
        {
            var canvas = new SceneObject("canvas");
            canvas.AddComponent<Canvas>().SortOrder = 1;
            SceneObject MakePanel(SceneObject parent)
            {
                var p = new SceneObject("panel", parent);
                p.AddComponent<UIRect>().Stretch();
                p.AddComponent<Image>(i => i.Color = new Color(0f, 0f, 0f, 0.6f));
                return p;
            }
            // Made before the button, so it is the earlier sibling on the same canvas; the "on
            // top" panels are made after it.
            if (layout == "panel underneath") MakePanel(canvas);
            if (layout == "panel on a lower canvas" || layout == "panel on a higher canvas")
            {
                var other = new SceneObject("other canvas");
                // The button's canvas has order 1, so 0 lies below it and 5 above. This panel is
                // also made before the button, so in the higher case the sort order has to
                // outweigh creation order.
                other.AddComponent<Canvas>().SortOrder = layout == "panel on a lower canvas" ? 0 : 5;
                MakePanel(other);
            }
            var button = new SceneObject("play", canvas);
            // Reaches 100 to each side of the centre, so the tap 150 to the right lands beside it.
            button.AddComponent<UIRect>().Anchor(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(200, 80), new Vector2(0.5f, 0.5f));
            button.AddComponent<Image>();
            var b = button.AddComponent<Button>();
            b.OnClick.AddListener(() => clicks++);
            if (layout == "button not interactable") b.Interactable = false;
            if (layout.StartsWith("panel on top", StringComparison.Ordinal))
            {
                var top = MakePanel(canvas);
                if (layout.EndsWith("not a pointer target", StringComparison.Ordinal)) top.GetComponent<Image>()!.RaycastTarget = false;
                if (layout.EndsWith("hidden", StringComparison.Ordinal)) top.SetActive(false);
            }
        });
        tw.Step();
        if (layout == "tap beside the button") tw.Tap(Centre + new Vector2(150, 0));
        else if (layout == "released off the button")
        {
            // Press, move and release each get their own frame, and the release happens well
            // outside the button, so the press alone must not count.
            tw.Input.AddTouch(0, TouchPhase.Began, Centre);
            tw.Step();
            tw.Input.MoveTouch(0, Centre + new Vector2(300, 200));
            tw.Step();
            tw.Input.EndTouch(0);
            tw.Step();
        }
        else tw.Tap(Centre);
        tw.Step();
        Assert.Equal(clicked ? 1 : 0, clicks);
    }
}
