/*
 * Keeps a chosen index into Options and shows that option in the caption. Show builds two
 * temporary objects under the root canvas: a transparent blocker that catches clicks elsewhere,
 * and above it the scrolling list with one button per option. A click on an option goes through
 * Choose, which sets Value and then calls Hide; Hide destroys both objects. The list field doubles
 * as the open flag, and the buttons are built from Options as it stands when the list opens.
 */
using System.Numerics;
using Korvalin.Engine.Content;
using Korvalin.Engine.Maths;
using Korvalin.Engine.Objects;

namespace Korvalin.Engine.UI;

/// <summary>
/// Shows the chosen option; a click opens the option list on top of everything (below the control, or above it when
/// there is no room), a click on an option chooses it, a click anywhere else closes the list.
/// </summary>
public sealed class Dropdown : Selectable, IPointerClickHandler
{
    /// <summary>
    /// Raw index, which can fall out of range when Options is edited directly; read it through
    /// Value, which clamps it.
    /// </summary>
    [SerializeField] private int _value;
    private GameObject? _list;
    private GameObject? _blocker;
    private readonly List<Button> _items = [];

    [field: SerializeField] public List<DropdownOption> Options { get; set; } = [];

    /// <summary>Shows the chosen option's text.</summary>
    [field: SerializeField] public Label? CaptionText { get; set; }

    /// <summary>Shows the chosen option's image, if any.</summary>
    [field: SerializeField] public Image? CaptionImage { get; set; }

    [field: SerializeField] public float ItemHeight { get; set; } = 40;

    [field: SerializeField] public float MaxListHeight { get; set; } = 280;

    public UiEvent<int> OnValueChanged { get; } = new();

    public bool IsExpanded => _list is not null;

    /// <summary>The option buttons while the list is open, in option order.</summary>
    public IReadOnlyList<Button> Items => _items;

    public int Value
    {
        // With three options and a stored 7 this gives 2, and the stored index stays 7.
        get => Options.Count == 0 ? 0 : Math.Clamp(_value, 0, Options.Count - 1);
        set => Set(value, notify: true);
    }

    public string? SelectedText => Options.Count == 0 ? null : Options[Value].Text;

    public void SetValueWithoutNotify(int value) => Set(value, notify: false);

    /// <summary>
    /// The change test compares the clamped index with the raw field: with three options, setting 9
    /// while 2 is stored raises no event. The caption is refreshed before listeners run, so they
    /// see the new text.
    /// </summary>
    private void Set(int value, bool notify)
    {
        var v = Options.Count == 0 ? 0 : Math.Clamp(value, 0, Options.Count - 1);
        var changed = v != _value;
        _value = v;
        RefreshShownValue();
        if (changed && notify) OnValueChanged.Invoke(v);
    }

    public void AddOptions(IEnumerable<string> texts)
    {
        foreach (var t in texts) Options.Add(new DropdownOption(t));
        RefreshShownValue();
    }

    public void AddOptions(IEnumerable<DropdownOption> options)
    {
        Options.AddRange(options);
        RefreshShownValue();
    }

    /// <summary>
    /// Resets the index without raising OnValueChanged.
    /// </summary>
    public void ClearOptions()
    {
        Options.Clear();
        _value = 0;
        RefreshShownValue();
    }

    /// <summary>Shows the chosen option again (after changing <see cref="Options"/> directly).</summary>
    public void RefreshShownValue()
    {
        var option = Options.Count == 0 ? null : Options[Value];
        if (CaptionText is { } caption) caption.Text = option?.Text ?? "";
        if (CaptionImage is { } image)
        {
            image.Sprite = option?.Image;
            image.Enabled = option?.Image is not null;
        }
    }

    public void OnPointerClick(PointerEventData eventData)
    {
        if (!IsInteractable()) return;
        if (IsExpanded) Hide();
        else Show();
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        RefreshShownValue();
    }

    protected override void OnDisable()
    {
        // The open list hangs under the root canvas, not under this control, so it has to be
        // removed explicitly.
        Hide();
        base.OnDisable();
    }

    protected override void OnDestroy() => Hide();

