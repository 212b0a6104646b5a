/*
 * Adds one stop to the smoke tour: its Begin registers a scene under SceneName and loads it, and
 * Build fills that scene with a camera, a title and one labelled vehicle per example.
 */
using System.Numerics;
using Korvalin.Engine.Maths;
using Korvalin.Engine.Objects;
using Korvalin.Engine.Rendering;
using Korvalin.Engine.UI;
using Korvalin.Game.Vehicles;

namespace Korvalin.Desktop.Smoke;

/// <summary>A debug stop that shows the shipped example vehicles side by side, built from their vehicle texts.</summary>
public static class VehicleTour
{
    public const string SceneName = "Example Vehicles";

    private static readonly string[] Examples = ["Korvalin", "Rover", "Gunship"];

    public static IReadOnlyList<SmokeStep> Steps() =>
    [
        new("example vehicles", c =>
        {
            // The guard keeps the scene from being registered again when the step begins a second
            // time on the same host.
            if (!c.Host.Scenes.IsRegistered(SceneName)) c.Host.Scenes.Register(SceneName, Build);
            c.LoadScene(SceneName);
        }, Seconds: 1.5f, Screenshot: "vehicles-examples")
        {
            ReadyWhen = c => c.Host.Scenes.ActiveScene.Name == SceneName,
        },
    ];

    private static void Build(Host host)
    {
        var camera = new GameObject("Main Camera", host) { Tag = Camera.MainCameraTag }.AddComponent<Camera>();
        camera.OrthographicSize = 7f;
        camera.BackgroundColor = new Color(0.02f, 0.03f, 0.06f);
        camera.PostProcess.BloomEnabled = true;

        var canvas = UiFactory.Canvas("Labels");
        var title = UiFactory.Label(canvas, "Example vehicles", 34, Alignment.Center);
        // The title spans the full width along the y = 0 edge: the anchors stretch it from 0 to 1,
        // so the width in SizeDelta stays 0.
        title.UiRect.AnchorMin = new Vector2(0, 0);
        title.UiRect.AnchorMax = new Vector2(1, 0);
        title.UiRect.Pivot = new Vector2(0.5f, 0);
        title.UiRect.SizeDelta = new Vector2(0, 60);
        title.UiRect.AnchoredPosition = new Vector2(0, 30);

        for (var i = 0; i < Examples.Length; i++)
        {
            // Places the vehicles at x = -8, 0 and 8; the centring on index 1 assumes three
            // examples.
            var x = (i - 1) * 8f;
            var vehicle = VehicleSpawner.SpawnExample(host, Examples[i], new Vector2(x, 0));
            // SmokeTour collects logged errors, so one vehicle that fails to load fails the tour,
            // while the others are still shown.
            if (vehicle is null) host.Log.Error($"[Smoke] The example vehicle {Examples[i]} did not load.");
            var name = UiFactory.Label(canvas, Examples[i], 24, Alignment.Center);
            // The labels sit at 0.215, 0.5 and 0.785 of the width, in the vehicles' order.
            name.UiRect.AnchorMin = name.UiRect.AnchorMax = new Vector2(0.5f + ((i - 1) * 0.285f), 1);
            name.UiRect.Pivot = new Vector2(0.5f, 1);
            name.UiRect.SizeDelta = new Vector2(300, 40);
            name.UiRect.AnchoredPosition = new Vector2(0, -70);
        }
    }
}
