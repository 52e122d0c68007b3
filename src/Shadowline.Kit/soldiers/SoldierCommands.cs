using Shadowline.Engine.Scripting;

namespace Shadowline.Kit.Soldiers;

/// <summary>Script commands on soldiers: <c>kill PATH</c>.</summary>
public static class SoldierCommands
{
    public static void AddTo(ScriptCommandTable table) =>
        table.Add("kill", "kill PATH", a => new KillCommand(a.Rest(0)));

    /// <summary>Kills the soldier at PATH as a lethal hit from the player would; no soldier there fails the run.</summary>
    private sealed class KillCommand(string path) : ScriptCommand
    {
        public override void Begin(ScriptContext context)
        {
            var obj = context.Engine.FindByPath(path);
            var brain = obj?.GetComponentInParent<SoldierBrain>() ?? obj?.GetComponentInChildren<SoldierBrain>();
            if (brain == null)
            {
                context.Fail(this, $"no soldier at '{path}'");
                Outcome = "no such soldier";
                return;
            }
            Outcome = brain.Kill() ? $"killed {path}" : $"{path} was already dead";
        }
    }
}
