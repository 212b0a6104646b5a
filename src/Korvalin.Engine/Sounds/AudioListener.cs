using Korvalin.Engine.Objects;

namespace Korvalin.Engine.Sounds;

/// <summary>Where positional sounds are heard from (usually on the camera); without one they play flat.</summary>
public sealed class AudioListener : Behaviour
{
    protected override void OnEnable() => AudioSystem.Of(Host!).Listener = this;

    protected override void OnDisable()
    {
        var system = AudioSystem.Of(Host!);
        if (system.Listener == this) system.Listener = null;
    }
}
