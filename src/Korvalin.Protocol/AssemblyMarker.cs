/*
 * Declares an empty static class inside the protocol assembly's root namespace.
 */
namespace Korvalin.Protocol;

internal static class AssemblyMarker;