    public void Show()
    {
        if (IsExpanded || Host is null || GetComponentInParent<Canvas>()?.RootCanvas is not { } root) return;
        var host = Host;
        using var scope = host.Enter();
        var theme = EventSystem.Of(host).Theme;

        // The blocker sorts one below the list (29999 against 30000). Raycasts go from the highest
        // layer down, so options are hit first and clicks beside the list reach the blocker, whose
        // button closes it.
        var blocker = UiFactory.Create("Blocker", root);
        blocker.Stretch();
        var blockerCanvas = blocker.GameObject.AddComponent<Canvas>();
        blockerCanvas.OverrideSorting = true;
        blockerCanvas.SortOrder = 29999;
        blocker.GameObject.AddComponent<Image>().Color = Color.Clear;
        blocker.GameObject.AddComponent<Button>().OnClick.AddListener(Hide);
        _blocker = blocker.GameObject;

        var list = UiFactory.Create("Dropdown List", root);
        var listCanvas = list.GameObject.AddComponent<Canvas>();
        listCanvas.OverrideSorting = true;
        listCanvas.SortOrder = 30000;
        _list = list.GameObject;
        var own = UiRect.CanvasRect;
        var rootSize = root.Rect.Rect.Size;
        var n = Options.Count;
        // 20 units of padding, the rows, and 4 between rows: three rows of 40 give 20 + 120 + 8 =
        // 148, while seven would give 324 and are capped at 280.
        var height = MathF.Min(MaxListHeight, 20 + (n * ItemHeight) + (Math.Max(0, n - 1) * 4));
        // Opens below if it fits there, or if it would not fit above either. On a root 720 high, a
        // control from 560 to 600 with a 148 list would end at 750, so the list goes above,
        // starting at 410.
        var below = own.YMax + 2 + height <= rootSize.Y || own.Y - 2 - height < 0;
        list.Place(Vector2.Zero, new Vector2(own.X, below ? own.YMax + 2 : own.Y - 2 - height), new Vector2(own.Width, height), Vector2.Zero);

        var view = UiFactory.ScrollView(list, vertical: true);
        view.GetComponent<UiRect>()!.Stretch();
        if (view.GetComponent<Image>() is { } background) theme.PaintList(background);
        view.ScrollSensitivity = ItemHeight;
        _items.Clear();
        for (var i = 0; i < n; i++)
        {
            // The click lambda needs its own copy, because the loop variable is shared by all
            // iterations and would equal n by the time of a click.
            var index = i;
            var item = UiFactory.Create("Item " + i + ": " + Options[i].Text, view.Content!);
            item.GameObject.AddComponent<LayoutElement>().PreferredHeight = ItemHeight;
            var back = item.GameObject.AddComponent<Image>();
            back.Color = theme.HighlightColor;
            var button = item.GameObject.AddComponent<Button>();
            button.TargetGraphic = back;
            button.Colors = new ColorBlock
            {
                Normal = Color.White with { A = i == Value ? 0.55f : 0 },
                Highlighted = Color.White,
                Pressed = new Color(0.8f, 0.8f, 0.8f),
                Selected = Color.White with { A = 0 },
                Disabled = Color.White with { A = 0 },
                FadeDuration = 0.05f,
            };
            button.OnClick.AddListener(() => Choose(index));
            if (i == Value)
            {
                var mark = UiFactory.Image(item, "Mark", theme.Accent);
                mark.UiRect.AnchorMin = Vector2.Zero;
                mark.UiRect.AnchorMax = new Vector2(0, 1);
                mark.UiRect.Pivot = new Vector2(0, 0.5f);
                // The height is relative to the stretched anchors, so a row of 40 gets a mark 30
                // high.
                mark.UiRect.SizeDelta = new Vector2(4, -10);
                mark.UiRect.AnchoredPosition = new Vector2(4, 0);
                mark.RaycastTarget = false;
            }
            var label = UiFactory.Label(item, Options[i].Text, CaptionText?.FontSize, name: "Text");
            label.UiRect.Stretch(16, 0, 8, 0);
            label.Wrap = false;
            label.Overflow = TextOverflow.Ellipsis;
            _items.Add(button);
        }
        UiLayout.Rebuild(list);
        // Scrolls towards the chosen option: index 2 of five gives 0.5. With a single option the
        // division would be 0 / 0, hence the check.
        if (n > 1) view.VerticalNormalizedPosition = (float)Value / (n - 1);
    }

    private void Choose(int index)
    {
        // Listeners run while the list is still open; choosing the current option again only
        // closes it.
        Value = index;
        Hide();
    }

    public void Hide()
    {
        _items.Clear();
        Remove(ref _list);
        Remove(ref _blocker);
    }

    private static void Remove(ref GameObject? go)
    {
        if (go is null) return;
        if (!go.IsDestroyed)
        {
            // Deactivating first disables the object's canvas, which leaves the event system at
            // once, whenever the destruction itself takes effect.
            go.SetActive(false);
            Destroy(go);
        }
        go = null;
    }
}
