using Shadowline.Engine;
using Shadowline.Game.Core;
using Shadowline.Kit.Ads;

namespace Shadowline.Game.Frontend;

/// <summary>
/// The boot scene's controller. When the scene loads it writes the first-run defaults, counts the
/// run and reports it; on the first frame it asks once for advertising consent (game time stands
/// still while the panel is up), starts the ads package only after a choice exists, and after
/// <see cref="waitForSecond"/> of game time behind the loading indicator replaces itself with the menu.
/// </summary>
public sealed class LoadingManager : Component, ILoad, IFirstFrame
{
    public const string MenuSceneName = "02-Menu";

    public float waitForSecond = 1.5f;
    public SceneObject? loading;
    public SceneObject? GDPR;
    public bool UserConsentWasSet;

    public void OnLoad()
    {
        var engine = Engine!;
        LevelProgress.RecordRun(engine.Store);
        int n = engine.Store.GetInt(StaticKey.GameRunCount);
        engine.Log.Info("GameRunCount " + n);
        engine.Analytics.CustomEvent("GameRun", new Dictionary<string, object?> { ["Count"] = n });
    }

    public void FirstFrame()
    {
        UserConsentWasSet = AdMediation.Of(Engine!).IsConsentRecorded;
        if (UserConsentWasSet) LoadNextScene();
        else RunGDPR();
    }

    public void RunGDPR()
    {
        Engine!.Clock.TimeScale = 0;
        GDPR?.SetActive(true);
    }

    public void Personal() => SetGDPR(true);

    public void Random() => SetGDPR(false);

    public void SetGDPR(bool adType)
    {
        SoundController.instance?.soundButtonClick();
        AdMediation.Of(Engine!).RecordConsent(adType);
        GDPR?.SetActive(false);
        Engine!.Clock.TimeScale = 1;
        LoadNextScene();
    }

    public void PrivacyPolicy()
    {
        SoundController.instance?.soundButtonClick();
        Engine!.App.OpenUrl(StaticKey.Privacy_Link);
    }

    public void LoadNextScene()
    {
        var engine = Engine!;
        AdMediation.Of(engine).Start();
        engine.Log.Info("Advertisements Initialize");
        loading?.SetActive(true);
        StartRoutine(LoadScene(MenuSceneName));
    }

    public IEnumerator<Wait> LoadScene(string sceneName)
    {
        yield return Wait.Seconds(waitForSecond);
        Engine!.Scenes.Load(sceneName);
    }
}
