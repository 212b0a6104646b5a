/*
 * Declares one empty static class, with no state or behaviour.
 */
namespace Korvalin.Server;

internal static class AssemblyMarker;
