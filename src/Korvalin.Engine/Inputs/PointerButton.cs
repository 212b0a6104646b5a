/*
 * Tells the left, right and middle buttons of a pointer apart.
 */
namespace Korvalin.Engine.Inputs;

public enum PointerButton
{
    Left,
    Right,
    Middle,
}
