using System.Numerics;
using Korvalin.Engine.Hosting;
using Korvalin.Engine.Objects;
using Korvalin.Engine.UI;
using Korvalin.Game.Gameplay;

namespace Korvalin.Game.Tests.Presentation;

/// <summary>A headless host with the shipped content and a fresh data folder, stepping 1/100 s frames.</summary>
internal sealed class PresentationHost : IDisposable
{
    private readonly string _data = Path.Combine(Path.GetTempPath(), "korvalin-presentation-tests", Guid.NewGuid().ToString("N"));

    public PresentationHost()
    {
        Directory.CreateDirectory(_data);
        Host = new HeadlessHost(GameHostOptions.Create(AssetsDirectory, _data, randomSeed: 11)) { FrameSeconds = 0.01f };
    }

    public static string AssetsDirectory { get; } =
        AssetsLocator.Find(typeof(PresentationHost).Assembly) ?? throw new InvalidOperationException("The content folder was not found.");

    public HeadlessHost Host { get; }

    public T Run<T>(Func<T> func) => Host.Run(func);

    public void Run(Action action) => Host.Run(action);

    public Vector2 Center(UiRect rect) => Host.Run(() => rect.ScreenRect.Center);

    /// <summary>Press and release at a point over two frames, then one more frame.</summary>
    public void Click(Vector2 screen)
    {
        Host.Script.Click(screen);
        Host.RunFrames(3);
    }

    public void Dispose()
    {
        Host.Dispose();
        try
        {
            Directory.Delete(_data, true);
        }
        catch (IOException)
        {
        }
    }
}
