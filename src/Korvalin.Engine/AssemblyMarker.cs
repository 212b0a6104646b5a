/*
 * Holds one empty static class, without state or behaviour.
 */
namespace Korvalin.Engine;

internal static class AssemblyMarker;
