/*
 * Checks that WithPreparedStatements supplies a MaxAutoPrepare of 32 only when the connection
 * string leaves it out, and otherwise keeps the operator's number, even 0.
 */
using Korvalin.Server.Cloud;

namespace Korvalin.Server.Tests.Cloud;

/// <summary>The PostgreSQL connection settings the cloud store adds to the operator's.</summary>
public sealed class PostgresSettingsTests
{
    /// <summary>
    /// The rows spell the key in title case, in lower case and without spaces; all three must count
    /// as set.
    /// </summary>
    [Theory]
    [InlineData("Host=127.0.0.1;Database=korvalin;Username=korvalin", 32)]
    [InlineData("Host=127.0.0.1;Database=korvalin;Username=korvalin;Max Auto Prepare=0", 0)]
    [InlineData("Host=127.0.0.1;Database=korvalin;Username=korvalin;max auto prepare=5", 5)]
    [InlineData("Host=127.0.0.1;Database=korvalin;Username=korvalin;MaxAutoPrepare=0", 0)]
    public void Statements_are_kept_prepared_unless_the_connection_string_says_otherwise(string connectionString, int expected)
    {
        var settings = CloudStore.WithPreparedStatements(connectionString);
        Assert.Equal(expected, settings.MaxAutoPrepare);
        Assert.Equal("korvalin", settings.Database);
    }
}
