/*
 * Drives sliders, toggles, dropdowns, scroll views and the joystick through simulated pointer
 * input and checks the values, events and positions that result. A test opens its own UiScene,
 * builds controls with UiFactory inside Build, and places them at fixed canvas coordinates so that
 * expected numbers can be worked out by hand. Input goes either through scene helpers such as
 * Click and Drag, or through Host.Script followed by RunFrames, because scripted input needs a
 * frame to take effect. Layout-dependent values are read inside Host.Run.
 */
using System.Numerics;
using Korvalin.Engine.UI;

namespace Korvalin.Engine.Tests.UI;

public class ControlTests
{
    /// <summary>
    /// Releasing at x = 410 gives (410 - 110) / 400 = 0.75 of the track. With a range of 0 to 1
    /// that is the value itself; with whole numbers over 0 to 10 it is 7.5, which rounds to 8.
    /// </summary>
    [Theory]
    [InlineData(false, 0.75f)]
    [InlineData(true, 8f)]
    public void Dragging_a_slider_sets_its_value_from_the_pointer(bool wholeNumbers, float expected)
    {
        using var scene = new UiScene();
        var changes = new List<float>();
        var slider = scene.Build(c =>
        {
            var s = UiFactory.Slider(c, 0, wholeNumbers ? 10 : 1, 0);
            s.WholeNumbers = wholeNumbers;
            s.UiRect.Place(Vector2.Zero, new Vector2(100, 100), new Vector2(420, 36));
            s.OnValueChanged.AddListener(changes.Add);
            return s;
        });
        // The handle slides over x = 110..510 (10 units of inset each side).
        scene.Drag(new Vector2(200, 118), new Vector2(410, 118));
        Assert.Equal(expected, slider.Value, 3);
        // Only the last notification is compared, since a drag may report intermediate values on
        // its way.
        Assert.Equal(expected, changes[^1], 3);
        var handle = scene.Host.Run(() => slider.HandleRect!.CanvasRect.Center.X);
        // The handle follows the stored value and not the pointer. In the whole-number case 8 of
        // 10 puts it at 110 + 320 = 430, although the pointer was released at 410.
        Assert.Equal(110 + (400 * slider.NormalizedValue), handle, 1);
    }

    [Fact]
    public void Toggles_in_a_group_leave_only_the_last_clicked_on()
    {
        using var scene = new UiScene();
        var toggles = scene.Build(c =>
        {
            var group = UiFactory.Create("group", c).GameObject.AddComponent<ToggleGroup>();
            return Enumerable.Range(0, 3).Select(i =>
            {
                var t = UiFactory.Toggle(c, "T" + i, i == 0);
                t.UiRect.Place(Vector2.Zero, new Vector2(0, i * 60), new Vector2(260, 44));
                // The first toggle is already on when it joins the group, so the later click on
                // the third has something to switch off.
                t.Group = group;
                return t;
            }).ToList();
        });
        scene.Click(scene.Center(toggles[2].UiRect));
        Assert.Equal([false, false, true], toggles.Select(t => t.IsOn));
        // Without AllowSwitchOff the only toggle on stays on.
        scene.Click(scene.Center(toggles[2].UiRect));
        Assert.True(toggles[2].IsOn);
        // The graphic is the visible mark, so its Enabled flag has to agree with IsOn after the
        // group has changed a toggle that was not clicked itself.
        Assert.True(toggles[2].Graphic!.Enabled);
        Assert.False(toggles[0].Graphic!.Enabled);
    }

    [Fact]
    public void Choosing_a_dropdown_option_sets_the_value_and_closes_the_list()
    {
        using var scene = new UiScene();
        var chosen = new List<int>();
        var dropdown = scene.Build(c =>
        {
            var d = UiFactory.Dropdown(c, ["2", "4", "8", "16"]);
            d.UiRect.Place(Vector2.Zero, new Vector2(100, 100), new Vector2(200, 44));
            d.OnValueChanged.AddListener(chosen.Add);
            return d;
        });
        scene.Click(scene.Center(dropdown.UiRect));
        Assert.True(dropdown.IsExpanded);
        // Items is read only after the click that opens the list, and the row to click is then
        // picked from it by option index.
        Assert.Equal(4, dropdown.Items.Count);
        scene.Click(scene.Center(dropdown.Items[2].UiRect));
        Assert.False(dropdown.IsExpanded);
        Assert.Equal(2, dropdown.Value);
        Assert.Equal("8", dropdown.SelectedText);
        Assert.Equal("8", dropdown.CaptionText!.Text);
        // One choice must give one notification carrying the index, 2, and not the option's text,
        // "8".
        Assert.Equal([2], chosen);

        // Opening and clicking elsewhere closes without a change.
        scene.Click(scene.Center(dropdown.UiRect));
        Assert.True(dropdown.IsExpanded);
        scene.Click(new Vector2(1200, 700));
        Assert.False(dropdown.IsExpanded);
        // The list still holds the single entry from the first choice, which shows that dismissing
        // the list raises no event.
        Assert.Equal([2], chosen);
    }

