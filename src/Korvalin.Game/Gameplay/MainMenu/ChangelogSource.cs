namespace Korvalin.Game.Gameplay.MainMenu;

/// <summary>Builds the card-list request of the changelog from the service address and the list id.</summary>
public static class ChangelogSource
{
    public const string Fields = "name,desc";

    /// <summary>
    /// The request address: service + "/1/list/" + list id + "/cards?fields=name,desc". Plain HTTP is kept only for
    /// this machine's loopback address; any other host is asked over HTTPS, unless <paramref name="upgradeToTls"/> is
    /// false (the master's own notes, asked the way the master is). Null with a reason for an unusable setting.
    /// </summary>
    public static Uri? RequestUri(string? serviceUrl, string? listId, out string error, bool upgradeToTls = true)
    {
        error = "";
        if (!Uri.TryCreate(serviceUrl?.Trim(), UriKind.Absolute, out var service) || (service.Scheme != Uri.UriSchemeHttp && service.Scheme != Uri.UriSchemeHttps))
        {
            error = $"the changelog service address \"{serviceUrl}\" is not an http or https address";
            return null;
        }

        if (string.IsNullOrEmpty(listId) || !listId.All(c => char.IsAsciiLetterOrDigit(c) || c is '-' or '_'))
        {
            error = $"the changelog list id \"{listId}\" is not made of letters, digits, '-' and '_'";
            return null;
        }

        var builder = new UriBuilder(service) { Query = "", Fragment = "" };
        if (upgradeToTls && !service.IsLoopback && service.Scheme == Uri.UriSchemeHttp)
        {
            builder.Scheme = Uri.UriSchemeHttps;
            if (service.IsDefaultPort) builder.Port = -1;
        }

        builder.Path = builder.Path.TrimEnd('/') + "/1/list/" + listId + "/cards";
        builder.Query = "fields=" + Fields;
        return builder.Uri;
    }
}
