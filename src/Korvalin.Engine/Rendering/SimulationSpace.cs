namespace Korvalin.Engine.Rendering;

public enum SimulationSpace
{
    /// <summary>Particles move with the emitter's object.</summary>
    Local,

    /// <summary>Particles stay where they were emitted (trails behind a moving emitter).</summary>
    World,
}
