using Shadowline.Engine;
using Shadowline.Game.Content;

namespace Shadowline;

public static class Program
{
    public static int Main(string[] args)
    {
        bool headless = args.Contains("--headless");
        var dataDir = Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData), "shadowline");
        using var engine = new GameEngine(new EngineOptions { DataDirectory = dataDir });
        DemoScene.Register(engine);
        engine.Scenes.Load(DemoScene.Name);
        if (headless)
        {
            new HeadlessHost(engine).RunFrames(60);
            return 0;
        }
        using var host = new DesktopHost(engine);
        host.Run();
        return 0;
    }
}
