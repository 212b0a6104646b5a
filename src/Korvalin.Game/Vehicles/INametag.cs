using Korvalin.Engine.Objects;

namespace Korvalin.Game.Vehicles;

/// <summary>The name tag shown over a remote player's vehicle; the chat and name-tag code provides the component.</summary>
public interface INametag
{
    void SetTarget(Transform target, string username);
}
