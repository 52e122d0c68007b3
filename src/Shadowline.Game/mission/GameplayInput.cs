using Shadowline.Engine;
using Shadowline.Game.Frontend;
using Shadowline.Kit;

namespace Shadowline.Game.Mission;

/// <summary>
/// What a desktop player expects around the level's flow: the pause key pauses, the cursor is held
/// for mouse look only while the level is played and free over every screen, and the player's
/// death ends the attempt as a failure; the crosshair's use target coming and going calls the
/// pickup-reticle hooks. The window losing focus pauses as the key does, so a
/// player who switches away does not come back to a lost fight. The look options go on the
/// player's body at start and the moment one changes. Runs before the screens' keyboard
/// navigation, so one press of the pause key never both pauses and continues.
/// </summary>
public sealed class GameplayInput : Component, IFirstFrame, IEveryFrame, IDestroyed
{
    private GameManager? _gm;
    private PlayerBody? _body;
    private bool _failed;
    private WindowServices? _window;
    private readonly Action _onFocusLost;
    private readonly Action _onLookChanged;
    private GameSettings? _settings;
    private InputActions<GameAction>? _actions;

    public GameplayInput()
    {
        UpdateOrder = -10;
        _onFocusLost = OnFocusLost;
        _onLookChanged = ApplyLook;
    }

    public void FirstFrame()
    {
        _gm = Engine!.Scenes.Find("GameManager")?.GetComponent<GameManager>();
        _body = PlayerBody.Find(Engine);
        if (_body != null)
        {
            _body.Died += OnDied;
            _body.UseTargetChanged += OnUseTargetChanged;
        }
        _window = Engine.Window;
        _window.FocusLost += _onFocusLost;
        _actions = GameActions.For(Engine);
        _settings = GameSettings.For(Engine);
        _settings.MouseSensitivity.Changed += _onLookChanged;
        _settings.InvertY.Changed += _onLookChanged;
        _settings.FieldOfView.Changed += _onLookChanged;
        _settings.CrouchToggle.Changed += _onLookChanged;
        ApplyLook();
    }

    public void OnDestroyed()
    {
        if (_window != null) _window.FocusLost -= _onFocusLost;
        _window = null;
        if (_settings != null)
        {
            _settings.MouseSensitivity.Changed -= _onLookChanged;
            _settings.InvertY.Changed -= _onLookChanged;
            _settings.FieldOfView.Changed -= _onLookChanged;
            _settings.CrouchToggle.Changed -= _onLookChanged;
        }
        _settings = null;
        if (_body != null)
        {
            _body.Died -= OnDied;
            _body.UseTargetChanged -= OnUseTargetChanged;
        }
    }

    private void OnUseTargetChanged(bool shown)
    {
        if (shown) _gm?.PickupItemActive();
        else _gm?.PickupItemNotActive();
    }

    private void ApplyLook()
    {
        if (_body == null || _settings == null) return;
        _body.Sensitivity = _settings.MouseSensitivity.Value;
        _body.InvertY = _settings.InvertY.Value;
        _body.FieldOfView = _settings.FieldOfView.Value;
        _body.CrouchToggle = _settings.CrouchToggle.Value;
    }

    private void OnFocusLost()
    {
        if (Object is { ActiveInHierarchy: true }) PauseIfPlaying("the window lost focus");
    }

    private void PauseIfPlaying(string why)
    {
        var gm = _gm;
        if (gm == null || ScreenUp(gm) || _failed) return;
        Engine!.Log.Info("paused: " + why);
        gm.PauseGame();
    }

    private void OnDied(PlayerBody body)
    {
        if (_failed || _gm == null) return;
        _failed = true;
        _gm.LevelFaild();
    }

    /// <summary>True while a screen lies over the play or time stands still: the cursor belongs to the player then.</summary>
    private bool ScreenUp(GameManager gm) =>
        gm.TimeScaleHardStop || Engine!.Clock.TimeScale == 0
        || Shown(gm.levelCompleteScreen) || Shown(gm.levelFaildScreen) || Shown(gm.loadingScreen) || Shown(gm.goTipsScreen);

    private static bool Shown(SceneObject? o) => o is { ActiveInHierarchy: true };

    public void EveryFrame()
    {
        var gm = _gm;
        if (gm == null) return;
        var actions = _actions!;
        if (actions.WasPressed(GameAction.Pause)) PauseIfPlaying("the pause key");
        // The HUD's briefing and automatic-fire buttons, by their keys.
        if (actions.WasPressed(GameAction.Briefing))
        {
            if (Shown(gm.levelObjective)) gm.ObjectiveHide();
            else if (!ScreenUp(gm) && !_failed) gm.ObjectiveShow(true);
        }
        if (actions.WasPressed(GameAction.AutoFire) && Shown(gm.autoFireButton) && !ScreenUp(gm)) gm.AutoFireToggle();

        if (_body == null) return;
        bool free = ScreenUp(gm) || !_body.IsAlive;
        if (free && _body.CursorLocked) _body.ReleaseCursor();
        else if (!free && !_body.CursorLocked) _body.LockCursor();
    }
}
