/*
 * Plays a level from a temporary file, changes the file while the game runs, taps the reload key
 * and checks what the scene became. Play writes the file, loads it as a library and starts level
 * 1; PressReload taps the key and runs frames so that the reload can take place. A good edit must
 * bring a new GameManager and moved objects, while a broken one must leave the running scene in
 * place and log the error.
 */
using System.Numerics;
using Shadowline.Engine;
using Shadowline.Game.Levels;
using Shadowline.Game.Mission;
using Shadowline.Testing;

namespace Shadowline.Game.Tests.Levels;

/// <summary>F5 in the gameplay scene reads the level's file again and rebuilds the scene from it.</summary>
public sealed class LevelReloadKeyTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test, so each has a file of its own,
    /// which Dispose deletes afterwards.
    /// </summary>
    private readonly string _file = Path.Combine(Path.GetTempPath(), $"shadowline-reload-{Guid.NewGuid():N}.yaml");

    public void Dispose() => File.Delete(_file);

    private StrictWorld Play()
    {
        File.WriteAllText(_file, Fixtures.Text("watched-yard.yaml"));
        var library = LevelLibrary.Load(new[] { _file }, wholeSet: false);
        Assert.Empty(library.Problems);
        var world = new StrictWorld(_ => { }, "Boot");
        new GameModule(library).StartLevel(world.Engine, 1);
        world.RunFrames(3);
        return world;
    }

    /// <summary>
    /// Looks the terminal up again through the current GameManager on each call, since an object
    /// kept from before a reload would belong to the old scene.
    /// </summary>
    private static Vector3 TerminalPosition(StrictWorld w) =>
        w.Engine.Scenes.Find("GameManager")!.GetComponent<GameManager>()!.levelGameObject!.FindChild("Tasks")!.FindChild("Terminal")!.Transform.Position;

    private static void PressReload(StrictWorld w)
    {
        w.Engine.Input.TapKey(LevelReloadKey.ReloadKey);
        w.RunFrames(3);
    }

    [Fact]
    public void F5_rebuilds_the_level_from_its_edited_file_with_the_new_title_and_the_moved_objects()
    {
        using var w = Play();
        var before = w.Engine.Scenes.Find("GameManager");
        // The search texts must match the fixture exactly. Replace returns the text unchanged when
        // it finds nothing, and the title or position assert below would then fail.
        File.WriteAllText(_file, Fixtures.Text("watched-yard.yaml")
            .Replace("levelTitle: Watched Yard", "levelTitle: Watched Yard Two")
            .Replace("position: [-8, 0, 6], taskTime: 2", "position: [-6, 0, 2], taskTime: 2"));

        PressReload(w);

        var gm = w.Engine.Scenes.Find("GameManager")!.GetComponent<GameManager>()!;
        Assert.NotSame(before, gm.Object);
        Assert.Equal(1, gm.levelNo);
        Assert.Equal("Watched Yard Two", gm.LevelInfo!.levelTitle);
        Assert.Equal(new Vector3(-6, 0, 2), TerminalPosition(w));
        Assert.True(w.Engine.Log.Contains("level 1 reloaded from " + _file));
    }

    [Fact]
    public void A_broken_edit_is_reported_with_its_line_and_the_level_plays_on_as_it_was()
    {
        using var w = Play();
        w.ExpectError(_file);
        var before = w.Engine.Scenes.Find("GameManager");
        File.WriteAllText(_file, Fixtures.Text("watched-yard.yaml").Replace("taskTime: 2 }", "taskTime: -2 }"));

        PressReload(w);

        Assert.Same(before, w.Engine.Scenes.Find("GameManager"));
        Assert.Equal(new Vector3(-8, 0, 6), TerminalPosition(w));
        // The 29 is the line of the edited task in watched-yard.yaml, so adding or removing lines
        // above it in the fixture means changing this number too.
        Assert.Contains(w.Engine.Log.Lines, l => l.Level == LogLevel.Error && l.Message.StartsWith(_file + ":29:", StringComparison.Ordinal));
        Assert.True(w.Engine.Log.Contains("level 1 not reloaded"));
    }
}
