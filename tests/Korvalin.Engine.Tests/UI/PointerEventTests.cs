/*
 * Checks which control receives a press, click, touch or drag when several could, and when none
 * should. Most tests start from SceneWithButton, change one condition such as a cover, a group
 * flag or a layer, then click the button's centre and look at the recorded clicks. The changes are
 * made inside Host.Run, and scripted pointer moves and touches take effect when frames are run.
 * The last two tests build their own scenes, for multi-touch and for dragging inside a scroll
 * view.
 */
using System.Numerics;
using Korvalin.Engine.Maths;
using Korvalin.Engine.UI;

namespace Korvalin.Engine.Tests.UI;

public class PointerEventTests
{
    /// <summary>
    /// Puts a 200 by 50 button in the middle of the canvas and adds one list entry per click, so a
    /// test can tell no click from a repeated one. The scene is handed over undisposed; the caller
    /// has to take it into a using variable.
    /// </summary>
    private static (UiScene Scene, Button Button, List<int> Clicks) SceneWithButton()
    {
        var scene = new UiScene();
        var clicks = new List<int>();
        var button = scene.Build(c =>
        {
            var b = UiFactory.Button(c, "Go");
            b.UiRect.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(200, 50));
            b.OnClick.AddListener(() => clicks.Add(1));
            return b;
        });
        return (scene, button, clicks);
    }

    [Fact]
    public void Clicking_a_button_fires_once()
    {
        var (scene, button, clicks) = SceneWithButton();
        using var _ = scene;
        scene.Click(scene.Center(button.UiRect));
        // The extra frames would reveal a click that is fired again after the release.
        scene.Host.RunFrames(5);
        Assert.Single(clicks);
    }

    /// <summary>
    /// These names are matched as text by the switch in the test below. A new entry needs a case
    /// there or its own input branch; without one the button stays clickable and the test fails.
    /// </summary>
    public static TheoryData<string> Blockers => ["not interactable", "faded out", "group not interactable", "covered", "disabled", "released elsewhere"];

    [Theory]
    [MemberData(nameof(Blockers))]
    public void A_click_does_not_reach_a_button_that_is_blocked(string blocker)
    {
        var (scene, button, clicks) = SceneWithButton();
        using var _ = scene;
        // The point is taken before the blocker is applied, so the click is aimed at the same spot
        // in every case.
        var at = scene.Center(button.UiRect);
        scene.Host.Run(() =>
        {
            switch (blocker)
            {
                case "not interactable": button.Interactable = false; break;
                case "faded out": scene.Canvas.GameObject.AddComponent<CanvasGroup>().Alpha = 0; break;
                case "group not interactable": scene.Canvas.GameObject.AddComponent<CanvasGroup>().Interactable = false; break;
                case "covered":
                    // The cover is fully transparent, yet it must still take the hit: what blocks
                    // is the graphic's rectangle and not its visible colour.
                    var cover = UiFactory.Image(scene.Canvas, "cover", Color.Clear);
                    cover.UiRect.Stretch();
                    break;
                case "disabled": button.Enabled = false; break;
            }
        });
        // Here the input differs and not the scene. The button reaches 100 to either side of its
        // centre, so a release 300 to the right lies outside it and must not count as a click.
        if (blocker == "released elsewhere")
            scene.Drag(at, at + new Vector2(300, 0), 1);
        else
            scene.Click(at);
        Assert.Empty(clicks);
    }

    [Fact]
    public void A_group_that_lets_the_pointer_through_reveals_the_button_behind()
    {
        var (scene, button, clicks) = SceneWithButton();
        using var _ = scene;
        scene.Host.Run(() =>
        {
            var overlay = UiFactory.Panel(scene.Canvas, "overlay");
            overlay.UiRect.Stretch();
            // The overlay covers the button just as the blocking cover does; this flag alone lets
            // the click through.
            overlay.GameObject.AddComponent<CanvasGroup>().BlocksRaycasts = false;
        });
        scene.Click(scene.Center(button.UiRect));
        Assert.Single(clicks);
    }

    [Fact]
    public void The_canvas_with_the_higher_sort_order_takes_the_click()
    {
        var (scene, button, clicks) = SceneWithButton();
        using var _ = scene;
        var topClicks = 0;
        scene.Host.Run(() =>
        {
            var top = UiFactory.Canvas("top", sortOrder: 5);
            var b = UiFactory.Button(top, "Top", () => topClicks++);
            // Both buttons share the same centre, so the click lies within both and the sort order
            // has to decide.
            b.UiRect.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(50, 50));
        });
        scene.Click(scene.Center(button.UiRect));
        Assert.Equal(1, topClicks);
        Assert.Empty(clicks);
    }

    [Fact]
    public void The_pointer_is_over_ui_only_on_a_hit_on_the_ui_layer()
    {
        var (scene, button, _) = SceneWithButton();
        using var s = scene;
        // Runs a frame after moving the pointer, since the answer depends on the hit found while
        // that frame is processed.
        bool OverAt(Vector2 p)
        {
            scene.Host.Script.MovePointer(p);
            scene.Host.RunFrames(1);
            return scene.Host.Run(() => scene.Events.IsPointerOverUI());
        }
        Assert.True(OverAt(scene.Center(button.UiRect)));
        Assert.False(OverAt(new Vector2(5, 5)));
        // The button stays where it is and only its layer changes, so the False that follows comes
        // from the layer test and not from a miss.
        scene.Host.Run(() => button.GameObject.Layer = 0);
        Assert.False(OverAt(scene.Center(button.UiRect)));
    }

    [Fact]
    public void A_touch_presses_like_the_mouse_and_two_fingers_hold_two_controls()
    {
        using var scene = new UiScene();
        var (left, right) = scene.Build(c =>
        {
            var l = UiFactory.ScreenButton(c, "Primary Action");
            l.GetComponent<UiRect>()!.Place(Vector2.Zero, new Vector2(0, 0), new Vector2(100, 100));
            var r = UiFactory.ScreenButton(c, "Secondary Action");
            r.GetComponent<UiRect>()!.Place(Vector2.Zero, new Vector2(200, 0), new Vector2(100, 100));
            return (l, r);
        });
        // The finger ids, 1 and 2, tie later touch lists to these presses. The points fall inside
        // the left and right button respectively.
        scene.Host.Input.SetTouches([new Inputs.Touch(1, new Vector2(50, 50), Inputs.TouchPhase.Began), new Inputs.Touch(2, new Vector2(250, 50), Inputs.TouchPhase.Began)]);
        scene.Host.RunFrames(2);
        Assert.True(scene.Host.Run(() => scene.Host.Input.GetButton("Primary Action") && scene.Host.Input.GetButton("Secondary Action")));
        // Finger 1 is simply absent, with no ended phase reported. Its absence must release the
        // left button, while finger 2 keeps holding the right one.
        scene.Host.Input.SetTouches([new Inputs.Touch(2, new Vector2(250, 50), Inputs.TouchPhase.Stationary)]);
        scene.Host.RunFrames(2);
        Assert.False(left.IsHeld);
        Assert.True(right.IsHeld);
        Assert.False(scene.Host.Run(() => scene.Host.Input.GetButton("Primary Action")));
        scene.Host.Input.SetTouches([]);
        scene.Host.RunFrames(2);
        Assert.False(scene.Host.Run(() => scene.Host.Input.GetButton("Secondary Action")));
    }

    [Fact]
    public void Dragging_across_a_button_in_a_scroll_view_scrolls_instead_of_clicking()
    {
        using var scene = new UiScene();
        var clicks = 0;
        var (view, first) = scene.Build(c =>
        {
            var v = UiFactory.ScrollView(c);
            v.GetComponent<UiRect>()!.Place(Vector2.Zero, new Vector2(100, 100), new Vector2(300, 200));
            Button? b0 = null;
            for (var i = 0; i < 20; i++)
            {
                var b = UiFactory.Button(v.Content!, "Row " + i, () => clicks++);
                b.GameObject.AddComponent<LayoutElement>().PreferredHeight = 40;
                // Keeps the first row only, which is the one the drag begins on.
                b0 ??= b;
            }
            return (v, b0!);
        });
        var start = scene.Center(first.UiRect);
        scene.Drag(start, start - new Vector2(0, 100));
        Assert.Equal(0, clicks);
        // Both halves matter: the press began on a button, so it must turn into a scroll and also
        // lose its click.
        Assert.True(scene.Host.Run(() => view.VerticalNormalizedPosition) > 0.05f);
        // The drag has carried the first row above the view's top edge. A click at its new centre
        // therefore lands on a clipped part and must not reach the button.
        scene.Click(scene.Center(first.UiRect) + new Vector2(0, 0));
        Assert.Equal(0, clicks);
    }
}
