using System.Numerics;
using Shadowline.Engine;
using Shadowline.Engine.UI;
using Shadowline.Game.Mission;
using Shadowline.Kit;
using static Shadowline.Game.Screens.MenuWidgets;

namespace Shadowline.Game.Screens;

/// <summary>
/// Short key hints in the first level, each the first time its action is needed: how to move
/// once the briefing is closed, the briefing and pause keys a little later, crouching when a
/// soldier is near, firing when the crosshair first rests on one, reloading when the magazine
/// first runs dry, switching weapons once there are two. Each shows for a few seconds, one at a
/// time, names the keys as they are bound now, and is shown once: the settings store remembers
/// it ("hint.NAME"), so a replay of the level does not tell it again.
/// </summary>
public sealed class KeyHints : Component, IFirstFrame, IEveryFrame
{
    public const string KeyPrefix = "hint.";

    /// <summary>Seconds of game time a hint stays up.</summary>
    public const float ShownSeconds = 6f;

    /// <summary>The level whose hints these are.</summary>
    public int Level = 1;

    public GameManager? Manager;
    public Text? Line;

    private enum Hint { Move, Briefing, Crouch, Fire, Reload, Weapons }

    private static readonly Hint[] All = Enum.GetValues<Hint>();
    private static readonly string[] Names = { "move", "briefing", "crouch", "fire", "reload", "weapons" };

    private bool _on;
    private double _playingSince = double.NaN, _shownUntil;
    private PlayerBody? _body;
    private SceneObject? _placed;
    private InputActions<GameAction>? _actions;
    private readonly bool[] _done = new bool[All.Length];

    public void FirstFrame()
    {
        var engine = Engine!;
        _on = Manager != null && Manager.levelNo == Level;
        _body = PlayerBody.Find(engine);
        _actions = GameActions.For(engine);
        for (int i = 0; i < All.Length; i++) _done[i] = engine.Store.GetInt(KeyPrefix + Names[i]) == 1;
        _placed = Manager?.levelGameObject?.FindChild("Enemies")?.FindChild("StaticEnemies");
        Line?.Object.SetActive(false);
    }

    public void EveryFrame()
    {
        if (!_on || Manager is not { } gm || _body is not { IsAlive: true } body || Line == null) return;
        var clock = Engine!.Clock;
        if (Line.Object.ActiveSelf)
        {
            if (clock.GameTime >= _shownUntil) Line.Object.SetActive(false);
            return;
        }
        // Only while the level is played: no briefing, no screen, time running.
        if (clock.TimeScale == 0 || gm.levelObjective is { ActiveInHierarchy: true } || gm.TimeScaleHardStop)
            return;
        if (double.IsNaN(_playingSince)) _playingSince = clock.GameTime;
        for (int i = 0; i < All.Length; i++)
            if (!_done[i] && Needed(All[i], gm, body, clock.GameTime - _playingSince))
            {
                Show(i, clock.GameTime);
                return;
            }
    }

    private bool Needed(Hint hint, GameManager gm, PlayerBody body, double playing) => hint switch
    {
        Hint.Move => true,
        Hint.Briefing => playing > 8,
        Hint.Crouch => SoldierWithin(gm, _placed, body, 15f),
        Hint.Fire => body.Aim.HasAimHit && body.Aim.AimHit.Object.Layer == KitLayers.Enemy,
        Hint.Reload => body.Inventory?.Current is { Kind: WeaponKind.Firearm, Magazine: 0, Reserve: > 0 },
        Hint.Weapons => OwnedWeapons(body) >= 2,
        _ => false,
    };

    private void Show(int i, double now)
    {
        var a = _actions!;
        string K(GameAction action) => "[" + KeyNames.First(a, action) + "]";
        Line!.Content = All[i] switch
        {
            Hint.Move => $"[{MoveKeys(a)}] move   [Mouse] look   {K(GameAction.Run)} run   {K(GameAction.Jump)} jump",
            Hint.Briefing => $"{K(GameAction.Briefing)} the briefing again   {K(GameAction.Pause)} pause and settings",
            Hint.Crouch => $"A soldier is near: {K(GameAction.Crouch)} crouch to move quieter and lower",
            Hint.Fire => $"{K(GameAction.Fire)} fire   {K(GameAction.Aim)} aim down the sights",
            Hint.Reload => $"Magazine empty: {K(GameAction.Reload)} reload",
            _ => $"{K(GameAction.Weapon1)} to {K(GameAction.Weapon4)} or {K(GameAction.SwitchWeapon)} switch weapons",
        };
        Line.Object.SetActive(true);
        _shownUntil = now + ShownSeconds;
        _done[i] = true;
        Engine!.Store.SetInt(KeyPrefix + Names[i], 1);
        Engine.Log.Info($"hint {Names[i]}: {Line.Content}");
    }

    /// <summary>The first key of each way to move, forwards, left, back, right: "W A S D".</summary>
    private static string MoveKeys(InputActions<GameAction> actions)
    {
        var names = new List<string>();
        foreach (var way in new[] { new Vector2(0, 1), new Vector2(-1, 0), new Vector2(0, -1), new Vector2(1, 0) })
            foreach (var b in actions.Bindings)
                if (b.Action == GameAction.Move && b.Source == InputSource.Key && b.Direction == way)
                {
                    names.Add(KeyNames.Of((Key)b.Code));
                    break;
                }
        return string.Join(" ", names);
    }

    private static bool SoldierWithin(GameManager gm, SceneObject? placed, PlayerBody body, float metres)
    {
        var at = body.Transform.Position;
        foreach (var ai in gm.SpawnedEnemies)
            if (ai.soldierLive && ai.Object.ActiveInHierarchy && Vector3.DistanceSquared(ai.Transform.Position, at) < metres * metres) return true;
        if (placed == null) return false;
        for (int i = 0; i < placed.ChildCount; i++)
        {
            var o = placed.GetChild(i);
            if (o.ActiveInHierarchy && o.GetComponent<AI>() is { soldierLive: true } && Vector3.DistanceSquared(o.Transform.Position, at) < metres * metres) return true;
        }
        return false;
    }

    private static int OwnedWeapons(PlayerBody body)
    {
        var inventory = body.Inventory;
        if (inventory == null) return 0;
        int n = 0;
        for (int i = 0; i < inventory.SlotCount; i++)
            if (inventory[i] is { Owned: true, Kind: not WeaponKind.EmptyHands }) n++;
        return n;
    }

    /// <summary>The hint's line, low in the middle of the screen, outlined so it reads over anything.</summary>
    public static KeyHints Build(SceneObject gameUi, GameManager gm)
    {
        var line = Label(gameUi, "KeyHint", new Vector2(0.5f, 1), -500, -200, 1000, 36, "", 24, HorizontalAlign.Center);
        line.Outline = new Color(0, 0, 0, 230);
        return gameUi.AddComponent(new KeyHints { Manager = gm, Line = line });
    }
}
