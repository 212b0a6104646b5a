/*
 * Checks how a text field takes focus, edits its text and reports what happened. Build creates a
 * scene with one field and a Recorded object whose lists collect the field's events. A test then
 * clicks the field to focus it, since typed characters and keys go to the focused field, and sends
 * input with Type and Tap. Editing can end by Enter, Escape, Tab, a click elsewhere or destruction
 * of the field, and several tests count EndEdits to make sure that it is reported once.
 */
using System.Numerics;
using Korvalin.Engine.Inputs;
using Korvalin.Engine.Objects;
using Korvalin.Engine.UI;

namespace Korvalin.Engine.Tests.UI;

public class TextFieldTests
{
    /// <summary>
    /// Submits and end-of-edit events are kept apart because Enter raises both, while a click
    /// elsewhere raises only the second.
    /// </summary>
    private sealed class Recorded
    {
        public List<string> Submits { get; } = [];
        public List<string> EndEdits { get; } = [];
        public List<string> Changes { get; } = [];
    }

    /// <summary>
    /// A limit of 0 leaves the length unrestricted, which most tests rely on. The returned scene
    /// belongs to the caller, who must dispose of it.
    /// </summary>
    private static (UiScene Scene, TextField Field, Recorded Events) Build(ContentType type = ContentType.Standard, int limit = 0)
    {
        var scene = new UiScene();
        var rec = new Recorded();
        var field = scene.Build(c =>
        {
            var f = UiFactory.TextField(c, "Name");
            f.UiRect.Place(Vector2.Zero, new Vector2(100, 100), new Vector2(300, 44));
            f.ContentType = type;
            f.CharacterLimit = limit;
            f.OnSubmit.AddListener(rec.Submits.Add);
            f.OnEndEdit.AddListener(rec.EndEdits.Add);
            f.OnValueChanged.AddListener(rec.Changes.Add);
            return f;
        });
        return (scene, field, rec);
    }

    [Fact]
    public void Typing_and_pressing_enter_submits_and_ends_editing_once()
    {
        var (scene, field, rec) = Build();
        using var _ = scene;
        scene.Click(scene.Center(field.UiRect));
        Assert.True(field.IsFocused);
        Assert.True(scene.Events.IsEditingText);
        scene.Type("hello");
        Assert.Equal("hello", field.Text);
        // The stored text and the text drawn are separate, so both are checked; the placeholder
        // must also give way once there is something to show.
        Assert.Equal("hello", field.TextComponent!.Text);
        Assert.False(field.Placeholder!.Enabled);
        scene.Tap(Key.Enter);
        Assert.Equal(["hello"], rec.Submits);
        Assert.Equal(["hello"], rec.EndEdits);
        Assert.False(field.IsFocused);
        // Clicking elsewhere afterwards does not end the editing a second time.
        scene.Click(new Vector2(1000, 600));
        Assert.Single(rec.EndEdits);
    }

    /// <summary>
    /// Destroying the parent takes the field down as part of a larger tree, the other case destroys
    /// it directly. Either way the end of editing must be reported without using the children that
    /// are already gone.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_field_destroyed_while_focused_ends_its_editing_once_without_an_error(bool destroyParent)
    {
        var (scene, field, rec) = Build();
        using var _ = scene;
        scene.Click(scene.Center(field.UiRect));
        scene.Type("ab");
        Assert.True(field.IsFocused);
        // Its children (the text and the placeholder) go before the field itself does.
        scene.Host.Run(() => EngineObject.DestroyImmediate(destroyParent ? field.Transform.Parent!.GameObject : field.GameObject));
        // The frames give the event system a chance to run while the control it had focused no
        // longer exists. A failure there would show up in the log's error count.
        scene.Host.RunFrames(2);
        Assert.Equal(0, scene.Host.Log.ErrorCount);
        // The typed text must still arrive in full, and only once, although the object was
        // destroyed and not blurred.
        Assert.Equal(["ab"], rec.EndEdits);
    }

    [Fact]
    public void Clicking_outside_ends_editing_without_submitting()
    {
        var (scene, field, rec) = Build();
        using var _ = scene;
        scene.Click(scene.Center(field.UiRect));
        scene.Type("abc");
        scene.Click(new Vector2(1000, 600));
        Assert.Empty(rec.Submits);
        Assert.Equal(["abc"], rec.EndEdits);
        Assert.False(scene.Events.IsEditingText);
    }

