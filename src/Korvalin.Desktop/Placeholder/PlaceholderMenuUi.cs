/*
 * Lays out a menu canvas in code and keeps references to its live controls, so that scripts can
 * reach them through the host. Build creates everything in one pass and registers the finished
 * object last. Button presses and the end of name editing both go through Say, which writes to the
 * Status label. Positions come from Place, which is given an anchor, an offset from it and a size.
 */
using System.Numerics;
using Korvalin.Engine.Core;
using Korvalin.Engine.Maths;
using Korvalin.Engine.UI;

namespace Korvalin.Desktop.Placeholder;

/// <summary>The controls of the stand-in menu: a title, buttons, a name field, a slider, a drop-down and a list.</summary>
public sealed class PlaceholderMenuUi
{
    /// <summary>
    /// Private so that Build is the way to get an instance: the null! properties hold nothing until
    /// it has filled them.
    /// </summary>
    private PlaceholderMenuUi()
    {
    }

    public Canvas Canvas { get; private set; } = null!;

    public TextField NameField { get; private set; } = null!;

    public Slider Volume { get; private set; } = null!;

    public Dropdown Quality { get; private set; } = null!;

    public ScrollView Releases { get; private set; } = null!;

    public Label Status { get; private set; } = null!;

    public List<Button> Buttons { get; } = [];

    /// <summary>Builds the controls in the current host and registers them for scripts (the smoke tour).</summary>
    public static PlaceholderMenuUi Build(Host host)
    {
        var ui = new PlaceholderMenuUi();
        ui.Canvas = UiFactory.Canvas("Menu Canvas");
        var root = ui.Canvas.Rect;

        var title = UiFactory.Label(root, "<b>KORVALIN</b>", 72, Alignment.Center, "Title");
        title.UiRect.Place(new Vector2(0.5f, 0), new Vector2(0, 36), new Vector2(800, 90));
        var subtitle = UiFactory.Label(root, "build · fly · mine", 24, Alignment.Center, "Subtitle");
        subtitle.UiRect.Place(new Vector2(0.5f, 0), new Vector2(0, 122), new Vector2(800, 36));
        subtitle.Color = new Color(0.7f, 0.78f, 0.9f);

        var menu = UiFactory.Create("Buttons", root, new Vector2(280, 300));
        menu.Place(new Vector2(0, 0.5f), new Vector2(64, 40), new Vector2(280, 300));
        var column = menu.GameObject.AddComponent<VerticalLayoutGroup>();
        column.Spacing = 14;
        column.ChildForceExpandWidth = true;
        foreach (var text in new[] { "Editor", "Realm", "Rooms", "Settings" })
        {
            var label = text;
            // Status does not exist yet at this point; the handler looks it up when the button is
            // pressed, after Build has set it.
            var b = UiFactory.Button(menu, label, () => ui.Say($"\"{label}\" pressed"));
            b.GameObject.AddComponent<LayoutElement>().PreferredHeight = 58;
            ui.Buttons.Add(b);
        }

        var panel = UiFactory.Panel(root, "Settings Panel");
        panel.UiRect.Place(new Vector2(1, 0.5f), new Vector2(-56, 40), new Vector2(360, 420));
        // Running height inside the panel, from the top. A caption adds 30, so the name field
        // lands at 54, the slider at 146, the drop-down at 228 and the toggle at 290, ending at
        // 334 of 420.
        var y = 24f;
        AddCaption(panel, "Name", ref y);
        ui.NameField = UiFactory.TextField(panel, "Your pilot name");
        ui.NameField.UiRect.Place(new Vector2(0.5f, 0), new Vector2(0, y), new Vector2(312, 46));
        y += 62;
        AddCaption(panel, "Effects volume", ref y);
        ui.Volume = UiFactory.Slider(panel, 0, 1, 0.7f);
        ui.Volume.UiRect.Place(new Vector2(0.5f, 0), new Vector2(0, y), new Vector2(312, 36));
        y += 52;
        AddCaption(panel, "Quality", ref y);
        ui.Quality = UiFactory.Dropdown(panel, ["Low", "Medium", "High", "Ultra"]);
        ui.Quality.UiRect.Place(new Vector2(0.5f, 0), new Vector2(0, y), new Vector2(312, 46));
        ui.Quality.Value = 2;
        y += 62;
        var toggle = UiFactory.Toggle(panel, "Sound effects", true);
        toggle.UiRect.Place(new Vector2(0.5f, 0), new Vector2(0, y), new Vector2(312, 44));

        ui.Releases = UiFactory.ScrollView(root, name: "Releases");
        ui.Releases.GetComponent<UiRect>()!.Place(new Vector2(0.5f, 1), new Vector2(0, -36), new Vector2(400, 230));
        // Counts down: i = 0 gives 0.14.0 and i = 13 gives 0.1.0. Fourteen rows of 34 need 476,
        // more than the view's 230, so there is something to scroll.
        for (var i = 0; i < 14; i++)
        {
            var row = UiFactory.Label(ui.Releases.Content!, $"<b>0.{14 - i}.0</b>  <color=#9FB3CC>notes for release {14 - i}</color>", 22, Alignment.Left, "Row");
            row.GameObject.AddComponent<LayoutElement>().PreferredHeight = 34;
        }

        ui.Status = UiFactory.Label(root, "", 22, Alignment.Center, "Status");
        // The list reaches 36 + 230 = 266 up from the bottom edge, so 290 keeps this line clear of
        // it.
        ui.Status.UiRect.Place(new Vector2(0.5f, 1), new Vector2(0, -290), new Vector2(600, 32));
        ui.NameField.OnEndEdit.AddListener(text => ui.Say($"Hello, {text}!"));
        host.Register(ui);
        return ui;
    }

    private void Say(string text) => Status.Text = text;

    private static void AddCaption(Component panel, string text, ref float y)
    {
        var caption = UiFactory.Label(panel, text, 20, Alignment.Left, text);
        caption.UiRect.Place(new Vector2(0, 0), new Vector2(24, y), new Vector2(312, 26));
        caption.Color = new Color(0.7f, 0.78f, 0.9f);
        // Moves the caller's position past the 26-high caption and a gap of 4, so the control goes
        // right under it.
        y += 30;
    }
}
