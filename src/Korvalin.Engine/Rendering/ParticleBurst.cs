namespace Korvalin.Engine.Rendering;

/// <summary>A number of particles emitted at once, <see cref="Time"/> seconds into each cycle.</summary>
public sealed class ParticleBurst
{
    public float Time;

    public int Count = 10;

    /// <summary>How often the burst repeats within a cycle.</summary>
    public int Cycles = 1;

    public float Interval = 0.01f;

    public ParticleBurst()
    {
    }

    public ParticleBurst(float time, int count)
    {
        Time = time;
        Count = count;
    }
}
