namespace Korvalin.Server.Storage;

/// <summary>The two databases the servers run on; SQL that differs between them is chosen by this.</summary>
public enum SqlDialect
{
    Sqlite,
    Postgres,
}
