/*
 * Drives the online game through clicks on the real menu and calls to its managers, as a list of
 * steps whose conditions read the game's singletons to tell when each step has taken effect. The
 * role decides the route: a host or companion run creates the room, a guest run finds it by name
 * and joins. The order matters, since chat, pictures and closing the room need the connection, the
 * second vehicle and the open panel that earlier steps brought about. A companion lives in the
 * host's registry from its arrival until the last step disposes it.
 */
using System.Numerics;
using Korvalin.Engine.Objects;
using Korvalin.Game.Gameplay;
using Korvalin.Game.Gameplay.MainMenu;
using Korvalin.Game.Gameplay.Scenes;
using Korvalin.Game.Network;
using Korvalin.Game.Network.Chat;
using Korvalin.Game.Network.Rooms;
using Korvalin.Game.Presentation.Advertising;

namespace Korvalin.Desktop.Smoke;

/// <summary>
/// The online stops of the smoke tour: the room list, creating a room, a second player in it, chat, the radar
/// and closing the room. The second player is a headless game inside this run, unless the environment variable
/// KORVALIN_SMOKE_PEER says "host" (wait for another window to join) or "guest" (join the other window's room).
/// </summary>
public static class OnlineTour
{
    /// <summary>
    /// The guest looks for the room by this exact name and the companion joins by it, so two
    /// windows must agree on it.
    /// </summary>
    public const string RoomName = "Smoke room";
    public const string PeerVariable = "KORVALIN_SMOKE_PEER";
    /// <summary>
    /// ReplayTour also starts its second player under this name and later finds the replayed
    /// vehicle by it.
    /// </summary>
    public const string CompanionName = "Bo";

    /// <summary>
    /// Read from the environment on each use. The match is case-sensitive, so "Host", like an unset
    /// variable, gives "companion".
    /// </summary>
    private static string Role => Environment.GetEnvironmentVariable(PeerVariable) switch
    {
        "host" => "host",
        "guest" => "guest",
        _ => "companion",
    };

    private static bool IsGuest => Role == "guest";

