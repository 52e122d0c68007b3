using System.Numerics;
using Shadowline.Engine;
using Shadowline.Engine.UI;
using Shadowline.Kit;

namespace Shadowline.Game.Frontend;

/// <summary>
/// One row of the controls page: an action (for moving, one direction of it), the button that
/// takes a new key for it, the text naming its keyboard and mouse inputs, and its gamepad inputs.
/// </summary>
public sealed class KeyBindingRow
{
    public GameAction Action;

    /// <summary>For <see cref="GameAction.Move"/>: the direction whose keys this row holds (forwards is +Y).</summary>
    public Vector2? Direction;

    public string Caption = "";
    public Button? Button;
    public Text? KeyText;
    public Text? PadText;

    /// <summary>Whether a row of the table is one of this row's keyboard or mouse inputs.</summary>
    public bool Holds(in InputBinding<GameAction> b) =>
        b.Action == Action && (b.Source is InputSource.Key or InputSource.MouseButton or InputSource.MouseWheel)
        && (Direction is not { } d || (b.Source == InputSource.Key && b.Direction == d));
}

/// <summary>
/// The controls page: every action's keyboard and mouse inputs (each row takes a new one: press
/// it, then the key or mouse button; Escape keeps the old; the window's own F keys are not
/// taken), its gamepad inputs beside them, the
/// crouch toggle, and the default keys back. An input bound to two rows shows both in red, and a
/// line says which. Every change goes into the binding table at once (a level played meanwhile
/// follows it) and into the settings store.
/// </summary>
public sealed class KeyBindings : Component, IActivate, IEveryFrame
{
    public readonly List<KeyBindingRow> Rows = new();
    public Toggle? CrouchToggle;
    public Button? ResetKeys;
    public Text? ConflictText;
    public MenuNavigation? Navigation;

    public static readonly Color KeyColor = new(232, 236, 242);
    public static readonly Color ConflictColor = new(240, 90, 80);

    private static readonly Key[] AllKeys = Enum.GetValues<Key>();

    /// <summary>The window's own keys (frame figures, colliders, level reload, fullscreen, screenshot): never given to an action.</summary>
    public static readonly Key[] Reserved = { Key.F2, Key.F3, Key.F5, Key.F11, Key.F12 };
    private static readonly MouseButton[] AllButtons = Enum.GetValues<MouseButton>();

    private bool _wired;
    private KeyBindingRow? _listening;
    private long _listenFrom;
    private long _resumeNavigationAt = -1;
    private int _shownVersion = -1;

    /// <summary>The row waiting for an input, or null.</summary>
    public KeyBindingRow? Listening => _listening;

    private InputActions<GameAction> Actions => GameActions.For(Engine!);

    public void OnActivated()
    {
        if (!_wired) Wire();
        ShowValues();
    }

    private void Wire()
    {
        _wired = true;
        var settings = GameSettings.For(Engine!);
        foreach (var row in Rows)
            if (row.Button != null) row.Button.Clicked += () => Listen(row);
        if (ResetKeys != null) ResetKeys.Clicked += ResetBindings;
        if (CrouchToggle != null) CrouchToggle.ValueChanged += on => { Click(); settings.CrouchToggle.Value = on; };
    }

    /// <summary>Shows every row's inputs, the conflicts among them and the crouch toggle, without running handlers.</summary>
    public void ShowValues()
    {
        var actions = Actions;
        _shownVersion = actions.Version;
        CrouchToggle?.SetWithoutNotify(GameSettings.For(Engine!).CrouchToggle.Value);
        string conflict = "";
        foreach (var row in Rows)
        {
            string keys = row == _listening ? "press a key..." : Names(actions, row);
            SetText(row.KeyText, keys);
            var pad = row.Direction != null ? "Left stick" : KeyNames.For(actions, row.Action, gamepad: true);
            SetText(row.PadText, pad == "none" ? "-" : pad);
            var clash = row == _listening ? null : ClashOf(actions, row);
            if (row.KeyText != null) row.KeyText.Color = clash == null ? KeyColor : ConflictColor;
            if (clash != null && conflict.Length == 0) conflict = $"{clash.Value.Input} is bound to {row.Caption} and {clash.Value.Other.Caption}";
        }
        SetText(ConflictText, conflict);
    }

