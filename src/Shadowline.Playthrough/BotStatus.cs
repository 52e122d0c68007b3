using Shadowline.Engine;
using TaskManagment;

namespace Shadowline.Playthrough;

/// <summary>What the bot is about now, kept in parts so that a frame writes no text; put together only when asked.</summary>
internal sealed class BotStatus
{
    private string _doing = "starting";

    /// <summary>The step of the work under way ("waiting for a watcher to look away"), or null.</summary>
    public string? Step { get; set; }

    /// <summary>The task being worked, 0 for none.</summary>
    public int Task { get; private set; }

    public TaskType Kind { get; private set; }

    /// <summary>What the bot is shooting or throwing at, or null.</summary>
    public SceneObject? Shooting { get; set; }

    public void Say(string doing)
    {
        _doing = doing;
        Task = 0;
        Step = null;
        Shooting = null;
    }

    public void Working(int task, TaskType kind)
    {
        Say("");
        Task = task;
        Kind = kind;
    }

    public string Doing
    {
        get
        {
            var what = Task > 0 ? $"task {Task} ({Kind})" : _doing;
            if (Shooting != null) what += $": shooting {Shooting.Name}";
            return Step == null ? what : what + ": " + Step;
        }
    }
}
