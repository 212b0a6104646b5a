namespace Korvalin.Engine.Objects;

/// <summary>The repeating updates of a behaviour.</summary>
[Flags]
public enum UpdatePhases
{
    None = 0,
    FixedUpdate = 1,
    Update = 2,
    LateUpdate = 4,
}
