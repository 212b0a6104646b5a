namespace Korvalin.Protocol;

/// <summary>One entry of a player's input channel table.</summary>
public readonly record struct InputChannelState(string Name, bool On);
