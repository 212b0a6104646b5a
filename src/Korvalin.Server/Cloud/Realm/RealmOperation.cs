namespace Korvalin.Server.Cloud.Realm;

/// <summary>One value-changing operation: reads and changes the pilot's ledger, then says what it decided.</summary>
public delegate Task<RealmResult> RealmOperation(RealmLedger ledger, RealmRequest request);
