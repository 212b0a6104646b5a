/*
 * Edits one line of text held in _text, with a caret and a selection anchor as indexes into it.
 * OnSelect starts editing, OnUpdateSelected turns keys and typed characters into edits, and
 * StopEditing is the one place that raises OnEndEdit. User edits pass through Insert or Replace,
 * assignments from code through SetText; both update the text and caret, call Refresh to bring the
 * label and placeholder in step, and only then notify. Refresh also scrolls the label sideways to
 * keep the caret in view.
 */
using System.Numerics;
using System.Text;
using Korvalin.Engine.Content;
using Korvalin.Engine.Inputs;
using Korvalin.Engine.Maths;

namespace Korvalin.Engine.UI;

/// <summary>
/// A one-line text input. Pressing it takes the focus; typing inserts at the caret (filtered by the content type and the
/// character limit); Backspace, Delete, arrows, Home and End edit and move (with Shift they select); Ctrl+A, C, X, V
/// select, copy, cut and paste through the host's clipboard. Enter submits and ends editing; Escape restores the text
/// from before editing; pressing elsewhere or Tab ends editing. <see cref="OnEndEdit"/> fires once per editing.
/// </summary>
public sealed class TextField : Selectable, IPointerClickHandler, IBeginDragHandler, IDragHandler, IUpdateSelectedHandler
{
    private const float RepeatDelay = 0.45f;
    /// <summary>
    /// Seconds between repeats, at most about 25 a second; Repeats fires no more than once per
    /// call, so a low frame rate slows it further.
    /// </summary>
    private const float RepeatInterval = 0.04f;

    [SerializeField] private string _text = "";
    /// <summary>
    /// The text as it was when OnSelect started the editing; Escape puts it back.
    /// </summary>
    private string _originalText = "";
    /// <summary>
    /// The one key that may repeat: the last one whose press Repeats saw, or None.
    /// </summary>
    private Key _repeatKey;
    private float _repeatAt;
    private float _lastCaretMove;

    /// <summary>Shows the text; the field turns its markup off.</summary>
    [field: SerializeField] public Label? TextComponent { get; set; }

    /// <summary>Shown while the text is empty.</summary>
    [field: SerializeField] public Graphic? Placeholder { get; set; }

    /// <summary>Most characters the text may hold; 0 for no limit.</summary>
    [field: SerializeField] public int CharacterLimit { get; set; }

    [field: SerializeField] public ContentType ContentType { get; set; } = ContentType.Standard;

    [field: SerializeField] public bool ReadOnly { get; set; }

    /// <summary>Caret blinks per second (0 keeps it on).</summary>
    [field: SerializeField] public float CaretBlinkRate { get; set; } = 0.85f;

    [field: SerializeField] public float CaretWidth { get; set; } = 2;

    [field: SerializeField] public Color CaretColor { get; set; } = new(0.95f, 0.97f, 1f);

    [field: SerializeField] public Color SelectionColor { get; set; } = new(0.3f, 0.55f, 1f, 0.45f);

    /// <summary>The text changed while editing (or from code).</summary>
    public UiEvent<string> OnValueChanged { get; } = new();

    /// <summary>Editing ended (Enter, Escape, Tab, focus lost).</summary>
    public UiEvent<string> OnEndEdit { get; } = new();

    /// <summary>Enter was pressed.</summary>
    public UiEvent<string> OnSubmit { get; } = new();

    /// <summary>
    /// Differs from IsSelected: a field that can't be used may be selected, but it doesn't start
    /// editing.
    /// </summary>
    public bool IsFocused { get; private set; }

    /// <summary>
    /// Counts the characters before the caret, from 0 to the text's length. Each change to the text
    /// must keep this and SelectionAnchor in that range, since the slicing and editing rely on it.
    /// </summary>
    public int CaretPosition { get; private set; }

    /// <summary>The other end of the selection; equal to the caret when nothing is selected.</summary>
    public int SelectionAnchor { get; private set; }

    public bool HasSelection => SelectionAnchor != CaretPosition;

    public string SelectedText => HasSelection ? _text[SelectionStart..SelectionEnd] : "";

    private int SelectionStart => Math.Min(SelectionAnchor, CaretPosition);

