using Korvalin.Engine.Objects;
using Korvalin.Engine.UI;

namespace Korvalin.Game.Network.Replays;

/// <summary>One row of the replay list and the controls on it.</summary>
public sealed record ReplayRow(ReplayEntry Entry, GameObject Root, Label Title, Label Detail, Button WatchButton, Button DeleteButton);
