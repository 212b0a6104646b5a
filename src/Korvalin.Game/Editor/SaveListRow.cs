using Korvalin.Engine.UI;
using Korvalin.Game.Vehicle;

namespace Korvalin.Game.Editor;

/// <summary>One row of the load list: the entry it shows and its buttons.</summary>
public sealed record SaveListRow(SaveListEntry Entry, Label Label, Image? Thumbnail, Button Load, Button? Delete);
