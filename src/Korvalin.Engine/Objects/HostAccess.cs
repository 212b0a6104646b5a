namespace Korvalin.Engine.Objects;

/// <summary>The ambient host of the current execution flow (not of the process).</summary>
internal static class HostAccess
{
    private static readonly AsyncLocal<Host?> CurrentHost = new();

    public static Host? Current => CurrentHost.Value;

    public static void SetCurrent(Host? host) => CurrentHost.Value = host;
}
