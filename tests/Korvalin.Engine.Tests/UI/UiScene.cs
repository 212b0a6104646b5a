using System.Numerics;
using Korvalin.Engine.Hosting;
using Korvalin.Engine.UI;

namespace Korvalin.Engine.Tests.UI;

/// <summary>A headless host with one screen canvas; input goes through the scripted source like a real mouse.</summary>
internal sealed class UiScene : IDisposable
{
    public UiScene(float width = 1280, float height = 720)
    {
        Host = new HeadlessHost();
        Host.Input.ScreenSize = new Vector2(width, height);
        Canvas = Host.Run(() => UiFactory.Canvas());
    }

    public HeadlessHost Host { get; }

    public Canvas Canvas { get; }

    public EventSystem Events => EventSystem.Of(Host);

    /// <summary>Builds under the canvas, then lays out as the next frame would.</summary>
    public T Build<T>(Func<Canvas, T> build)
    {
        var result = Host.Run(() => build(Canvas));
        Host.Run(Events.UpdateLayout);
        return result;
    }

    public Vector2 Center(UiRect rect) => Host.Run(() => rect.ScreenRect.Center);

    /// <summary>Press and release at a point over two frames, then one more frame.</summary>
    public void Click(Vector2 screen)
    {
        Host.Script.Click(screen);
        Host.RunFrames(3);
    }

    public void Drag(Vector2 from, Vector2 to, int steps = 4)
    {
        Host.Script.MovePointer(from);
        Host.Script.PointerDown();
        Host.RunFrames(1);
        for (var i = 1; i <= steps; i++)
        {
            Host.Script.MovePointer(Vector2.Lerp(from, to, (float)i / steps));
            Host.RunFrames(1);
        }
        Host.Script.PointerUp();
        Host.RunFrames(1);
    }

    public void Type(string text)
    {
        Host.Script.Type(text);
        Host.RunFrames(1);
    }

    public void Tap(Korvalin.Engine.Inputs.Key key)
    {
        Host.Script.Tap(key);
        Host.RunFrames(2);
    }

    public void Dispose() => Host.Dispose();
}