    /// <summary>The row's keyboard and mouse inputs by name: "W / Up"; "none".</summary>
    private static string Names(InputActions<GameAction> actions, KeyBindingRow row)
    {
        var names = new List<string>();
        foreach (var b in actions.Bindings)
            if (row.Holds(b) && KeyNames.Of(b) is { } name && !names.Contains(name)) names.Add(name);
        return names.Count == 0 ? "none" : string.Join(" / ", names);
    }

    /// <summary>The first of the row's inputs that another row holds too, and that row.</summary>
    private (string Input, KeyBindingRow Other)? ClashOf(InputActions<GameAction> actions, KeyBindingRow row)
    {
        foreach (var mine in actions.Bindings)
        {
            if (!row.Holds(mine) || mine.Source == InputSource.MouseWheel) continue;
            foreach (var other in Rows)
            {
                if (other == row) continue;
                foreach (var theirs in actions.Bindings)
                    if (other.Holds(theirs) && theirs.Source == mine.Source && theirs.Code == mine.Code)
                        return (KeyNames.Of(mine) ?? "", other);
            }
        }
        return null;
    }

    public void Listen(KeyBindingRow row)
    {
        Click();
        _listening = row;
        _listenFrom = Engine!.Clock.FrameCount + 1;
        if (Navigation != null) Navigation.Suspended = true;
        ShowValues();
    }

    public void EveryFrame()
    {
        var engine = Engine!;
        if (_resumeNavigationAt >= 0 && engine.Clock.FrameCount >= _resumeNavigationAt)
        {
            _resumeNavigationAt = -1;
            if (Navigation != null) Navigation.Suspended = false;
        }
        // The table changed elsewhere (the other settings screen, a restored default): show it.
        if (Actions.Version != _shownVersion) ShowValues();
        if (_listening == null || engine.Clock.FrameCount < _listenFrom) return;
        var input = engine.Input;
        foreach (var key in AllKeys)
        {
            if (key == Key.None || !input.WasPressed(key) || Array.IndexOf(Reserved, key) >= 0) continue;
            if (key != Key.Escape) Rebind(_listening, InputSource.Key, (int)key);
            StopListening();
            return;
        }
        foreach (var button in AllButtons)
        {
            if (!input.WasPressed(button)) continue;
            Rebind(_listening, InputSource.MouseButton, (int)button);
            StopListening();
            return;
        }
    }

    /// <summary>Makes the input the row's only keyboard or mouse input; its gamepad rows stay.</summary>
    public void Rebind(KeyBindingRow row, InputSource source, int code)
    {
        var engine = Engine!;
        var actions = Actions;
        var old = new List<InputBinding<GameAction>>();
        foreach (var b in actions.Bindings) if (row.Holds(b)) old.Add(b);
        foreach (var b in old) actions.Unbind(b.Action, b.Source, b.Code);
        if (row.Direction is { } d) actions.Bind(new InputBinding<GameAction>(row.Action, source, code, d));
        else actions.Bind(new InputBinding<GameAction>(row.Action, source, code, Vector2.UnitX));
        GameSettings.For(engine).Bindings.Value = actions.ToText();
        var name = KeyNames.Of(new InputBinding<GameAction>(row.Action, source, code, Vector2.UnitX));
        engine.Log.Info($"key for {row.Caption}: {name}");
    }

    public void ResetBindings()
    {
        Click();
        var engine = Engine!;
        Actions.ResetToDefaults();
        GameSettings.For(engine).Bindings.Value = "";
        engine.Log.Info("keys back to their defaults");
        StopListening();
    }

    private void StopListening()
    {
        _listening = null;
        // Resumed a frame later, so the key just taken does not also move the focus or go back.
        _resumeNavigationAt = Engine!.Clock.FrameCount + 1;
        ShowValues();
    }

    private static void Click() => SoundController.instance?.soundButtonClick();

    private static void SetText(Text? t, string s) { if (t != null) t.Content = s; }
}
