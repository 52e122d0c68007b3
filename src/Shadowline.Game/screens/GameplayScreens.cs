using System.Numerics;
using Shadowline.Engine;
using Shadowline.Game.Frontend;
using Shadowline.Engine.UI;
using Shadowline.Game.Mission;
using static Shadowline.Game.Screens.MenuWidgets;

namespace Shadowline.Game.Screens;

/// <summary>The gameplay scene's screens: objective, pause, complete, failed, rate, loading, tips and the start zone's panel.</summary>
public static class GameplayScreens
{
    private static readonly Color Shade = new(8, 10, 16, 210);
    private static readonly Color Good = new(80, 200, 110);

    /// <summary>The objective panel, under the play's interface (<paramref name="gameUi"/>): it lies over the play without stopping it.</summary>
    public static void Objective(SceneObject gameUi, GameManager gm)
    {
        var objective = Rect(gameUi, "Objective", new Vector2(0.5f, 0), -210, 70, 560, 150).Object;
        objective.AddComponent(new Image { Color = PanelColor });
        Label(objective, "Heading", Vector2.Zero, 24, 12, 400, 30, "MISSION", 22, color: AccentColor);
        gm.objectiveTitleText = Label(objective, "Title", Vector2.Zero, 24, 46, 512, 44, "", 32);
        var close = Button(objective, "Close", new Vector2(1, 1), -184, -56, 168, 44, "CONTINUE", gm.ObjectiveHide, 22);
        // The cursor is held for looking while the briefing lies over the play: Enter closes it.
        objective.AddComponent(new NavigationScreen { First = close });
        objective.SetActive(false);
        gm.levelObjective = objective;
    }

