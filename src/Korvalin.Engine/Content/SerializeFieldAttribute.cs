namespace Korvalin.Engine.Content;

/// <summary>
/// Marks a non-public field as part of a component's saved state: templates may set it and copies keep it.
/// Public fields are saved state already; other non-public fields are run-time state and start fresh in a copy.
/// On an auto-property write <c>[field: SerializeField]</c>.
/// </summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class SerializeFieldAttribute : Attribute;
