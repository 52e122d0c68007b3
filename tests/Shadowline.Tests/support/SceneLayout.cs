using System.Numerics;
using Shadowline.Engine;
using Shadowline.Engine.UI;
using Shadowline.Game;
using Shadowline.Game.Core;

namespace Shadowline.Tests.Support;

/// <summary>
/// Where widgets sit in a 1280 x 720 window, read from the shipped game's scenes laid out
/// headless, so that a window test clicks and reads pixels where the game put them.
/// </summary>
internal sealed class SceneLayout : IDisposable
{
    private readonly HeadlessHost _host;

    public SceneLayout()
    {
        _host = new HeadlessHost(Engine);
        GameModule.Shipped.Register(Engine);
        Engine.Store.SetString(StaticKey.LevelToPlay, "1");
    }

    public GameEngine Engine { get; } = new(new EngineOptions { Seed = 1 });

    public LayoutRect Rect(string path)
    {
        Engine.UI.ForceLayoutUpdate();
        return (Engine.FindByPath(path) ?? throw new InvalidOperationException(path)).GetComponent<LayoutRect>()!;
    }

    public Vector2 At(string path) => Rect(path).ScreenCenter;

    /// <summary>Loads a scene, lets it start, then lets <paramref name="then"/> open the screen to measure.</summary>
    public void Show(string scene, Action<GameEngine>? then = null)
    {
        Engine.Scenes.Load(scene);
        _host.RunFrames(2);
        then?.Invoke(Engine);
        _host.RunFrames(1);
    }

    public void Dispose() => Engine.Dispose();
}
