using Korvalin.Engine.Core;

namespace Korvalin.Engine.Physics;

/// <summary>Base of the 2D collider shapes; attaches to the nearest ancestor body.</summary>
public abstract class Collider2D : Behaviour
{
    public bool IsTrigger;
}