    private int SelectionEnd => Math.Max(SelectionAnchor, CaretPosition);

    /// <summary>
    /// Lets CurrentState report Selected, so the field keeps its focus look after the press is
    /// over.
    /// </summary>
    protected override bool ShowsSelection => true;

    public string Text
    {
        get => _text;
        set => SetText(value, notify: true);
    }

    public void SetTextWithoutNotify(string value) => SetText(value, notify: false);

    /// <summary>
    /// Null becomes empty and text over the limit is cut: with a limit of 5, "abcdefg" is kept as
    /// "abcde". The content type isn't checked here, only in Insert. Caret and anchor are pulled
    /// back in case the new text is shorter.
    /// </summary>
    private void SetText(string? value, bool notify)
    {
        var v = value ?? "";
        if (CharacterLimit > 0 && v.Length > CharacterLimit) v = v[..CharacterLimit];
        var changed = v != _text;
        _text = v;
        CaretPosition = Math.Min(CaretPosition, _text.Length);
        SelectionAnchor = Math.Min(SelectionAnchor, _text.Length);
        Refresh();
        if (changed && notify) OnValueChanged.Invoke(_text);
    }

    /// <summary>True when the caret should be drawn now (focused, and in the visible half of a blink).</summary>
    public bool CaretVisible
    {
        get
        {
            if (!IsFocused) return false;
            if (CaretBlinkRate <= 0) return true;
            // Stays on for the first half second after a caret move, so it doesn't vanish while
            // the user types. After that even half periods show it: at 0.85 blinks, 0.6 s gives
            // floor(1.02) = 1, hidden, and 1.2 s gives floor(2.04) = 2, shown.
            var since = Now - _lastCaretMove;
            return since < 0.5f || ((int)MathF.Floor(since * CaretBlinkRate * 2) % 2) == 0;
        }
    }

    /// <summary>
    /// Unscaled, so blinking and key repeat don't depend on the game's time scale; 0 without a
    /// host.
    /// </summary>
    private float Now => Host?.Clock.UnscaledTime ?? 0;

    /// <summary>Gives the field the focus (as if it were pressed).</summary>
    public void Focus() => Select();

    /// <summary>Ends editing as if focus moved elsewhere.</summary>
    public void EndEditing()
    {
        // While the event system has this object selected, only the selection is cleared here and
        // StopEditing is left to OnDeselect, so focus and editing end together.
        if (Host is { } host && ReferenceEquals(EventSystem.Of(host).Selected, GameObject)) EventSystem.Of(host).SetSelected(null);
        else if (IsFocused) StopEditing();
    }

    protected override void Awake()
    {
        base.Awake();
        Refresh();
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        Refresh();
    }

    protected override void OnDisable()
    {
        // Ends the editing here because the object may be disabled while still focused; a later
        // OnDeselect finds IsFocused false and doesn't raise OnEndEdit again.
        if (IsFocused) StopEditing();
        base.OnDisable();
    }

    public override void OnSelect(EventSystem eventSystem)
    {
        base.OnSelect(eventSystem);
        // A repeated select during editing must not get past this, or it would overwrite the text
        // that Escape restores and move the caret.
        if (!IsInteractable() || IsFocused) return;
        IsFocused = true;
        _originalText = _text;
        CaretPosition = SelectionAnchor = _text.Length;
        _repeatKey = Key.None;
        Touch();
        Refresh();
    }

    public override void OnDeselect(EventSystem eventSystem)
    {
        base.OnDeselect(eventSystem);
        if (IsFocused) StopEditing();
    }

    private void StopEditing()
    {
        // Cleared before the event, so a listener that calls EndEditing can't raise OnEndEdit a
        // second time.
        IsFocused = false;
        SelectionAnchor = CaretPosition;
        Refresh();
        OnEndEdit.Invoke(_text);
    }

    public override void OnPointerDown(PointerEventData eventData)
    {
        base.OnPointerDown(eventData);
        if (!IsFocused) return;
        eventData.UseDragThreshold = false;
        var index = IndexAtPointer(eventData);
        // With Shift the anchor stays and the selection stretches to the pressed place; without it
        // both ends move there, ready for OnDrag to extend.
        var shift = Host?.Input is { } input && (input.GetKey(Key.LeftShift) || input.GetKey(Key.RightShift));
        MoveCaret(index, shift);
    }

