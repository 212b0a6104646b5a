namespace Korvalin.Engine.Content;

/// <summary>Checks that a resource path names something inside the assets folder.</summary>
public static class ResourcePath
{
    public static bool IsSafe(string? path)
    {
        if (string.IsNullOrWhiteSpace(path) || path.Length > 260) return false;
        if (path.StartsWith('/') || path.Contains('\\') || path.Contains(':') || path.Contains('\0')) return false;
        foreach (var part in path.Split('/'))
            if (part.Length == 0 || part == "." || part == "..") return false;
        return true;
    }
}
