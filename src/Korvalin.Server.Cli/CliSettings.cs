using System.CommandLine;
using System.Globalization;
using Microsoft.Extensions.Configuration;

namespace Korvalin.Server.Cli;

/// <summary>
/// Every option's value: a flag given on the command line, else the same setting from the KORVALIN__* environment
/// variables, else from the settings files (appsettings.json beside the program, then the --config file), else
/// the option's default. A setting is named after its flag: --game-ports is "GamePorts" in a file and
/// KORVALIN__GamePorts in the environment (names are not case-sensitive).
/// </summary>
internal sealed class CliSettings(ParseResult parse, IConfiguration configuration)
{
    public const string EnvironmentPrefix = "KORVALIN__";
    public const string FileName = "appsettings.json";

    public IConfiguration Configuration { get; } = configuration;

    /// <summary>The settings files and the environment under <see cref="EnvironmentPrefix"/>, later sources winning.</summary>
    /// <exception cref="InvalidDataException">a settings file is missing or is not readable JSON.</exception>
    public static IConfiguration Load(string? configFile, string programDirectory, IDictionary<string, string?>? environment = null)
    {
        var builder = new ConfigurationBuilder()
            .AddJsonFile(Path.Combine(programDirectory, FileName), optional: true, reloadOnChange: false);
        if (!string.IsNullOrEmpty(configFile))
        {
            if (!File.Exists(configFile))
            {
                throw new InvalidDataException($"The settings file {configFile} does not exist.");
            }

            builder.AddJsonFile(Path.GetFullPath(configFile), optional: false, reloadOnChange: false);
        }

        if (environment is null)
        {
            builder.AddEnvironmentVariables(EnvironmentPrefix);
        }
        else
        {
            builder.AddInMemoryCollection(environment
                .Where(e => e.Key.StartsWith(EnvironmentPrefix, StringComparison.OrdinalIgnoreCase))
                .Select(e => new KeyValuePair<string, string?>(e.Key[EnvironmentPrefix.Length..].Replace("__", ":", StringComparison.Ordinal), e.Value)));
        }

        try
        {
            return builder.Build();
        }
        catch (Exception e) when (e is FormatException or InvalidDataException or IOException)
        {
            throw new InvalidDataException("A settings file could not be read: " + (e.InnerException?.Message ?? e.Message), e);
        }
    }

    /// <summary>"--game-ports" → "GamePorts".</summary>
    public static string KeyOf(Option option)
    {
        ArgumentNullException.ThrowIfNull(option);
        return string.Concat(option.Name.TrimStart('-').Split('-', StringSplitOptions.RemoveEmptyEntries).Select(word => char.ToUpperInvariant(word[0]) + word[1..]));
    }

    /// <exception cref="InvalidDataException">the setting's text is not a value of the option's type.</exception>
    public T Get<T>(Option<T> option)
    {
        ArgumentNullException.ThrowIfNull(option);
        if (parse.GetResult(option) is { Implicit: false })
        {
            return parse.GetValue(option)!;
        }

        var key = KeyOf(option);
        return Lookup(key) switch
        {
            (string text, _) => Convert<T>(key, text),
            (_, { } list) when typeof(T) == typeof(string[]) => (T)(object)list,
            _ => parse.GetValue(option)!,
        };
    }

    /// <summary>The setting from the last source that has it: as text, or as a JSON array of texts.</summary>
    private (string? Text, string[]? List) Lookup(string key)
    {
        if (Configuration is not IConfigurationRoot root)
        {
            return (Configuration[key], null);
        }

        foreach (var provider in root.Providers.Reverse())
        {
            if (provider.TryGet(key, out var text) && text is not null)
            {
                return (text, null);
            }

            var items = provider.GetChildKeys([], key).Distinct(StringComparer.OrdinalIgnoreCase)
                .Select(child => (Index: int.TryParse(child, NumberStyles.None, CultureInfo.InvariantCulture, out var index) ? index : int.MaxValue, Child: child))
                .OrderBy(item => item.Index)
                .Select(item => provider.TryGet(key + ":" + item.Child, out var value) ? value ?? string.Empty : string.Empty)
                .ToArray();
            if (items.Length > 0)
            {
                return (null, items);
            }
        }

        return (null, null);
    }

    /// <summary>A setting that has no flag (such as a connection string, kept off command lines).</summary>
    public string? Setting(string key) => Configuration[key] is { Length: > 0 } value ? value : null;

    private static T Convert<T>(string key, string text)
    {
        object? value = typeof(T) switch
        {
            var t when t == typeof(string) => text,
            var t when t == typeof(string[]) => text.Split([',', ' '], StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries),
            var t when t == typeof(bool) => bool.TryParse(text, out var flag) ? flag : null,
            var t when t == typeof(int) => int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var number) ? number : null,
            var t when t == typeof(long) => long.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var number) ? number : null,
            _ => throw new NotSupportedException($"No setting of type {typeof(T).Name}."),
        };
        return value is T typed
            ? typed
            : throw new InvalidDataException($"The setting {key} = \"{text}\" is not {(typeof(T) == typeof(bool) ? "true or false" : "a whole number")}.");
    }
}
