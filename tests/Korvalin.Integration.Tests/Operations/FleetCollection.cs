namespace Korvalin.Integration.Tests.Operations;

/// <summary>Tests that start a fleet of server processes run alone, so their load does not slow the timed tests around them.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class FleetCollection
{
    public const string Name = "Fleet of server processes";
}