    /// <summary>
    /// The button's centre is at (200, 222), below the closed dropdown, which ends at y = 144. Once
    /// open, the list reaches over that point, so the click picks option 1 and the button's counter
    /// stays at 0.
    /// </summary>
    [Fact]
    public void The_open_dropdown_list_covers_controls_below_it()
    {
        using var scene = new UiScene();
        var clicks = 0;
        var (dropdown, under) = scene.Build(c =>
        {
            var d = UiFactory.Dropdown(c, ["a", "b", "c"]);
            d.UiRect.Place(Vector2.Zero, new Vector2(100, 100), new Vector2(200, 44));
            var b = UiFactory.Button(c, "under", () => clicks++);
            b.UiRect.Place(Vector2.Zero, new Vector2(100, 200), new Vector2(200, 44));
            return (d, b);
        });
        scene.Click(scene.Center(dropdown.UiRect));
        scene.Click(scene.Center(under.UiRect));
        Assert.Equal(0, clicks);
        Assert.Equal(1, dropdown.Value);
    }

    [Fact]
    public void Wheel_scrolling_moves_the_content_and_stops_at_both_ends()
    {
        using var scene = new UiScene();
        var view = scene.Build(c =>
        {
            var v = UiFactory.ScrollView(c);
            v.GetComponent<UiRect>()!.Place(Vector2.Zero, new Vector2(100, 100), new Vector2(300, 212));
            // Fixed preferred heights make the content height independent of font metrics, which
            // the fractions below rely on.
            for (var i = 0; i < 10; i++)
                UiFactory.Label(v.Content!, "Row " + i).GameObject.AddComponent<LayoutElement>().PreferredHeight = 40;
            return v;
        });
        float Pos() => scene.Host.Run(() => view.VerticalNormalizedPosition);
        // The wheel acts on what lies under the pointer, so the pointer is moved over the view and
        // given a frame before any scrolling.
        scene.Host.Script.MovePointer(scene.Center(view.GetComponent<UiRect>()!));
        scene.Host.RunFrames(1);
        scene.Host.Script.Scroll(-1);
        scene.Host.RunFrames(1);
        // Content 10 x 40 + 9 x 4 + 8 padding = 444 tall in a 200 high viewport: 244 hidden, one step is 40.
        Assert.Equal(40f / 244f, Pos(), 3);
        // Fifty steps of 40 would be 2000 units, far past the 244 that are hidden, so the position
        // has to clamp at 1, the bottom end.
        scene.Host.Script.Scroll(-50);
        scene.Host.RunFrames(1);
        Assert.Equal(1f, Pos(), 3);
        var bar = view.VerticalScrollbar!;
        Assert.Equal(1f, bar.Value, 3);
        // The scrollbar's size is the visible share of the content, 200 of 444, or about 0.45.
        Assert.Equal(200f / 444f, bar.Size, 3);
        scene.Host.Script.Scroll(80);
        scene.Host.RunFrames(1);
        Assert.Equal(0f, Pos(), 3);
        // The normalized position could read 0 while the content is still offset, so the tops of
        // the content and the view are compared directly as well.
        var top = scene.Host.Run(() => view.ContentBounds().Y - view.ViewRect.Rect.Y);
        Assert.Equal(0, top, 2);
    }

    [Fact]
    public void The_joystick_writes_axes_within_its_radius_and_recentres_on_release()
    {
        using var scene = new UiScene();
        var stick = scene.Build(c =>
        {
            var j = UiFactory.Joystick(c, size: 200);
            j.GetComponent<UiRect>()!.Place(Vector2.Zero, new Vector2(100, 300), new Vector2(200, 200));
            return j;
        });
        var input = scene.Host.Input;
        var center = new Vector2(200, 400);
        // The pointer is first parked at (500, 400), outside the stick, so the press that follows
        // is a fresh arrival and not a continuation of an earlier hover.
        scene.Host.Script.MovePointer(center + new Vector2(300, 0));
        scene.Host.RunFrames(1);
        scene.Host.Script.MovePointer(center + new Vector2(35, 0));
        scene.Host.Script.PointerDown();
        scene.Host.RunFrames(1);
        // A deflection of 35 against the radius of 70 gives 0.5 on the horizontal axis.
        Assert.Equal(0.5f, input.GetAxis("Horizontal"), 3);
        Assert.Equal(0f, input.GetAxis("Vertical"), 3);
        // Beyond the radius (70) the stick stays at full deflection; up on screen reads positive.
        scene.Host.Script.MovePointer(center + new Vector2(0, -500));
        scene.Host.RunFrames(1);
        Assert.Equal(0f, input.GetAxis("Horizontal"), 3);
        Assert.Equal(1f, input.GetAxis("Vertical"), 3);
        // The knob is clamped to the same radius as the axis. Its offset is negative because
        // canvas y grows downwards, while the axis value for the same push is +1.
        Assert.Equal(new Vector2(0, -70), stick.Knob!.AnchoredPosition);
        scene.Host.Script.PointerUp();
        scene.Host.RunFrames(1);
        // Release must give zero without any tolerance, so the axis may not ease back over later
        // frames.
        Assert.Equal(0f, input.GetAxis("Vertical"));
        Assert.Equal(Vector2.Zero, stick.Knob.AnchoredPosition);
        Assert.False(stick.IsHeld);
    }
}
