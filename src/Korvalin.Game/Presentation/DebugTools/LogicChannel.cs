namespace Korvalin.Game.Presentation.DebugTools;

/// <summary>One line of the logic debugger: a channel, whether it is on, and the blocks that read it.</summary>
public sealed record LogicChannel(string Kind, string Name, bool State, string ReadBy);