    public void OnPointerClick(PointerEventData eventData)
    {
    }

    public void OnBeginDrag(PointerEventData eventData)
    {
    }

    public void OnDrag(PointerEventData eventData)
    {
        if (IsFocused) MoveCaret(IndexAtPointer(eventData), extend: true);
    }

    private int IndexAtPointer(PointerEventData eventData)
    {
        if (TextComponent is not { } label || eventData.LocalPosition(label.UiRect) is not { } p) return CaretPosition;
        // Removes the label's origin and its scroll to get a place in the layout: 50 units from
        // the left edge with a scroll of -30 is 80 units into the text. Without a label or a
        // mapped pointer the caret stays where it is.
        var local = p - label.UiRect.Rect.Min - label.ScrollOffset;
        return Math.Clamp(label.GetLayout().IndexAt(local), 0, _text.Length);
    }

    public void OnUpdateSelected(EventSystem eventSystem)
    {
        if (!IsFocused) return;
        var input = eventSystem.Host.Input;
        var ctrl = input.GetKey(Key.LeftControl) || input.GetKey(Key.RightControl);
        var shift = input.GetKey(Key.LeftShift) || input.GetKey(Key.RightShift);
        if (input.GetKeyDown(Key.Escape))
        {
            // Restores the text before ending, so listeners get OnValueChanged first, if the text
            // differs, and OnEndEdit then carries the restored text.
            SetText(_originalText, notify: true);
            EndEditing();
            return;
        }
        // A line break among the typed characters counts as Enter too. The return drops whatever
        // else was typed in the same update.
        if (input.GetKeyDown(Key.Enter) || input.TextTyped.Contains('\n') || input.TextTyped.Contains('\r'))
        {
            Submit();
            return;
        }
        // Copying works in a read-only field, while cutting and pasting don't. Pasted text goes
        // through Insert, so the content type and the limit apply to it as to typing.
        if (ctrl)
        {
            if (input.GetKeyDown(Key.A)) SelectAll();
            if (input.GetKeyDown(Key.C) && HasSelection) eventSystem.Clipboard.SetText(SelectedText);
            if (input.GetKeyDown(Key.X) && HasSelection && !ReadOnly)
            {
                eventSystem.Clipboard.SetText(SelectedText);
                Insert("");
            }
            if (input.GetKeyDown(Key.V) && !ReadOnly) Insert(SingleLine(eventSystem.Clipboard.GetText() ?? ""));
        }
        foreach (var key in (Key[])[Key.Backspace, Key.Delete, Key.Left, Key.Right, Key.Home, Key.End])
            if (Repeats(input, key)) Edit(key, shift, ctrl);
        // Runs after the editing keys, so Backspace and a character arriving together delete first
        // and then type. With Ctrl held typed text is ignored, so a shortcut doesn't also leave
        // its letter.
        if (!ctrl && !ReadOnly && input.TextTyped.Length > 0) Insert(input.TextTyped);
    }

    private void Submit()
    {
        // Raised while the field is still focused, and so before OnEndEdit.
        OnSubmit.Invoke(_text);
        EndEditing();
    }

    /// <summary>Fires on the frame a key goes down, then after a delay at a steady rate while it is held.</summary>
    private bool Repeats(InputState input, Key key)
    {
        if (input.GetKeyDown(key))
        {
            _repeatKey = key;
            _repeatAt = Now + RepeatDelay;
            return true;
        }
        // Pressing another of these keys takes the repeat over; the older one stays quiet until it
        // is pressed again.
        if (_repeatKey != key) return false;
        if (!input.GetKey(key))
        {
            _repeatKey = Key.None;
            return false;
        }
        if (Now < _repeatAt) return false;
        // Counted from now rather than from the missed moment, so a long frame yields one repeat
        // and not a burst.
        _repeatAt = Now + RepeatInterval;
        return true;
    }

