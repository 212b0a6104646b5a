using Korvalin.Engine.Objects;
using Korvalin.Engine.UI;

namespace Korvalin.Game.Editing;

/// <summary>A message line that fades out a few seconds after its text last changed.</summary>
public sealed class StatusLine : Behaviour
{
    public const float ShowSeconds = 4;
    public const float FadeSeconds = 1;

    private string _shown = "";
    private float _since;

    /// <summary>Shows the line again from the start, for a message repeated after it faded.</summary>
    public void Restart() => _since = 0;

    protected override void LateUpdate()
    {
        if (GetComponent<Label>() is not { } label) return;
        if (!string.Equals(label.Text, _shown, StringComparison.Ordinal))
        {
            _shown = label.Text;
            _since = 0;
        }

        _since += Host!.Clock.UnscaledDeltaTime;
        var alpha = Math.Clamp(1 - ((_since - ShowSeconds) / FadeSeconds), 0, 1);
        label.Color = label.Color.WithAlpha(alpha);
    }
}
