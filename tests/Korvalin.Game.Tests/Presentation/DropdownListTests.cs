/*
 * Checks, through simulated clicks, that an expanded dropdown draws a fully opaque image behind
 * its options and that those options still receive clicks. Widgets are built and read inside Run
 * on the PresentationHost, while frames and clicks are driven from outside it. A frame must run
 * after building, before a screen point is taken from the layout.
 */
using System.Numerics;
using Korvalin.Engine.UI;

namespace Korvalin.Game.Tests.Presentation;

public sealed class DropdownListTests : IDisposable
{
    private readonly PresentationHost _game = new();

    public void Dispose() => _game.Dispose();

    [Fact]
    public void The_open_list_has_an_opaque_backing_under_its_panel()
    {
        var dropdown = _game.Run(() =>
        {
            var canvas = UiFactory.Canvas();
            var d = UiFactory.Dropdown(canvas.Rect, ["Low", "Medium", "High"]);
            d.UiRect.Place(new Vector2(0.5f, 0), new Vector2(0, 100), new Vector2(260, 44));
            return d;
        });
        _game.Host.RunFrames(1);
        _game.Click(_game.Center(dropdown.UiRect));
        Assert.True(dropdown.IsExpanded);

        var backing = _game.Run(() => dropdown.Items[0].GetComponentInParent<ScrollView>()!.Transform.Find("List Backing")!.GameObject.GetComponent<Image>()!);
        Assert.Equal(1, backing.Color.A);
        // The image's own alpha is not enough: a canvas group fading it would still let the scene
        // show through.
        Assert.Equal(1, _game.Run(() => CanvasGroup.AlphaOf(backing.GameObject)));
        var list = _game.Run(() => dropdown.Items[0].GetComponentInParent<ScrollView>()!.GetComponent<UiRect>()!.ScreenRect);
        var solid = _game.Run(() => backing.UiRect.ScreenRect);
        // The backing may be up to 8 units smaller than the list each way; the extra 0.01 absorbs
        // float rounding.
        Assert.True(solid.Width >= list.Width - 8.01f && solid.Height >= list.Height - 8.01f);

        // The options still take clicks through the backing.
        _game.Click(_game.Center(dropdown.Items[2].UiRect));
        Assert.Equal(2, dropdown.Value);
    }
}