    private void Edit(Key key, bool shift, bool ctrl)
    {
        switch (key)
        {
            case Key.Backspace when !ReadOnly:
                if (HasSelection) Insert("");
                else if (CaretPosition > 0)
                {
                    // With Ctrl the whole word goes: in "foo bar " with the caret at 8, WordStart
                    // gives 4 and "bar " is removed. A selection takes precedence and is deleted
                    // alone.
                    var from = ctrl ? WordStart(CaretPosition) : CaretPosition - 1;
                    Replace(from, CaretPosition, "");
                }
                break;
            case Key.Delete when !ReadOnly:
                if (HasSelection) Insert("");
                else if (CaretPosition < _text.Length)
                {
                    var to = ctrl ? WordEnd(CaretPosition) : CaretPosition + 1;
                    Replace(CaretPosition, to, "");
                }
                break;
            case Key.Left:
                // Without Shift an arrow only collapses the selection to its edge on that side,
                // and moves no further.
                if (HasSelection && !shift) MoveCaret(SelectionStart, false);
                else MoveCaret(ctrl ? WordStart(CaretPosition) : CaretPosition - 1, shift);
                break;
            case Key.Right:
                if (HasSelection && !shift) MoveCaret(SelectionEnd, false);
                else MoveCaret(ctrl ? WordEnd(CaretPosition) : CaretPosition + 1, shift);
                break;
            case Key.Home:
                MoveCaret(0, shift);
                break;
            case Key.End:
                MoveCaret(_text.Length, shift);
                break;
        }
    }

    /// <summary>
    /// Skips spaces to the left, then the word before them. Only the space character separates
    /// words, so "a-b" counts as one.
    /// </summary>
    private int WordStart(int i)
    {
        while (i > 0 && _text[i - 1] == ' ') i--;
        while (i > 0 && _text[i - 1] != ' ') i--;
        return i;
    }

    /// <summary>
    /// The mirror of WordStart: from 3 in "foo bar" it passes the space and stops at 7.
    /// </summary>
    private int WordEnd(int i)
    {
        while (i < _text.Length && _text[i] == ' ') i++;
        while (i < _text.Length && _text[i] != ' ') i++;
        return i;
    }

    public void SelectAll()
    {
        SelectionAnchor = 0;
        CaretPosition = _text.Length;
        Touch();
        Refresh();
    }

    private void MoveCaret(int index, bool extend)
    {
        // Callers may pass one step beyond either end, as the arrow keys do; clamping makes that a
        // move to the end itself.
        CaretPosition = Math.Clamp(index, 0, _text.Length);
        if (!extend) SelectionAnchor = CaretPosition;
        Touch();
        Refresh();
    }

    /// <summary>Types text at the caret (replacing the selection), keeping only what the field accepts.</summary>
    public void Insert(string typed)
    {
        var start = SelectionStart;
        var end = SelectionEnd;
        // The selection is taken out first, so it doesn't count towards the limit. With limit 5,
        // typing "xyz" over "bc" in "abcde" leaves "ade", accepts x and y, and ends as "axyde"
        // with the caret at 3.
        var rest = _text.Remove(start, end - start);
        var sb = new StringBuilder();
        foreach (var c in typed)
        {
            if (CharacterLimit > 0 && rest.Length + sb.Length >= CharacterLimit) break;
            // Each character is judged against the text including those already accepted, so
            // pasting "1.2.3" into an empty decimal field gives "1.23". A refused character is
            // skipped and the rest still tried.
            if (Accepts(c, start + sb.Length, rest.Insert(start, sb.ToString()))) sb.Append(c);
        }
        Replace(start, end, sb.ToString());
    }

    /// <summary>
    /// Needs start and end in order and inside the text. Leaves the caret after the new part with
    /// nothing selected, and notifies last, when the state is complete; replacing a part with the
    /// same characters raises nothing.
    /// </summary>
    private void Replace(int start, int end, string with)
    {
        var before = _text;
        _text = _text.Remove(start, end - start).Insert(start, with);
        CaretPosition = SelectionAnchor = start + with.Length;
        Touch();
        Refresh();
        if (_text != before) OnValueChanged.Invoke(_text);
    }

