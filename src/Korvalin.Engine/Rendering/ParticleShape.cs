namespace Korvalin.Engine.Rendering;

public enum ParticleShape
{
    /// <summary>From the origin in every direction.</summary>
    Point,

    /// <summary>From anywhere inside a circle of <see cref="ParticleSystem.ShapeRadius"/>, outwards.</summary>
    Circle,

    /// <summary>Along local +y, spread by up to <see cref="ParticleSystem.ShapeAngle"/> degrees either side, from a line of <see cref="ParticleSystem.ShapeRadius"/> across.</summary>
    Cone,
}
