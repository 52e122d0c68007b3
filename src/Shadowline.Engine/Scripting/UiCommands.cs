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

    private sealed class ClickCommand(string path) : ScriptCommand
    {
        public override void Begin(ScriptContext context)
        {
            var target = context.Engine.FindByPath(path);
            if (target == null)
            {
                context.Fail(this, $"no object at '{path}'");
                Outcome = "no such object";
                return;
            }
            Outcome = context.Engine.UI.Click(target) ? $"clicked {path}" : $"click on {path} reached nothing";
        }
    }

    private sealed class ToggleCommand(string path, bool on) : ScriptCommand
    {
        public override void Begin(ScriptContext context)
        {
            var target = context.Engine.FindByPath(path);
            if (target == null)
            {
                context.Fail(this, $"no object at '{path}'");
                Outcome = "no such object";
                return;
            }
            Outcome = context.Engine.UI.SetToggle(target, on)
                ? $"toggle {path} {(on ? "on" : "off")}"
                : $"toggle {path} {(on ? "on" : "off")} reached nothing";
        }
    }
}
