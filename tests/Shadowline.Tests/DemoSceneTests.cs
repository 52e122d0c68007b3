using Shadowline.Testing;
using Shadowline.Engine;
using Shadowline.Game.Showcase;

namespace Shadowline.Tests;

/// <summary>The demo scene run headless, as the window runs it, minus the drawing.</summary>
public class DemoSceneTests
{
    [Fact]
    public void A_steady_frame_of_the_whole_demo_allocates_nothing()
    {
        using var engine = new GameEngine(new EngineOptions { Seed = 3 });
        DemoScene.Register(engine);
        engine.Scenes.Load(DemoScene.Name);
        engine.Audio.OutputEnabled = true; // mix as the desktop does
        var host = new HeadlessHost(engine);
        var output = new short[AudioSystem.QueueFrames * 2];

        void Frames(int n)
        {
            for (int i = 0; i < n; i++)
            {
                // A player's steady input: a held key, the pointer wandering over the panel, a look.
                engine.Input.SetKey(Key.W, true);
                engine.Input.SetMousePosition(100 + i % 200, 150);
                engine.Input.MoveMouse(1, 0);
                host.RunFrames(1);
                engine.Audio.ReadOutput(output);
            }
        }

        Frames(120);
        Assert.True(engine.Audio.VoiceCount > 0, "the demo's music should be playing");
        long allocated = Allocations.Quietest(() => Frames(600));
        Assert.True(allocated == 0, $"{allocated} bytes allocated over 600 frames");
    }
}
