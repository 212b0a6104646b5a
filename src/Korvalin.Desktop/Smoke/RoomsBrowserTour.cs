/*
 * Fills the master's room list with two rooms and then works the browser's controls on them. The
 * rooms are requested over HTTP without being joined, and the browser has to show them with their
 * pings before sorting and filtering are tried. OnlineTour appends these steps when it runs with a
 * companion. The last step closes the panel again for whatever tour follows.
 */
using Korvalin.Engine.UI;
using Korvalin.Game.Gameplay.MainMenu;
using Korvalin.Game.Gameplay.Scenes;
using Korvalin.Game.Network.Rooms;

namespace Korvalin.Desktop.Smoke;

/// <summary>The room browser's stops: open rooms from the local master (two: it allows a few live rooms per address), pinged, sorted and filtered.</summary>
public static class RoomsBrowserTour
{
    private static readonly (string Name, string Owner, int Capacity)[] Rooms =
    [
        ("Nebula Racers", "Kit", 8), ("Quiet Corner", "Ren", 2),
    ];

    public static IReadOnlyList<SmokeStep> Steps() =>
    [
        new("back to the menu for the room browser", c => c.LoadScene(SceneNames.MainMenu), Seconds: 0.8f)
        {
            ReadyWhen = c => RoomsPanel.Instance is not null && c.Host.Get<MainMenuUi>() is not null,
        },
        new("open a few rooms on the local master", c =>
        {
            foreach (var (name, owner, capacity) in Rooms)
            {
                var url = Master.GetMasterUrl() + Launcher.FillCreateRoomPath(name, owner, (ushort)capacity);
                // Sent without waiting for an answer. Whether the rooms exist shows in the next
                // step, which needs at least two listed.
                _ = MasterHttp.SendAsync(c.Host, HttpMethod.Put, url, "{}", CancellationToken.None);
            }
        }, Seconds: 1f),
        new("browse the rooms", c => c.Input.Click(c.Host.Get<MainMenuUi>()!.RoomsButton.UiRect.ScreenRect.Center), Seconds: 2.5f)
        {
            // Sorting by ping comes next, so every room must have its measurement first.
            ReadyWhen = c => Launcher.Instance is { Listed.Count: >= 2 } launcher && launcher.Rooms.All(r => r.Ping is not null),
            TimeoutSeconds = 30,
        },
        new("sort the rooms by ping and hide full ones", c =>
        {
            var panel = RoomsPanel.Instance!;
            // Hands over the two clicks as separate actions in this order; the condition then
            // checks that both settings took hold.
            EditorTour.Play(c,
            [
                () => c.Input.Click(panel.SortButtons[RoomSort.Ping].UiRect.ScreenRect.Center),
                () => c.Input.Click(panel.HideFullToggle!.UiRect.ScreenRect.Center),
            ]);
        }, Seconds: 1.2f, Screenshot: "rooms-browser")
        {
            ReadyWhen = c => Launcher.Instance is { Sort: RoomSort.Ping, HideFull: true },
        },
        // The panel is modal: left open, it would swallow the next tour's clicks on the menu.
        new("close the room browser", c =>
        {
            var close = RoomsPanel.Instance!.Overlay!.GameObject.GetComponentsInChildren<Button>().First(b => b.GameObject.Name == "Close");
            c.Input.Click(close.UiRect.ScreenRect.Center);
        }, Seconds: 0.6f)
        {
            // Also passes when the panel itself is gone, since a missing overlay does not match
            // the pattern.
            ReadyWhen = _ => RoomsPanel.Instance?.Overlay is not { IsOpen: true },
        },
    ];
}
