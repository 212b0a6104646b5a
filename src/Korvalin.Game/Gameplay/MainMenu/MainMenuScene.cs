using Korvalin.Engine.Objects;
using Korvalin.Game.Presentation;
using Korvalin.Game.Presentation.Advertising;

namespace Korvalin.Game.Gameplay.MainMenu;

/// <summary>Builds the "Main Menu" scene: the moving sky, the menu screen with its controllers, sounds and ads.</summary>
public static class MainMenuScene
{
    public static void Build(Host host)
    {
        ArgumentNullException.ThrowIfNull(host);
        MenuBackground.Build(host);

        // Made here, not on the first click: a host system added while the interface dispatches events would
        // change the list of systems under the running frame.
        Engine.Sounds.AudioSystem.Of(host);
        new GameObject("Scene Loader", host).AddComponent<SceneLoader>();
        FlightPresentation.BuildCommon(host);
        var ui = MainMenuUi.Build(host);

        // The menu has checked the version before it opens the room list.
        var rooms = Network.Rooms.RoomsPanel.Build(host);
        ui.Manager.OpenRoomList = () => rooms.Open(checkVersion: false);
        ui.Manager.EnterRealm = () => Network.Rooms.Launcher.Instance?.EnterRealm();

        // The first menu of the run makes the advertising controller; later ones find it and leave.
        new GameObject("Ad Manager", host).AddComponent<AdManager>();
    }
}
