namespace Korvalin.ContentGen.Drawing;

/// <summary>Colour at a pixel position; used for gradients and textured fills.</summary>
public delegate Rgba Paint(float x, float y);
