namespace Korvalin.Server;

/// <summary>
/// Text a user chose, for a log line: written escaped and cut (see <see cref="LogText"/>) only when
/// the line is actually written, so a disabled level costs nothing.
/// </summary>
public readonly record struct UserText(string? Raw, int MaxLength = LogText.MaxNameLength)
{
    public override string ToString() => LogText.Escape(Raw, MaxLength);
}
