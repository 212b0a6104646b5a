namespace Korvalin.Game.Blocks;

/// <summary>The logic a gate applies to its channels.</summary>
public enum GateType
{
    AND = 0,
    OR = 1,
    XOR = 2,
    NOT = 3,
}
