/*
 * Builds the list of cards that the house interstitials draw from: fixed texts first, then cards
 * made from the example vehicles found in the game's resources. HouseInterstitialProvider asks for
 * the list once, keeps it and steps through it by index, so the order built here is the order of
 * showing. A card's picture alone tells the two sorts apart.
 */
using Korvalin.Engine.Content;
using Korvalin.Engine.Objects;
using Korvalin.Game.Vehicles;

namespace Korvalin.Game.Presentation.Advertising;

/// <summary>The house interstitials: building tips, and the example vehicles that ship with the game.</summary>
public static class HouseCards
{
    public const string TipHeading = "Pilot's tip";
    public const string VehicleHeading = "Featured vehicle";

    public static IReadOnlyList<(string Title, string Text)> Tips { get; } =
    [
        ("Balance your thrust", "Place thrusters around the centre of mass, or the vehicle will spin whenever it accelerates. The engineering read-out in the editor shows the thrust in every direction."),
        ("Reaction wheels turn you", "Reaction wheels turn a vehicle without propellant. Add more than one to a heavy hauler, or it will turn like a barge."),
        ("Dampers calm a drift", "An inertia damper slows every movement you do not ask for. Switch it off when you want to coast."),
        ("Mind the tanks", "Batteries and hydrogen tanks start full and nothing refills them in flight. A block draws only from containers in its own rigid piece of the vehicle."),
        ("Protect the core", "Losing the core ends the vehicle. Hull blocks around it take the first hits."),
        ("Undo is your friend", "Ctrl+Z takes back any edit in the editor, Ctrl+Y brings it back."),
        ("Custom controls", "Give any block its own input channel and a button appears on the flight screen for it."),
    ];

    /// <summary>All cards: every tip, then every example vehicle that has a thumbnail.</summary>
    public static List<HouseCard> All(Host host)
    {
        ArgumentNullException.ThrowIfNull(host);
        // A null picture marks a tip: IsFeaturedVehicle is then false and the view gives the text
        // the full card width.
        var cards = Tips.Select(t => new HouseCard(TipHeading, t.Title, t.Text, null)).ToList();
        foreach (var path in host.Resources.List<TextAsset>(SaveLoad.ExampleFolder))
        {
            // The thumbnail is looked up under the same resource path as the vehicle's text asset;
            // a vehicle without one is left out.
            if (!host.Resources.Exists<Texture2D>(path) || host.Resources.Load<Texture2D>(path) is not { } picture) continue;
            // Cuts off the folder and the one separator after it: with a 3-character folder,
            // "A/B/Rover"[4..] gives "Rover".
            var name = path[(SaveLoad.ExampleFolder.Length + 1)..];
            cards.Add(new HouseCard(
                VehicleHeading,
                name,
                $"The {name} ships with the game. Load it from the editor's load list, fly it, then take it apart to see how it works.",
                picture));
        }

        return cards;
    }
}
