namespace Korvalin.Server.Cloud.Realm;

/// <summary>The HTTP answer to a realm operation: its status and JSON body, kept as sent so that a retry gets it again.</summary>
public sealed record RealmOutcome(int Status, string Json, string? Refusal = null);
