namespace Korvalin.Server.Storage;

/// <summary>
/// One step of a schema: its version (1, 2, 3, … without gaps), a short name kept in the version table, and the
/// statements that take the schema from the previous version to this one on the given database.
/// </summary>
public sealed record Migration(int Version, string Name, Func<SqlDialect, IReadOnlyList<string>> Statements)
{
    /// <summary>A step whose statements are the same on every database.</summary>
    public Migration(int version, string name, params string[] statements)
        : this(version, name, _ => statements)
    {
    }
}
