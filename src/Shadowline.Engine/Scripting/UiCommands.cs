using Shadowline.Engine.UI;

namespace Shadowline.Engine.Scripting;

/// <summary>Script commands that work the user interface as a pointer would.</summary>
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
                context.Fail(this, $"no object at '{Path}'");
                Outcome = "no such object";
                return;
            }
            Outcome = Act(context.Engine.UI, target);
        }

        protected abstract string Act(UiSystem ui, SceneObject target);
    }

    private sealed class ClickCommand(string path) : PathCommand(path)
    {
        protected override string Act(UiSystem ui, SceneObject target) =>
            ui.Click(target) ? $"clicked {Path}" : $"click on {Path} reached nothing";
    }

    private sealed class ToggleCommand(string path, bool on) : PathCommand(path)
    {
        protected override string Act(UiSystem ui, SceneObject target)
        {
            var state = on ? "on" : "off";
            return ui.SetToggle(target, on) ? $"toggle {Path} {state}" : $"toggle {Path} {state} reached nothing";
        }
    }
}
