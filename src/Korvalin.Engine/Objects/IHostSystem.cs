namespace Korvalin.Engine.Objects;

/// <summary>A per-host subsystem that takes part in every frame (physics, audio, UI events, ...).</summary>
public interface IHostSystem
{
    /// <summary>Lower runs first within each hook.</summary>
    int Order { get; }

    /// <summary>After input is read, before fixed steps.</summary>
    void BeforeFrame() { }

    /// <summary>Once per fixed step, after the behaviours' fixed updates.</summary>
    void FixedStep() { }

    /// <summary>After late updates, before end-of-frame destruction.</summary>
    void LateFrame() { }
}
