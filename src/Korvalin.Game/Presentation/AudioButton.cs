using Korvalin.Engine.Content;
using Korvalin.Engine.Objects;
using Korvalin.Engine.UI;

namespace Korvalin.Game.Presentation;

/// <summary>Gives the button or toggle on the same object its click sound: every click, or every change of a toggle.</summary>
public sealed class AudioButton : Behaviour
{
    public const string DefaultId = "select 1";

    private Button? _button;
    private Toggle? _toggle;

    [field: SerializeField] public string Id { get; set; } = DefaultId;

    /// <summary>Adds the click sound <paramref name="id"/> to a control.</summary>
    public static AudioButton Attach(Component control, string id = DefaultId)
    {
        ArgumentNullException.ThrowIfNull(control);
        var sound = control.GetComponent<AudioButton>() ?? control.GameObject.AddComponent<AudioButton>();
        sound.Id = id;
        return sound;
    }

    protected override void Start()
    {
        _button = GetComponent<Button>();
        if (_button is not null)
        {
            _button.OnClick.AddListener(PlayClick);
            return;
        }

        _toggle = GetComponent<Toggle>();
        _toggle?.OnValueChanged.AddListener(PlayChange);
    }

    protected override void OnDestroy()
    {
        _button?.OnClick.RemoveListener(PlayClick);
        _toggle?.OnValueChanged.RemoveListener(PlayChange);
    }

    private void PlayClick() => Audio.Instance?.Play(Id);

    private void PlayChange(bool value) => PlayClick();
}
