namespace Korvalin.Engine.Sounds;

/// <summary>What makes voices audible (the window backend); headless hosts have none and stay silent.</summary>
public interface IAudioBackend
{
    void Start(AudioVoice voice);

    /// <summary>Volume, pan or pitch may have changed; called every frame for each playing voice.</summary>
    void Update(AudioVoice voice);

    void Stop(AudioVoice voice);
}
