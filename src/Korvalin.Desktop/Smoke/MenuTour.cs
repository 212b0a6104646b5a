/*
 * Drives the main menu from the first-start privacy dialog through the release notes, settings,
 * key bindings, interface scale and an interstitial, and ends by rendering a thumbnail to disk.
 * Nearly every gesture is a click on the centre of a control, found through Menu when the step
 * runs, and ReadyWhen then checks the state that the next step builds on. The controls and the
 * interface scale are put back before the settings close, while the pilot name stays as typed.
 */
using System.Numerics;
using Korvalin.Engine.Inputs;
using Korvalin.Engine.Rendering;
using Korvalin.Engine.UI;
using Korvalin.Game.Gameplay;
using Korvalin.Game.Gameplay.MainMenu;
using Korvalin.Game.Presentation.Advertising;

namespace Korvalin.Desktop.Smoke;

/// <summary>The main menu's stops of the smoke tour.</summary>
public static class MenuTour
{
    public static IReadOnlyList<SmokeStep> Steps() =>
    [
        new("privacy dialog on the first start", _ => { }, Seconds: 1.5f, Screenshot: "menu-privacy-dialog")
        {
            // The dialog has to appear, so the run needs a profile without a stored answer; a null
            // Privacy does not match.
            ReadyWhen = c => c.Privacy is { IsShowing: true },
        },
        new("accept the privacy dialog", c => c.Input.Click(Centre(c.Privacy!.AcceptButton.UiRect)), Seconds: 0.3f)
        {
            // Checks both the screen and the stored consent, so a dialog that closed without
            // recording the answer would not pass.
            ReadyWhen = c => c.Privacy is { IsShowing: false } && PrivacyConsent.IsGranted(c.Host),
        },
        new("main menu with the release notes", _ => { }, Seconds: 1.5f, Screenshot: "menu-main")
        {
            // Paging reads the changelog text and its buttons, so the notes must be finished
            // first.
            ReadyWhen = c => Menu(c).Manager.ChangelogDone,
        },
        new("page the release notes", c =>
        {
            var manager = Menu(c).Manager;
            // Prefers the next page and falls back to the previous one, as on the last page. If
            // there is only one page, neither button is interactable and the click below is
            // skipped.
            var button = manager.NextChangelogButton!.IsInteractable() ? manager.NextChangelogButton : manager.PreviousChangelogButton!;
            if (button.IsInteractable()) c.Input.Click(Centre(button.UiRect));
            // The pointer moves over the text 0.2 s before the wheel turns, so the scroll is aimed
            // at the notes and not at the button just clicked.
            c.Host.Routines.Schedule(0.2f, () => c.Input.MovePointer(Centre(manager.ChangelogText!.UiRect)));
            c.Host.Routines.Schedule(0.4f, () => c.Input.Scroll(-2));
        }, Seconds: 1.2f, Screenshot: "menu-changelog-page")
        {
            // Holds for whichever page is shown, as long as its text opens with a bold tag, so it
            // also passes when there was no page to turn to.
            ReadyWhen = c => Menu(c).Manager.ChangelogText!.Text.StartsWith("<b>", StringComparison.Ordinal),
        },
        new("open the settings", c => c.Input.Click(Centre(Menu(c).SettingsButton.UiRect)), Seconds: 0.6f)
        {
            ReadyWhen = c => Menu(c).SettingsPanel.IsFullyOpen,
        },

        // One key action per step: a slow frame must not merge a key press with the release of Control.
        new("focus the name field", c => c.Input.Click(Centre(Menu(c).Settings.UsernameInputField!.UiRect)), Seconds: 0.3f)
        {
            // The following steps send Control+A, the name and Enter to whatever has the focus.
            // Selecting everything first makes the typed name replace the old one, which the later
            // exact comparison relies on.
            ReadyWhen = c => Menu(c).Settings.UsernameInputField!.IsFocused,
        },
        new("hold control", c => c.Input.Hold(Key.LeftControl), Seconds: 0.2f),
        new("select the whole name", c => c.Input.Tap(Key.A), Seconds: 0.2f)
        {
            ReadyWhen = c => Menu(c).Settings.UsernameInputField!.HasSelection,
        },
        new("release control", c => c.Input.Release(Key.LeftControl), Seconds: 0.2f),
        new("type a pilot name", c => c.Input.Type("Ada_Pilot"), Seconds: 0.3f)
        {
            ReadyWhen = c => Menu(c).Settings.UsernameInputField!.Text == "Ada_Pilot",
        },
        new("submit the name", c => c.Input.Type("\n"), Seconds: 0.3f)
        {
            ReadyWhen = c => Menu(c).Settings.Username == "Ada_Pilot",
        },
        new("click the player id", c => c.Input.Click(Centre(Menu(c).PlayerIdButton.UiRect)), Seconds: 0.6f, Screenshot: "menu-settings"),
        new("open the controls", c => c.Input.Click(Centre(Menu(c).ControlsButton.UiRect)), Seconds: 0.6f)
        {
            ReadyWhen = c => Menu(c).Controls.Panel.IsFullyOpen,
        },
        new("click the turn right key", c => c.Input.Click(Centre(Menu(c).Controls.KeyButtonOf(InputBindings.Turn).UiRect)), Seconds: 0.3f)
        {
            // The key press of the next step is taken as a binding only while the panel is
            // listening, so this must hold first.
            ReadyWhen = c => Menu(c).Controls.Listening is not null,
        },
        new("press the new key", c => c.Input.Tap(Key.K), Seconds: 0.3f)
        {
            ReadyWhen = c => Menu(c).Controls.KeyText(InputBindings.Turn) == "Right: K",
        },
        new("listen for a new primary action key", c => c.Input.Click(Centre(Menu(c).Controls.KeyButtonOf(InputBindings.PrimaryAction).UiRect)), Seconds: 0.6f, Screenshot: "menu-controls")
        {
            // This round ends without a new key: the Escape of the next step must clear Listening
            // yet leave the controls open, so one press backs out of one level only.
            ReadyWhen = c => Menu(c).Controls.Listening is not null,
        },
        new("escape cancels listening", c => c.Input.Tap(Key.Escape), Seconds: 0.3f)
        {
            ReadyWhen = c => Menu(c).Controls.Listening is null && Menu(c).Controls.IsOpen,
        },
        new("listen for a gamepad button", c => c.Input.Click(Centre(Menu(c).Controls.PadButtonOf(InputBindings.PrimaryAction).UiRect)), Seconds: 0.6f, Screenshot: "menu-controls-gamepad")
        {
            // Gamepad tells this apart from listening for a key, which the same property also
            // reports.
            ReadyWhen = c => Menu(c).Controls.Listening is { Gamepad: true },
        },
        new("escape cancels the gamepad listening", c => c.Input.Tap(Key.Escape), Seconds: 0.3f)
        {
            ReadyWhen = c => Menu(c).Controls.Listening is null && Menu(c).Controls.IsOpen,
        },

        // The flight tour flies with the default keys.
        new("reset the controls", c => c.Input.Click(Centre(Menu(c).Controls.ResetButton.UiRect)), Seconds: 0.3f)
        {
            // Turn was bound to K above, and the flight tour holds E to turn, so the label must
            // read E again before the tour goes on.
            ReadyWhen = c => Menu(c).Controls.KeyText(InputBindings.Turn) == "Right: E",
        },
        new("close the controls", c => c.Input.Click(Centre(Menu(c).Controls.DoneButton.UiRect)), Seconds: 0.5f)
        {
            ReadyWhen = c => !Menu(c).Controls.IsOpen,
        },
        new("enlarge the interface", c => c.Input.Click(SliderAt(Menu(c).Display.UiScale, 0.4f)), Seconds: 0.8f, Screenshot: "settings-ui-scale")
        {
            // A click at 40 % of the track must raise the scale clearly above 1; the next step
            // clicks at 2 %, just inside the left end, and expects 1 or less.
            ReadyWhen = c => Korvalin.Engine.UI.EventSystem.Of(c.Host).UiScale > 1.1f,
        },
        new("interface back to its size", c => c.Input.Click(SliderAt(Menu(c).Display.UiScale, 0.02f)), Seconds: 0.4f)
        {
            ReadyWhen = c => Korvalin.Engine.UI.EventSystem.Of(c.Host).UiScale <= 1,
        },
        new("close the settings", c => c.Input.Click(Centre(Menu(c).SettingsCloseButton.UiRect)), Seconds: 0.5f)
        {
            ReadyWhen = c => !Menu(c).SettingsPanel.IsOpen,
        },
        // The cooldown keeps interstitials away for ten minutes; the tour asks for one directly to see it.
        new("house interstitial", c => AdManager.Instance!.ShowInterstitial(), Seconds: 1f, Screenshot: "menu-interstitial")
        {
            ReadyWhen = c => House(c)?.View is { IsShowing: true },
        },
        new("close the interstitial after its delay", c =>
            c.Host.Routines.Schedule(HouseInterstitialView.CloseDelaySeconds, () => c.Input.Click(Centre(House(c)!.View!.CloseButton.UiRect))), Seconds: 3.5f)
        {
            // The click is scheduled for the moment the close delay has passed, so the step's 3.5
            // s must stay longer than CloseDelaySeconds. The view must still exist and be hidden;
            // a null view does not match.
            ReadyWhen = c => House(c)?.View is { IsShowing: false },
        },
        new("render a thumbnail", SaveThumbnail, Seconds: 0.1f),
    ];

