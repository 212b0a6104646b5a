using System.Numerics;
using Korvalin.Engine.Content;
using Korvalin.Engine.Maths;
using Korvalin.Engine.Objects;

namespace Korvalin.Engine.UI;

/// <summary>Something a canvas draws: a colour, a mesh in the element's rectangle, and whether the pointer can hit it.</summary>
public abstract class Graphic : Behaviour
{
    [field: SerializeField] public Color Color { get; set; } = Color.White;

    /// <summary>Hit by pointer raycasts (and so blocks what lies behind it).</summary>
    [field: SerializeField] public bool RaycastTarget { get; set; } = true;

    /// <summary>Colour multiplier driven by a control's state (hover, pressed, disabled).</summary>
    public Color Tint { get; internal set; } = Color.White;

    public UiRect UiRect => GetComponent<UiRect>() ?? GameObject.AddComponent<UiRect>();

    /// <summary>The texture the mesh samples; null draws in plain colour.</summary>
    public virtual Texture2D? MainTexture => null;

    /// <summary>Fills <paramref name="mesh"/> with triangles in local space for the rectangle <paramref name="rect"/>.</summary>
    public virtual void PopulateMesh(UiMesh mesh, Rect rect, Color color) =>
        mesh.AddQuad(rect.Min, rect.Max, Vector2.Zero, Vector2.One, color);

    /// <summary>Colour after the state tint, before group alpha.</summary>
    public Color EffectiveColor => Color * Tint;

    /// <summary>Finer hit test than the rectangle, in local space.</summary>
    public virtual bool IsRaycastLocationValid(Vector2 local, Rect rect) => true;

    /// <summary>Builds the mesh for the element's current rectangle (for backends and tests).</summary>
    public UiMesh BuildMesh(float alpha = 1)
    {
        var mesh = new UiMesh();
        var c = EffectiveColor;
        PopulateMesh(mesh, UiRect.Rect, c with { A = c.A * alpha });
        return mesh;
    }

    protected override void Awake()
    {
        if (GetComponent<UiRect>() is null) GameObject.AddComponent<UiRect>();
    }
}
