/*
 * Takes the save warning through a failed save and its recovery, on a headless engine with a
 * temporary data directory. A directory sitting where settings.json belongs makes saves fail, and
 * deleting it lets the store's retry succeed; the warning's texts are read at every stage.
 */
using System.Numerics;
using Shadowline.Engine;
using Shadowline.Game.Screens;

namespace Shadowline.Game.Tests.Frontend;

public sealed class SaveWarningTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance for each test, so a test gets its own directory and Dispose
    /// removes it.
    /// </summary>
    private readonly string _dir = Directory.CreateTempSubdirectory("shadowline-warning-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [Fact]
    public void A_screen_shown_while_saves_fail_warns_and_says_saved_once_a_retry_gets_through()
    {
        var settings = Path.Combine(_dir, "settings.json");
        Directory.CreateDirectory(settings); // every write fails while something has the file's place
        using var engine = new GameEngine(new EngineOptions { DataDirectory = _dir });
        var host = new HeadlessHost(engine);
        SaveWarning? warning = null;
        SceneObject? screen = null;
        engine.Scenes.Register("Test", s =>
        {
            screen = s.CreateObject("Screen");
            warning = SaveWarning.Build(screen, new Vector2(0.5f, 0.3f), 36);
            // Built hidden, so that the later SetActive(true) counts as showing the screen.
            screen.SetActive(false);
        });
        engine.Scenes.Load("Test");
        host.RunFrames(1);

        screen!.SetActive(true);
        Assert.Equal("", warning!.Title!.Content); // nothing to say while every save went through

        engine.Store.SetInt("LevelCompleteByUser", 3);
        host.RunFrames(1);
        Assert.Equal(SaveWarning.NotSavedTitle, warning.Title.Content);
        Assert.Equal(SaveWarning.NotSavedDetail, warning.Detail!.Content);

        Directory.Delete(settings);
        // Runs just past the retry delay, since no new value is set to trigger another save.
        host.RunSeconds(SettingsStore.RetrySeconds + 0.1);
        Assert.Equal(SaveWarning.SavedTitle, warning.Title.Content);
        Assert.Equal("", warning.Detail.Content);

        // Shown again later, with nothing failing since, it says nothing.
        screen.SetActive(false);
        screen.SetActive(true);
        Assert.Equal("", warning.Title.Content);
    }
}