    /// <summary>
    /// Rejected characters are dropped one by one and typing goes on, so "12ab3" becomes 123. A
    /// minus counts only at the start and only one decimal point is kept: "1.5.2x" becomes 1.52.
    /// Standard text keeps angle brackets as typed.
    /// </summary>
    [Theory]
    [InlineData(ContentType.IntegerNumber, "12ab3", "123")]
    [InlineData(ContentType.IntegerNumber, "-4-2", "-42")]
    [InlineData(ContentType.DecimalNumber, "1.5.2x", "1.52")]
    [InlineData(ContentType.DecimalNumber, "-0.15", "-0.15")]
    [InlineData(ContentType.Alphanumeric, "a b_c9!", "abc9")]
    [InlineData(ContentType.Standard, "a <b> c", "a <b> c")]
    public void The_content_type_keeps_only_what_it_accepts(ContentType type, string typed, string expected)
    {
        var (scene, field, _) = Build(type);
        using var s = scene;
        scene.Click(scene.Center(field.UiRect));
        scene.Type(typed);
        Assert.Equal(expected, field.Text);
    }

    [Fact]
    public void Editing_keys_move_the_caret_delete_and_respect_the_limit()
    {
        var (scene, field, _) = Build(limit: 6);
        using var s = scene;
        scene.Click(scene.Center(field.UiRect));
        scene.Type("abcdefgh");
        // Typing past the limit of 6 loses the surplus "gh" and leaves earlier characters alone.
        Assert.Equal("abcdef", field.Text);
        scene.Tap(Key.Home);
        scene.Tap(Key.Delete);
        scene.Tap(Key.Right);
        scene.Tap(Key.Backspace);
        // From the start, Delete removes "a", Right steps past "b" and Backspace removes it, which
        // leaves "cdef" with the caret at 0.
        Assert.Equal("cdef", field.Text);
        // Shift has to be held across the whole End key press, so that the caret's move from 0 to
        // the end selects the text instead of merely passing over it.
        scene.Host.Script.Hold(Key.LeftShift);
        scene.Tap(Key.End);
        scene.Host.Script.Release(Key.LeftShift);
        Assert.Equal("cdef", field.SelectedText);
        scene.Type("X");
        // Typing replaces the selection, so one character is left with the caret behind it.
        Assert.Equal("X", field.Text);
        Assert.Equal(1, field.CaretPosition);
    }

    [Fact]
    public void Escape_restores_the_text_from_before_editing()
    {
        var (scene, field, rec) = Build();
        using var _ = scene;
        // Text set from code before the focus is the state that Escape has to go back to.
        scene.Host.Run(() => field.Text = "keep");
        scene.Click(scene.Center(field.UiRect));
        scene.Type(" lost");
        scene.Tap(Key.Escape);
        Assert.Equal("keep", field.Text);
        // Escape still ends the editing, and the event carries the restored text, not the
        // abandoned one.
        Assert.Equal(["keep"], rec.EndEdits);
    }

    [Fact]
    public void Ctrl_v_pastes_from_the_host_clipboard_as_one_line()
    {
        var (scene, field, _) = Build(ContentType.IntegerNumber);
        using var s = scene;
        // The line break and the letter must both go: pasted text passes through the same integer
        // rule as typed text, which leaves "42".
        scene.Events.Clipboard.SetText("4\n2x");
        scene.Click(scene.Center(field.UiRect));
        scene.Host.Script.Hold(Key.LeftControl);
        scene.Tap(Key.V);
        scene.Host.Script.Release(Key.LeftControl);
        Assert.Equal("42", field.Text);
    }

    [Fact]
    public void Tab_moves_the_focus_to_the_next_field()
    {
        using var scene = new UiScene();
        var ends = new List<string>();
        var (first, second) = scene.Build(c =>
        {
            var a = UiFactory.TextField(c);
            a.UiRect.Place(Vector2.Zero, new Vector2(100, 100), new Vector2(300, 44));
            a.OnEndEdit.AddListener(ends.Add);
            var b = UiFactory.TextField(c);
            b.UiRect.Place(Vector2.Zero, new Vector2(100, 160), new Vector2(300, 44));
            return (a, b);
        });
        scene.Click(scene.Center(first.UiRect));
        scene.Type("one");
        scene.Tap(Key.Tab);
        scene.Type("two");
        // The Tab key itself must leave no character in either field, and the text typed after it
        // goes to the second.
        Assert.Equal("one", first.Text);
        Assert.Equal("two", second.Text);
        Assert.True(second.IsFocused);
        // Moving on with Tab ends the first field's editing once. The second has no listener, so
        // its events could not appear here.
        Assert.Equal(["one"], ends);
    }

    [Fact]
    public void The_caret_blinks_in_real_time_while_focused()
    {
        var (scene, field, _) = Build();
        using var s = scene;
        scene.Click(scene.Center(field.UiRect));
        // A set of booleans holds two entries at most, so a count of 2 means the caret was seen
        // both shown and hidden within the 120 frames, whatever the blink's phase.
        var seen = new HashSet<bool>();
        for (var i = 0; i < 120; i++)
        {
            scene.Host.RunFrames(1);
            seen.Add(field.CaretVisible);
        }
        Assert.Equal(2, seen.Count);
    }
}
