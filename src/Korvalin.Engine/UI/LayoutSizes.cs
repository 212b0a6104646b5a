namespace Korvalin.Engine.UI;

/// <summary>What an element asks for along one axis.</summary>
public readonly record struct LayoutSizes(float Min, float Preferred, float Flexible);
