using System.Security.Cryptography;
using System.Text;
using Microsoft.AspNetCore.Http;

namespace Korvalin.Server.Master;

/// <summary>
/// The secret that master and game-server processes share to trust each other. It travels as a bearer
/// token and is compared in fixed time; it is never stored anywhere but in the operator's settings.
/// </summary>
public sealed class SharedSecret
{
    public const int MinLength = 16;

    /// <summary>The environment variable operators may set instead of a secret file.</summary>
    public const string EnvironmentVariable = "KORVALIN_SERVER_SECRET";

    private readonly byte[] _hash;

    public SharedSecret(string secret)
    {
        ArgumentNullException.ThrowIfNull(secret);
        var trimmed = secret.Trim();
        if (trimmed.Length < MinLength)
        {
            throw new ArgumentException($"The shared secret must be at least {MinLength} characters long.", nameof(secret));
        }

        Value = trimmed;
        _hash = SHA256.HashData(Encoding.UTF8.GetBytes(trimmed));
    }

    /// <summary>The secret itself, for the Authorization header of outgoing requests.</summary>
    internal string Value { get; }

    /// <summary>Reads the secret from a file (first line) when a path is given, else from the environment; null when neither is set.</summary>
    public static SharedSecret? Load(string? filePath, Func<string, string?>? environment = null)
    {
        if (!string.IsNullOrEmpty(filePath))
        {
            var line = File.ReadLines(filePath).FirstOrDefault() ?? string.Empty;
            return new SharedSecret(line);
        }

        var fromEnvironment = (environment ?? Environment.GetEnvironmentVariable)(EnvironmentVariable);
        return string.IsNullOrWhiteSpace(fromEnvironment) ? null : new SharedSecret(fromEnvironment);
    }

    public string AuthorizationHeader => "Bearer " + Value;

    /// <summary>True when the request carries this secret as its bearer token.</summary>
    public bool Admits(HttpRequest request)
    {
        ArgumentNullException.ThrowIfNull(request);
        var header = request.Headers.Authorization.ToString();
        const string prefix = "Bearer ";
        if (!header.StartsWith(prefix, StringComparison.Ordinal))
        {
            return false;
        }

        var offered = SHA256.HashData(Encoding.UTF8.GetBytes(header[prefix.Length..].Trim()));
        return CryptographicOperations.FixedTimeEquals(offered, _hash);
    }

    // Never let the secret reach a log line through string formatting.
    public override string ToString() => "(shared secret)";
}
