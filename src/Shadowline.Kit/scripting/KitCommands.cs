using System.Numerics;
using Shadowline.Engine;
using Shadowline.Engine.Scripting;

namespace Shadowline.Kit;

/// <summary>Script commands that play the first-person kit: warp, aim, fire and use.</summary>
public static class KitCommands
{
    public static void AddTo(ScriptCommandTable table)
    {
        table.Add("warp", "warp PATH", a => new WarpCommand(a.Rest(0)));
        table.Add("aim", "aim PATH", a => new AimCommand(a.Rest(0)));
        table.Add("fire", "fire [N]", a =>
        {
            if (a.Count > 1) throw a.Error("too many arguments");
            return new FireCommand(a.Count == 0 ? 1 : a.Int(0, "the number of trigger pulls", min: 1));
        });
        table.Add("use", "use", a =>
        {
            a.ExpectCount(0);
            return new UseCommand();
        });
        Soldiers.SoldierCommands.AddTo(table);
    }

    /// <summary>A command on the player and the object at a path; either missing fails the run.</summary>
    private abstract class PlayerPathCommand(string path) : ScriptCommand
    {
        public sealed override void Begin(ScriptContext context)
        {
            var player = PlayerBody.Find(context.Engine);
            var target = context.Engine.FindByPath(path);
            if (player == null) { context.Fail(this, "there is no player"); Outcome = "no player"; return; }
            if (target == null) { context.Fail(this, $"no object at '{path}'"); Outcome = "no such object"; return; }
            Outcome = Act(player, target, path);
        }

        protected abstract string Act(PlayerBody player, SceneObject target, string path);
    }

    private sealed class WarpCommand(string path) : PlayerPathCommand(path)
    {
        protected override string Act(PlayerBody player, SceneObject target, string path)
        {
            player.Teleport(target.Transform.Position);
            return $"player at {path}";
        }
    }

    private sealed class AimCommand(string path) : PlayerPathCommand(path)
    {
        protected override string Act(PlayerBody player, SceneObject target, string path)
        {
            // The middle of what can be hit, not its pivot (often at its feet).
            var point = target.GetComponent<Collider>()?.WorldCenter ?? target.Transform.Position;
            var dir = point - player.EyePosition;
            if (dir.LengthSquared() < 1e-8f) return $"already at {path}";
            dir = Vector3.Normalize(dir);
            float yaw = MathF.Atan2(-dir.X, -dir.Z) * Euler.Rad2Deg;
            float pitch = MathF.Asin(Math.Clamp(dir.Y, -1f, 1f)) * Euler.Rad2Deg;
            player.SetLook(yaw, pitch);
            return $"aiming at {path}";
        }
    }

    /// <summary>The first key or mouse button bound to an action, pressed and released as a player would.</summary>
    private static bool FindBinding(InputActions<GameAction> actions, GameAction action, out InputBinding<GameAction> binding)
    {
        foreach (var b in actions.Bindings)
        {
            if (b.Action == action && b.Source is InputSource.Key or InputSource.MouseButton)
            {
                binding = b;
                return true;
            }
        }
        binding = default;
        return false;
    }

    private static void Press(InputState input, in InputBinding<GameAction> b, bool down)
    {
        if (b.Source == InputSource.Key) input.SetKey((Key)b.Code, down);
        else input.SetMouseButton((MouseButton)b.Code, down);
    }

    /// <summary>
    /// Pulls the trigger N times through the fire action: each pull waits until the weapon in hand
    /// is ready (its fire interval passed, a reload done; at most <see cref="MaxReadyFrames"/>),
    /// holds the trigger until a shot goes (at most <see cref="MaxHoldFrames"/>, for a weapon that
    /// cannot fire), then lets go for a frame. So "fire 3" is three shots from a pistol and from a
    /// rifle alike, at any frame rate.
    /// </summary>
    private sealed class FireCommand(int pulls) : ScriptCommand
    {
        public const int MaxHoldFrames = 60;
        public const int MaxReadyFrames = 240; // the longest reload, with room to spare
        private InputBinding<GameAction> _binding;
        private int _done, _shots, _heldFrames, _waitFrames;
        private bool _held, _finished, _waiting;
        private double _lastShot;
        private Weapon? _weapon;

        public override void Begin(ScriptContext context)
        {
            if (!FindBinding(GameActions.For(context.Engine), GameAction.Fire, out _binding))
            {
                context.Fail(this, "nothing is bound to fire");
                Outcome = "no binding";
                _finished = true;
                return;
            }
            _waiting = true;
        }

        private void Pull(ScriptContext context)
        {
            _waiting = false;
            _lastShot = _weapon?.LastShotTime ?? 0;
            _heldFrames = 0;
            Press(context.Engine.Input, _binding, true);
            _held = true;
        }

        public override bool IsFinished(ScriptContext context)
        {
            if (_finished) return true;
            if (_waiting)
            {
                _weapon = PlayerBody.Find(context.Engine)?.Inventory?.Current;
                if (_weapon is { Ready: false } && ++_waitFrames < MaxReadyFrames) return false;
                _waitFrames = 0;
                Pull(context);
                return false;
            }
            if (_held)
            {
                bool shot = _weapon != null && _weapon.LastShotTime != _lastShot;
                if (!shot && _weapon != null && ++_heldFrames < MaxHoldFrames) return false;
                if (shot) _shots++;
                Press(context.Engine.Input, _binding, false);
                _held = false;
                _done++;
                return false; // the release needs a frame of its own
            }
            if (_done < pulls)
            {
                _waiting = true;
                return IsFinished(context);
            }
            _finished = true;
            Outcome = $"{_shots} shot{(_shots == 1 ? "" : "s")} from {pulls} pull{(pulls == 1 ? "" : "s")}";
            return true;
        }
    }

    /// <summary>Presses the use action once.</summary>
    private sealed class UseCommand : ScriptCommand
    {
        public override void Begin(ScriptContext context)
        {
            if (!FindBinding(GameActions.For(context.Engine), GameAction.Use, out var b))
            {
                context.Fail(this, "nothing is bound to use");
                Outcome = "no binding";
                return;
            }
            Press(context.Engine.Input, b, true);
            Press(context.Engine.Input, b, false);
            var target = PlayerBody.Find(context.Engine)?.UseTarget;
            Outcome = target != null ? $"use pressed at {target.Path}" : "use pressed with nothing in reach";
        }
    }
}