    /// <summary>The screens of the level's flow; returns the settings screen the pause screen opens.</summary>
    public static SettingsScreen.Built Build(SceneObject canvas, GameManager gm)
    {
        var pause = Screen(canvas, "PauseScreen", Shade);
        Label(pause, "Title", new Vector2(0.5f, 0.3f), -300, -40, 600, 70, "PAUSED", 56, HorizontalAlign.Center);
        var continueButton = Button(pause, "Continue", new Vector2(0.5f, 0.5f), -140, -30, 280, 56, "CONTINUE", gm.ContinueGame);
        var settingsButton = Button(pause, "Settings", new Vector2(0.5f, 0.5f), -140, 40, 280, 56, "SETTINGS", null);
        Button(pause, "Restart", new Vector2(0.5f, 0.5f), -140, 110, 280, 56, "RESTART", gm.LevelRestart);
        Button(pause, "Menu", new Vector2(0.5f, 0.5f), -140, 180, 280, 56, "MAIN MENU", gm.GoToMainMenu);
        // The key that paused takes the player back: Escape on the pause screen continues.
        Navigate(pause, continueButton, back: continueButton);
        pause.SetActive(false);
        gm.pauseScreen = pause;

        // The settings over the pause screen, applied to the level at once; Back returns to the pause screen.
        SceneObject? settingsScreen = null;
        var settings = SettingsScreen.Build(canvas, () =>
        {
            SoundController.instance?.soundButtonClick();
            settingsScreen!.SetActive(false);
        }, menu: null);
        settingsScreen = settings.Screen;
        settingsButton.Clicked += () =>
        {
            SoundController.instance?.soundButtonClick();
            settings.Screen.SetActive(true);
        };

        // Title, the save warning's place, the attempt's figures, the buttons: all clear of the
        // rate prompt's card at the bottom, which may come up with it.
        var complete = Screen(canvas, "LevelCompleteScreen", Shade);
        var top = new Vector2(0.5f, 0);
        Label(complete, "Title", top, -400, 84, 800, 70, "MISSION COMPLETE", 56, HorizontalAlign.Center, Good);
        SaveWarning.Build(complete, top, 156);
        var figuresCard = Rect(complete, "Figures", top, -300, 228, 600, 140).Object;
        figuresCard.AddComponent(new Image { Color = PanelColor });
        var shown = figuresCard.AddComponent(new CompletionFigures { Manager = gm });
        shown.Time = Label(figuresCard, "Time", Vector2.Zero, 24, 8, 552, 36, "", 28);
        shown.Best = Label(figuresCard, "Best", Vector2.Zero, 24, 44, 552, 30, "", 22, color: AccentColor);
        shown.Fights = Label(figuresCard, "Fights", Vector2.Zero, 24, 76, 552, 30, "", 22, color: DimTextColor);
        shown.Shots = Label(figuresCard, "Shots", Vector2.Zero, 24, 104, 552, 30, "", 22, color: DimTextColor);
        Button(complete, "Next", top, -140, 380, 280, 50, "NEXT LEVEL", gm.NextLevel);
        Button(complete, "Restart", top, -140, 438, 280, 50, "PLAY AGAIN", gm.LevelRestart);
        Button(complete, "Menu", top, -140, 496, 280, 50, "MAIN MENU", gm.GoToMainMenu);
        complete.SetActive(false);
        gm.levelCompleteScreen = complete;

        var failed = Screen(canvas, "LevelFaildScreen", Shade);
        Label(failed, "Title", new Vector2(0.5f, 0.3f), -400, -40, 800, 70, "MISSION FAILED", 56, HorizontalAlign.Center, DangerColor);
        Button(failed, "Restart", new Vector2(0.5f, 0.5f), -140, -30, 280, 56, "TRY AGAIN", gm.LevelRestart);
        Button(failed, "Menu", new Vector2(0.5f, 0.5f), -140, 40, 280, 56, "MAIN MENU", gm.GoToMainMenu);
        // Shown by the attempt's recording when the failure was being seen.
        Button(failed, Replays.AttemptWatch.SeenButton, new Vector2(0.5f, 0.5f), -140, 110, 280, 56, "How you were seen", () => Replays.DetectionCam.Show(gm.Engine!), 24).Object.SetActive(false);
        failed.SetActive(false);
        gm.levelFaildScreen = failed;

        var rate = Screen(canvas, "RateGameScreen");
        var card = Rect(rate, "Card", new Vector2(0.5f, 1), -260, -170, 520, 150).Object;
        card.AddComponent(new Image { Color = PanelColor });
        Label(card, "Text", Vector2.Zero, 20, 12, 480, 40, "Enjoying Shadowline? Rate it!", 26);
        gm.rateGameButtom = Button(card, "Rate", Vector2.Zero, 20, 80, 200, 50, "RATE", gm.RateGame, 22);
        gm.rateDoneButtom = Button(card, "Done", Vector2.Zero, 20, 80, 200, 50, "THANKS!", gm.RateGameClose, 22);
        gm.rateDoneButtom.Object.SetActive(false);
        Button(card, "Close", Vector2.Zero, 300, 80, 200, 50, "NOT NOW", gm.RateGameClose, 22);
        rate.SetActive(false);
        gm.rateGameScreen = rate;

        var loading = Screen(canvas, "LoadingScreen", new Color(10, 12, 18));
        Label(loading, "Title", new Vector2(0.5f, 0.4f), -300, -40, 600, 60, "LOADING", 44, HorizontalAlign.Center);
        var (slider, _) = Slider(loading, "Progress", new Vector2(0.5f, 0.55f), -300, 0, 600, "");
        slider.Pressable = false;
        gm.slider = slider;
        gm.progressText = Label(loading, "Percent", new Vector2(0.5f, 0.55f), -60, 50, 120, 40, "0 %", 26, HorizontalAlign.Center);
        loading.SetActive(false);
        gm.loadingScreen = loading;

        var tips = Screen(canvas, "TipsScreen", new Color(10, 12, 18));
        Label(tips, "Title", new Vector2(0.5f, 0.3f), -400, -40, 800, 60, "TIP", 40, HorizontalAlign.Center, AccentColor);
        Label(tips, "Text", new Vector2(0.5f, 0.45f), -500, -30, 1000, 60, "Silenced weapons are never heard. Crouch and keep to the shadows.", 28, HorizontalAlign.Center);
        Button(tips, "Continue", new Vector2(0.5f, 0.6f), -140, 0, 280, 56, "CONTINUE", gm.StartSceneActivation);
        tips.SetActive(false);
        gm.goTipsScreen = tips;

        // The end of a level and the way out of it leave the play behind: its interface goes with it.
        foreach (var screen in new[] { complete, failed, loading, tips })
            screen.AddComponent(new HidesPlayInterface { PlayInterface = gm.gameUi });
        return settings;
    }

