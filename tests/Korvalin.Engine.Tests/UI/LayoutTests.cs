/*
 * Checks where layout groups put their children and how a content fitter sizes the object it sits
 * on. Tests build a small tree under the scene's canvas, set preferred or flexible sizes through
 * LayoutElement, and then read CanvasRect or Height inside Host.Run. Expected rectangles are given
 * as x, y, width and height from the canvas's top left, because the parents are placed at its
 * origin, and they are compared through UiRectTests.AssertRect.
 */
using System.Numerics;
using Korvalin.Engine.Maths;
using Korvalin.Engine.UI;

namespace Korvalin.Engine.Tests.UI;

public class LayoutTests
{
    [Fact]
    public void A_vertical_group_stacks_children_with_padding_and_spacing()
    {
        using var scene = new UiScene();
        var rows = scene.Build(c =>
        {
            var panel = UiFactory.Create("panel", c);
            panel.Place(Vector2.Zero, Vector2.Zero, new Vector2(300, 400));
            var g = panel.GameObject.AddComponent<VerticalLayoutGroup>();
            g.Padding = new Padding(10, 20, 10, 0);
            g.Spacing = 5;
            // The rows set no preferred width, so it is this flag that gives them the full inner
            // width of 300 - 10 - 10 = 280.
            g.ChildForceExpandWidth = true;
            return Enumerable.Range(0, 3).Select(i =>
            {
                var r = UiFactory.Create("row" + i, panel);
                // Heights of 30, 40 and 50 differ on purpose: a mistake in adding up earlier rows
                // would show as a wrong offset further down.
                r.GameObject.AddComponent<LayoutElement>().PreferredHeight = 30 + (10 * i);
                return r;
            }).ToList();
        });
        // ToList runs inside the delegate so that the rectangles are read there; a lazy query
        // would be evaluated later, outside Host.Run.
        var rects = scene.Host.Run(() => rows.Select(r => r.CanvasRect).ToList());
        UiRectTests.AssertRect(new Rect(10, 20, 280, 30), rects[0]);
        // Each top is the previous top plus its height and the spacing: 20 + 30 + 5 = 55, then 55
        // + 40 + 5 = 100.
        UiRectTests.AssertRect(new Rect(10, 55, 280, 40), rects[1]);
        UiRectTests.AssertRect(new Rect(10, 100, 280, 50), rects[2]);
    }

    [Fact]
    public void A_horizontal_group_shares_free_space_by_flexible_weight_and_skips_inactive_children()
    {
        using var scene = new UiScene();
        var (a, b, hidden) = scene.Build(c =>
        {
            var bar = UiFactory.Create("bar", c);
            bar.Place(Vector2.Zero, Vector2.Zero, new Vector2(400, 50));
            var g = bar.GameObject.AddComponent<HorizontalLayoutGroup>();
            g.Spacing = 10;
            g.ChildForceExpandHeight = true;
            var first = UiFactory.Create("a", bar);
            var e1 = first.GameObject.AddComponent<LayoutElement>();
            e1.PreferredWidth = 50;
            e1.FlexibleWidth = 1;
            var gone = UiFactory.Create("gone", bar);
            gone.GameObject.AddComponent<LayoutElement>().PreferredWidth = 1000;
            // At 1000 wide, this child would upset the sums at once if it were counted. Being
            // inactive, it must take neither width nor a second gap of spacing.
            gone.GameObject.SetActive(false);
            var second = UiFactory.Create("b", bar);
            var e2 = second.GameObject.AddComponent<LayoutElement>();
            e2.PreferredWidth = 50;
            e2.FlexibleWidth = 3;
            return (first, second, gone);
        });
        // 400 - 10 spacing - 100 preferred = 290 free, split 1:3.
        UiRectTests.AssertRect(new Rect(0, 0, 122.5f, 50), scene.Host.Run(() => a.CanvasRect));
        // The shares of 72.5 and 217.5 come on top of the preferred 50, giving widths of 122.5 and
        // 267.5. The second starts after the 10 gap at 132.5 and ends exactly at 400.
        UiRectTests.AssertRect(new Rect(132.5f, 0, 267.5f, 50), scene.Host.Run(() => b.CanvasRect));
        Assert.False(hidden.GameObject.ActiveSelf);
    }

    [Fact]
    public void A_grid_fills_rows_of_fixed_columns_and_a_fitter_sizes_the_content_to_it()
    {
        using var scene = new UiScene();
        var (content, cells) = scene.Build(c =>
        {
            var grid = UiFactory.Create("grid", c);
            // The grid starts with no size at all, so the size checked below can only come from
            // the fitter.
            grid.Place(Vector2.Zero, Vector2.Zero, new Vector2(0, 0));
            var g = grid.GameObject.AddComponent<GridLayoutGroup>();
            g.CellSize = new Vector2(40, 30);
            g.Spacing = new Vector2(2, 4);
            g.Constraint = GridConstraint.FixedColumnCount;
            g.ConstraintCount = 3;
            var fitter = grid.GameObject.AddComponent<ContentSizeFitter>();
            fitter.HorizontalFit = FitMode.PreferredSize;
            fitter.VerticalFit = FitMode.PreferredSize;
            var list = Enumerable.Range(0, 7).Select(i => UiFactory.Create("cell" + i, grid)).ToList();
            return (grid, list);
        });
        // Seven cells in three columns need three rows, the last one partly filled. That gives 3 x
        // 40 + 2 x 2 = 124 wide and 3 x 30 + 2 x 4 = 98 high.
        UiRectTests.AssertRect(new Rect(0, 0, 124, 98), scene.Host.Run(() => content.CanvasRect));
        // Cell 5 is column 2 of row 1, so x = 2 x (40 + 2) = 84 and y = 30 + 4 = 34. Cell 6 opens
        // the next row at y = 68.
        UiRectTests.AssertRect(new Rect(84, 34, 40, 30), scene.Host.Run(() => cells[5].CanvasRect));
        UiRectTests.AssertRect(new Rect(0, 68, 40, 30), scene.Host.Run(() => cells[6].CanvasRect));
    }

    [Fact]
    public void A_fitted_label_in_a_vertical_group_grows_with_its_wrapped_text()
    {
        using var scene = new UiScene();
        var (column, label) = scene.Build(c =>
        {
            var col = UiFactory.Create("column", c);
            col.Place(Vector2.Zero, Vector2.Zero, new Vector2(200, 0));
            var g = col.GameObject.AddComponent<VerticalLayoutGroup>();
            // The label has to be given the column's width of 200, as that is what its text wraps
            // against; its height then follows from the number of lines.
            g.ChildForceExpandWidth = true;
            col.GameObject.AddComponent<ContentSizeFitter>().VerticalFit = FitMode.PreferredSize;
            var l = UiFactory.Label(col, "one");
            l.FontSize = 20;
            return (col, l);
        });
        var oneLine = scene.Host.Run(() => column.Height);
        scene.Host.Run(() => label.Text = string.Join(' ', Enumerable.Repeat("word", 30)));
        // The changed text gets a frame to pass from the label through the group to the fitter
        // before the height is read again.
        scene.Host.RunFrames(1);
        var many = scene.Host.Run(() => column.Height);
        Assert.Equal(24, oneLine, 1);
        // The lower bound is loose because the exact number of lines depends on glyph widths. The
        // next check is the strict one: the column must be as high as the label's own text layout.
        Assert.True(many > oneLine * 5, $"{many}");
        Assert.Equal(many, scene.Host.Run(() => label.GetLayout().Size.Y), 1);
    }
}
