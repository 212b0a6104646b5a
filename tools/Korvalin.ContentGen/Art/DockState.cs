/*
 * Tells apart a dock that is off, on or connected.
 */
namespace Korvalin.ContentGen.Art;

public enum DockState
{
    Off,
    On,
    Connected,
}
