/*
 * Declares an empty static class in the game's root namespace.
 */
namespace Korvalin.Game;

internal static class AssemblyMarker;