    /// <summary>
    /// The role is read partly while the list is built (titles, picture names, the appended tour)
    /// and partly while steps run, so the variable has to stay the same for the whole run.
    /// </summary>
    public static IReadOnlyList<SmokeStep> Steps() =>
    [
        new("online rooms panel", c =>
        {
            // Fills in a name just when none is stored, so a name chosen earlier is kept.
            if (c.Host.Preferences.GetString(NetworkManager.UsernameKey, "").Length == 0) c.Host.Preferences.SetString(NetworkManager.UsernameKey, "Ada");
            if (c.Host.Scenes.ActiveScene.Name != SceneNames.MainMenu) c.LoadScene(SceneNames.MainMenu);
        }, Seconds: 0.5f)
        {
            ReadyWhen = c => RoomsPanel.Instance is not null && c.Host.Get<MainMenuUi>() is not null,
        },
        new("answer the privacy question", c =>
        {
            if (c.Privacy is { IsShowing: true } dialog) c.Input.Click(dialog.AcceptButton.UiRect.ScreenRect.Center);
        }, Seconds: 0.3f)
        {
            ReadyWhen = c => c.Privacy is not { IsShowing: true },
        },
        new("list the rooms", c => c.Input.Click(c.Host.Get<MainMenuUi>()!.RoomsButton.UiRect.ScreenRect.Center), Seconds: 1.5f, Screenshot: Shot("online-rooms"))
        {
            // For a guest this also waits until the room itself is in the list, which the First
            // call in the next step relies on.
            ReadyWhen = c => Listed(c),
            TimeoutSeconds = 60,
        },
        new(IsGuest ? "join the room" : "create a room", c =>
        {
            var launcher = Launcher.Instance!;
            if (IsGuest)
            {
                launcher.Rooms.First(r => r.RoomName == RoomName).Join();
                return;
            }

            launcher.CreateRoomOverlay?.Open();
            launcher.SetRoomName(RoomName);
        }, Seconds: 1, Screenshot: IsGuest ? null : Shot("online-create-room"))
        {
            // A guest has nothing to check here: whether joining worked shows in the next step,
            // which waits for the connection.
            ReadyWhen = c => IsGuest || Launcher.Instance?.IsRoomNameValid == true,
        },
        new("fly in the room", c =>
        {
            // The task is not awaited. Its outcome shows in the condition below, which waits for
            // both the connection and a started game.
            if (!IsGuest) _ = Launcher.Instance!.CreateRoom();
        }, Seconds: 1)
        {
            ReadyWhen = c => NetworkManager.Instance is { IsConnected: true } && GameManager.Instance is { IsStarted: true },
            TimeoutSeconds = 30,
        },
        new("another player arrives", c =>
        {
            // Hosts and guests get their second player from another window, so they start none
            // here.
            if (Role == "companion")
            {
                var companion = OnlineCompanion.Start(c.Host, CompanionName, "Gunship");
                // Registering makes the companion reachable through Host.Get, which the later
                // steps use to move it, let it speak and dispose it.
                c.Host.Register(companion);
                companion.Join(RoomName);
            }
        }, Seconds: 1)
        {
            ReadyWhen = c => OtherVehicle() is { } other && other.Segments.All(s => s.HasSynced),
            TimeoutSeconds = 120,
        },
        new("meet beside each other", c =>
        {
            // The guest, or the companion, comes to stand beside the room's first vehicle so both are in view.
            if (IsGuest) MoveLocalTo(new Vector2(7, 2));
            // Takes the same spot as the guest's move above, but one of the two applies at most: a
            // guest run registers no companion.
            c.Host.Get<OnlineCompanion>()?.MoveTo(new Vector2(7, 2));
        }, Seconds: 1.5f),
        new("chat", c =>
        {
            var me = c.Host.Preferences.GetString(NetworkManager.UsernameKey, "");
            ChatManager.Instance!.SetMessage(IsGuest ? "Hi " + (OtherPlayer()?.Username ?? "") + ", nice drone!" : "Hello from " + me + "!");
            ChatManager.Instance.SendMessage();
            c.Host.Get<OnlineCompanion>()?.Say("Hi Ada, nice drone!");
        }, Seconds: 1)
        {
            // The closing tag tells a message's sender from a mere mention. A guest's own "Hi Ada,
            // nice drone!" already contains the other name, but not "Ada</color>".
            ReadyWhen = c => OtherPlayer() is { } other && ChatManager.Instance!.Log.Contains(other.Username + "</color>", StringComparison.Ordinal),
            TimeoutSeconds = 60,
        },
        new("the chat panel", _ => ChatManager.Instance!.Set(true), Seconds: 0.8f, Screenshot: Shot("online-room-chat")),
        new("the radar", _ => ChatManager.Instance!.Set(false), Seconds: 0.8f, Screenshot: Shot("online-room-radar")),
        new("the room panel", _ => GameManager.Instance!.Pause(), Seconds: 0.8f, Screenshot: Shot("online-room-panel")),
        new(IsGuest ? "the owner closes the room" : "close the room", c =>
        {
            // The owner presses the room panel's button while the panel is open.
            if (!IsGuest && OnlineFlight.Instance?.CloseRoomButton is { } button) c.Input.Click(button.UiRect.ScreenRect.Center);
            else GameManager.Instance!.Resume();
        }, Seconds: 1, Screenshot: Shot(IsGuest ? "online-room-closed" : "online-back-in-menu"))
        {
            // The two sides end differently: the owner lands in the menu, while the guest stays in
            // the scene with a dialog saying that the connection is gone.
            ReadyWhen = c => IsGuest ? NetworkManager.Instance is { IsDisconnectedDialogOpen: true } : c.Host.Scenes.ActiveScene.Name == SceneNames.MainMenu,
            TimeoutSeconds = 60,
        },
        new("the owner's menu is clear", _ => { }, Seconds: 0.5f, Screenshot: IsGuest ? null : "online-owner-menu-clear")
        {
            ReadyWhen = c => IsGuest || (c.Host.Scenes.ActiveScene.Name == SceneNames.MainMenu && c.IsPictureClear),
            TimeoutSeconds = 20,
        },
        new("the second player leaves", c =>
        {
            // Host and guest runs have no companion, and the step then does nothing.
            if (c.Host.Get<OnlineCompanion>() is not { } companion) return;
            companion.Dispose();
            c.Host.Unregister(companion);
        }, Seconds: 0.2f),
        .. (Role == "companion" ? RoomsBrowserTour.Steps() : []),
    ];

    /// <summary>Pictures of the guest window get their own names, so two windows can share a folder.</summary>
    private static string Shot(string name) => IsGuest ? name + "-guest" : name;

    /// <summary>
    /// Tells whether the room list is far enough along for this role: any received list will do for
    /// an owner, while a guest needs the shared room in it.
    /// </summary>
    private static bool Listed(SmokeContext c)
    {
        // Counting received lists tells "no answer yet" from "no rooms": an empty list still lets
        // the owner go on.
        if (Launcher.Instance is not { } launcher || launcher.ListsReceived == 0) return false;
        if (!IsGuest) return true;
        if (launcher.Rooms.Any(r => r.RoomName == RoomName)) return true;

        // The host window may not have made its room yet: ask again now and then.
        if ((int)(c.StepTime * 10) % 20 == 0) _ = launcher.GetRooms();
        return false;
    }

    /// <summary>
    /// Players without a vehicle are skipped, which is why OtherVehicle can take index 0 without a
    /// check.
    /// </summary>
    private static Player? OtherPlayer() => NetworkManager.Instance?.Players.FirstOrDefault(p => !p.IsLocal && p.Vehicles.Count > 0);

    private static Game.Vehicles.Vehicle? OtherVehicle() => OtherPlayer()?.Vehicles[0];

    /// <summary>
    /// Shifts the vehicle as a whole by the distance its core has to travel. With the core at (2,
    /// 5) and a target of (7, 2), each body moves by (5, -3), so the segments keep their places
    /// relative to each other. Without a local vehicle or core nothing happens.
    /// </summary>
    private static void MoveLocalTo(Vector2 position)
    {
        if (GameManager.Instance?.LocalVehicle is not { Core: { } core } vehicle) return;
        var offset = position - core.Transform.Position;
        foreach (var segment in vehicle.Segments)
        {
            if (segment.Rb is { } rb) rb.Position += offset;
        }
    }
}