    /// <summary>The point of a slider's track at <paramref name="fraction"/> of its length.</summary>
    private static System.Numerics.Vector2 SliderAt(Korvalin.Engine.UI.Slider slider, float fraction)
    {
        // Read at the time of the click, so the second slider step aims at the track as it lies
        // after the interface was enlarged.
        var rect = slider.UiRect.ScreenRect;
        // With a track starting at x = 100 and 200 wide, a fraction of 0.4 gives x = 100 + 80 =
        // 180, at half the track's height.
        return new System.Numerics.Vector2(rect.X + (rect.Width * fraction), rect.Center.Y);
    }

    private static MainMenuUi Menu(SmokeContext c) =>
        c.Host.Get<MainMenuUi>() ?? throw new InvalidOperationException("The main menu is not loaded.");

    /// <summary>
    /// Null when there is no ad manager or when its provider is of another type; the conditions
    /// that use it are then false.
    /// </summary>
    private static HouseInterstitialProvider? House(SmokeContext c) => AdManager.Instance?.Provider as HouseInterstitialProvider;


    private static Vector2 Centre(UiRect rect) => rect.ScreenRect.Center;

    /// <summary>The off-screen path the editor's thumbnails take: a camera renders in software into a PNG.</summary>
    private static void SaveThumbnail(SmokeContext c)
    {
        var main = Camera.MainOf(c.Host) ?? throw new InvalidOperationException("No main camera.");
        // A camera of its own lets the thumbnail have its own target and mask while the main
        // camera's settings stay untouched.
        var go = new Engine.Objects.GameObject("Thumbnail Camera", c.Host);
        go.Transform.Position = main.Transform.Position;
        var cam = go.AddComponent<Camera>();
        cam.OrthographicSize = main.OrthographicSize;
        cam.BackgroundColor = main.BackgroundColor;
        // Sets every bit except the one of the UI layer, so the menu is left out of the picture.
        // If that layer were 5, 1 << 5 is 32 and the complement clears bit 5 alone.
        cam.CullingMask = ~(1 << EventSystem.UiLayer);
        cam.TargetTexture = new RenderTexture(320, 180);
        cam.Render();
        // The pixels are read only after Render has filled the target.
        var png = cam.TargetTexture.ReadPixels().EncodeToPng();
        // Does nothing if the folder exists; the write below then replaces a thumbnail from an
        // earlier run.
        Directory.CreateDirectory(c.ScreenshotFolder);
        File.WriteAllBytes(Path.Combine(c.ScreenshotFolder, "render-thumbnail.png"), png);
        // Removes the temporary camera so that it does not stay in the scene beside the main one.
        Engine.Objects.EngineObject.Destroy(go);
    }
}
