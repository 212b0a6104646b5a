namespace Korvalin.Server.Cloud;

/// <summary>One statement and its parameter values, to run with others in one round trip (see <see cref="CloudStore.QueryAllAsync"/>).</summary>
internal readonly record struct SqlStatement(string Sql, params (string Name, object Value)[] Parameters);
