/*
 * Declares an empty static class with no state or behaviour.
 */
namespace Korvalin.Engine.Raylib;

internal static class AssemblyMarker;