    /// <summary>Whether <paramref name="c"/> may stand at <paramref name="index"/> of <paramref name="text"/> (the text without it).</summary>
    public bool Accepts(char c, int index, string text)
    {
        // Surrogates are refused one by one, so characters that need two chars, such as most
        // emoji, can't be entered.
        if (char.IsControl(c) || char.IsSurrogate(c)) return false;
        switch (ContentType)
        {
            case ContentType.IntegerNumber:
                // Nothing may go in front of a leading minus: with "-12", a digit at index 0 is
                // refused. A minus is accepted only at the start, and only once.
                return char.IsAsciiDigit(c) ? !(index == 0 && text.StartsWith('-')) : c == '-' && index == 0 && !text.StartsWith('-');
            case ContentType.DecimalNumber:
                if (char.IsAsciiDigit(c)) return !(index == 0 && text.StartsWith('-'));
                if (c == '-') return index == 0 && !text.StartsWith('-');
                if (c == '.') return !text.Contains('.') && !(index == 0 && text.StartsWith('-'));
                return false;
            case ContentType.Alphanumeric:
                return char.IsAsciiLetterOrDigit(c);
            default:
                return true;
        }
    }

    /// <summary>
    /// The two-character break is replaced first so that it becomes one space. Left in, the breaks
    /// would be dropped by Accepts as control characters, joining "a" and "b" on separate lines
    /// into "ab".
    /// </summary>
    private static string SingleLine(string s) => s.Replace("\r\n", " ", StringComparison.Ordinal).Replace('\n', ' ').Replace('\r', ' ');

    private void Touch() => _lastCaretMove = Now;

    /// <summary>Rectangles of the selection in the text component's local space.</summary>
    public List<Rect> SelectionRects()
    {
        var list = new List<Rect>();
        if (!HasSelection || TextComponent is not { } label) return list;
        var layout = label.GetLayout();
        var origin = label.UiRect.Rect.Min + label.ScrollOffset;
        var (x0, top, h) = layout.CaretAt(SelectionStart);
        var (x1, _, _) = layout.CaretAt(SelectionEnd);
        // One rectangle is enough because Refresh turns wrapping off; its width is the distance
        // between the two caret places.
        list.Add(new Rect(origin.X + x0, origin.Y + top, x1 - x0, h));
        return list;
    }

    /// <summary>The caret's rectangle in the text component's local space.</summary>
    public Rect CaretRect()
    {
        if (TextComponent is not { } label) return default;
        var layout = label.GetLayout();
        var origin = label.UiRect.Rect.Min + label.ScrollOffset;
        var (x, top, h) = layout.CaretAt(CaretPosition);
        // Centred on the gap between characters: width 2 at x 40 covers 39 to 41.
        return new Rect(origin.X + x - (CaretWidth / 2), origin.Y + top, CaretWidth, h);
    }

    private void Refresh()
    {
        // While the field's object is destroyed its children go first, and its OnDisable still ends the editing.
        if (TextComponent is { IsDestroyed: false } label)
        {
            // Markup is off so that typed tags appear as plain characters, and wrapping is off
            // because KeepCaretVisible scrolls sideways only. The text must be set before that
            // call, which measures the label's layout.
            label.RichText = false;
            label.Wrap = false;
            label.Editor = this;
            label.Text = _text;
            KeepCaretVisible(label);
        }
        if (Placeholder is { IsDestroyed: false } placeholder) placeholder.Enabled = _text.Length == 0;
    }

    private void KeepCaretVisible(Label label)
    {
        var width = label.UiRect.Rect.Width;
        var layout = label.GetLayout();
        if (layout.Size.X <= width)
        {
            label.ScrollOffset = Vector2.Zero;
            return;
        }
        var caret = layout.CaretAt(CaretPosition).X;
        var offset = label.ScrollOffset.X;
        // Shifts by the least that shows the caret. In a 100 wide label with 260 of text, a caret
        // at 180 gives offset -80; moving it to 50 would put it at -30, so the offset becomes -50.
        // A caret already in view leaves the scroll as it is.
        if (caret + offset > width) offset = width - caret;
        if (caret + offset < 0) offset = -caret;
        // Never leave empty space after the end of the text.
        offset = Math.Clamp(offset, width - layout.Size.X, 0);
        label.ScrollOffset = new Vector2(offset, 0);
    }
}
