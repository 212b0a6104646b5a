using Korvalin.Engine.UI;
using Korvalin.Game.Presentation.Overlays;

namespace Korvalin.Game.Editing;

/// <summary>A drawn sub-panel: its overlay, its title and the controls of each of its rows.</summary>
public sealed record TuningSheetControls(Overlay Overlay, Label NameText, IReadOnlyDictionary<TuningRow, TuningControls> Rows);
