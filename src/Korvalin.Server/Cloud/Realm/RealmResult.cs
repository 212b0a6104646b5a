namespace Korvalin.Server.Cloud.Realm;

/// <summary>
/// What a realm operation decided: refused with a reason (nothing changes), or done, with any values of its own
/// for the reply (texts, whole numbers, flags or racks). The reply always carries, besides these, the state of
/// everything the operation read or changed.
/// </summary>
public sealed class RealmResult
{
    private RealmResult(RealmRefusal? refusal, IReadOnlyList<KeyValuePair<string, object?>> extras)
    {
        Refusal = refusal;
        Extras = extras;
    }

    public RealmRefusal? Refusal { get; }

    public IReadOnlyList<KeyValuePair<string, object?>> Extras { get; }

    public bool IsDone => Refusal is null;

    public static RealmResult Done(params (string Name, object? Value)[] extras) =>
        new(null, extras.Select(e => new KeyValuePair<string, object?>(e.Name, e.Value)).ToArray());

    public static RealmResult Refused(string code, string reason) => new(new RealmRefusal(code, reason), []);
}
