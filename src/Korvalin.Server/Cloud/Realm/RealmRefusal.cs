namespace Korvalin.Server.Cloud.Realm;

/// <summary>Why a realm operation was refused: a short machine-readable code and the reason shown to the pilot.</summary>
public sealed record RealmRefusal(string Code, string Reason)
{
    public const string Credits = "credits";
    public const string Capacity = "capacity";
    public const string Inventory = "inventory";
    public const string Holdings = "holdings";
    public const string Content = "content";
    public const string Location = "location";
    public const string Balance = "balance";
    public const string Request = "request";
}
