using System.Reflection;

namespace Korvalin.Server.Master;

/// <summary>The version of this build, which is also the game version allowed online by default.</summary>
public static class ServerVersion
{
    public static string Current { get; } = ReadVersion();

    private static string ReadVersion()
    {
        var informational = typeof(ServerVersion).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion;
        if (string.IsNullOrEmpty(informational))
        {
            return "1.0.0";
        }

        // Drop the source revision the SDK appends after "+".
        var plus = informational.IndexOf('+', StringComparison.Ordinal);
        return plus < 0 ? informational : informational[..plus];
    }
}
