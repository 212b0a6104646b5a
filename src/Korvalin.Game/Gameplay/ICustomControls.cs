namespace Korvalin.Game.Gameplay;

/// <summary>The flight's custom control buttons (registered by the flight screen).</summary>
public interface ICustomControls
{
    /// <summary>The state of the first button labelled <paramref name="inputName"/>, or null when there is none.</summary>
    bool? Find(string inputName);

    /// <summary>Removes every button.</summary>
    void Clear();

    /// <summary>Adds a push or toggle button labelled <paramref name="name"/>.</summary>
    void Add(string name, string type);
}