    /// <summary>
    /// The panel of a level's start zone: its button opens once the player has stood in the zone
    /// long enough, and pressing it lets time run again. Hidden until the level has such a zone.
    /// </summary>
    public static SceneObject StartPanel(SceneObject canvas, GameManager gm)
    {
        var panel = Rect(canvas, "StartPanel", new Vector2(0.5f, 1), -260, -130, 520, 100).Object;
        panel.AddComponent(new Image { Color = PanelColor });
        Label(panel, "Text", Vector2.Zero, 20, 10, 480, 36, "Hold position in the start zone to get ready", 22);
        SceneObject? self = null;
        var button = Button(panel, "Ready", Vector2.Zero, 160, 50, 200, 44, "READY", () =>
        {
            self!.SetActive(false);
            gm.ObjectiveHide();
        }, 22);
        self = panel;
        panel.AddComponent<StartPanelShow>();
        return button.Object;
    }

    /// <summary>
    /// An opaque cover over the whole interface for the scene's first drawn frame, which comes
    /// before any of its objects has had a frame: without it that frame shows the HUD half built
    /// (an empty task list, no health, the start zone's panel in a level without one).
    /// </summary>
    public static void Curtain(SceneObject canvas)
    {
        var curtain = Screen(canvas, "Curtain", LoadingBackdrop);
        curtain.AddComponent<LiftAfterFirstFrame>();
    }

    private static readonly Color LoadingBackdrop = new(10, 12, 18);
}

/// <summary>Hides the play's interface (the task panel, the briefing, the HUD's buttons) the moment its screen comes up.</summary>
public sealed class HidesPlayInterface : Component, IActivate
{
    public SceneObject? PlayInterface;

    public void OnActivated() => PlayInterface?.SetActive(false);
}

/// <summary>The completion screen's card: the attempt's time, the level's best, the fights and the shots.</summary>
public sealed class CompletionFigures : Component, IActivate
{
    public GameManager? Manager;
    public Text? Time, Best, Fights, Shots;

    public void OnActivated()
    {
        var f = Manager?.figures;
        if (f == null) return;
        if (Time != null) Time.Content = "Time " + AttemptFigures.Clock(f.Seconds);
        if (Best != null)
            Best.Content = f.NewBest
                ? double.IsNaN(f.BestBefore) ? "First time through: a best time to beat" : $"New best time! The old one was {AttemptFigures.Clock(f.BestBefore)}"
                : "Best time " + AttemptFigures.Clock(f.BestBefore);
        if (Fights != null) Fights.Content = $"Alerts raised {f.Alerts}    Enemies killed {f.Kills}    Cameras destroyed {f.CamerasDestroyed}";
        if (Shots != null) Shots.Content = $"Shots fired {f.ShotsFired}, hit {f.ShotsHit}";
    }
}

/// <summary>Switches its object off at the end of the first frame's updates, once everything has had its first frame.</summary>
public sealed class LiftAfterFirstFrame : Component, IEveryFrame
{
    public LiftAfterFirstFrame() => UpdateOrder = int.MaxValue;

    public void EveryFrame() => Object.SetActive(false);
}

/// <summary>Shows the start panel only in a level that has a start zone.</summary>
public sealed class StartPanelShow : Component, IFirstFrame
{
    public void FirstFrame()
    {
        var level = Engine!.Scenes.Find("GameManager")?.GetComponent<GameManager>()?.levelGameObject;
        bool hasZone = level?.FindChild("Triggers")?.GetComponentInChildren<World.PlayerStartingTransform>() != null;
        Object.SetActive(hasZone);
    }
}
