using Shadowline.Engine.UI;

namespace Shadowline.Engine.Scripting;

/// <summary>Script commands that work the user interface as a pointer would, and list what a scene holds.</summary>
public static class UiCommands
{
    public static void AddTo(ScriptCommandTable table)
    {
        table.Add("click", "click PATH", a => new ClickCommand(a.Rest(0)));
        table.Add("toggle", "toggle PATH on|off", a =>
        {
            if (a.Count < 2) throw a.Error(a.Count == 0 ? "arguments are missing" : "on or off is missing");
            bool on = a.Choice(a.Count - 1, "on", "off") == "on";
            // Paths may hold spaces: everything before the last word is the path.
            var rest = a.Rest(0);
            var path = rest[..rest.LastIndexOf(a[a.Count - 1], StringComparison.Ordinal)].TrimEnd();
            return new ToggleCommand(path, on);
        });
        table.Add("list", "list [PATH]", a => new ListCommand(a.Count == 0 ? null : a.Rest(0)));
    }

    /// <summary>A command aimed at the object at a path; a path that names nothing fails the run.</summary>
    private abstract class PathCommand(string path) : ScriptCommand
    {
        protected string Path { get; } = path;

        public sealed override void Begin(ScriptContext context)
        {
            var target = context.Engine.FindByPath(Path);
            if (target == null)
            {
                context.Fail(this, ObjectPaths.NothingAt(context.Engine, Path));
                Outcome = "no such object";
                return;
            }
            // A path to the wrong object is a mistake in the script; a widget that is hidden,
            // switched off or covered is not: the click simply reaches nothing, as a player's would.
            if (Missing(target) is { } missing)
            {
                context.Fail(this, $"{Text}: {TextEscape.Quote(Path)} has no {missing}");
                Outcome = $"no {missing}";
                return;
            }
            Outcome = Act(context.Engine.UI, target);
        }

        /// <summary>What the object lacks for this command, or null.</summary>
        protected abstract string? Missing(SceneObject target);

        protected abstract string Act(UiSystem ui, SceneObject target);
    }

    private sealed class ClickCommand(string path) : PathCommand(path)
    {
        protected override string? Missing(SceneObject target) =>
            target.GetComponent<Control>() == null ? "button, toggle, slider or scroll view" : null;

        protected override string Act(UiSystem ui, SceneObject target) =>
            ui.Click(target) ? $"clicked {Path}" : $"click on {Path} reached nothing";
    }

    private sealed class ToggleCommand(string path, bool on) : PathCommand(path)
    {
        protected override string? Missing(SceneObject target) => target.GetComponent<Toggle>() == null ? "toggle" : null;

        protected override string Act(UiSystem ui, SceneObject target)
        {
            var state = on ? "on" : "off";
            return ui.SetToggle(target, on) ? $"toggle {Path} {state}" : $"toggle {Path} {state} reached nothing";
        }
    }

    /// <summary>Writes the path of every object under PATH (or in every open scene) to the log, one a line.</summary>
    private sealed class ListCommand(string? path) : ScriptCommand
    {
        public override void Begin(ScriptContext context)
        {
            var engine = context.Engine;
            if (path != null && engine.FindByPath(path) == null)
            {
                context.Fail(this, ObjectPaths.NothingAt(engine, path));
                Outcome = "no such object";
                return;
            }
            var paths = ObjectPaths.Under(engine, path);
            foreach (var p in paths) engine.Log.Info($"{ScriptRunner.LogPrefix}{Where}: object {p}");
            Outcome = $"{paths.Count} object(s) listed";
        }
    }
}
