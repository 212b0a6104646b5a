namespace Korvalin.Server.Cloud.Realm;

/// <summary>What a block template means for value: how many every pilot owns, what it carries, and what it can do.</summary>
public sealed record BlockFacts(string Name, int DefaultAmount, int Capacity, bool IsDrill, bool IsJumpDrive);
