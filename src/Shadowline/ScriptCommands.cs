using Shadowline.Engine.Scripting;

namespace Shadowline;

/// <summary>The commands a run's script may use: the engine's built-ins, then the game's own.</summary>
public static class ScriptCommands
{
    public static ScriptCommandTable Create()
    {
        var table = ScriptCommandTable.CreateDefault();
        Shadowline.Kit.KitCommands.AddTo(table);
        // Commands that reach into the game (click, toggle, warp, aim) are added to the table here.
        return table;
    }
}
