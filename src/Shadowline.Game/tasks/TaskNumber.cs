using Shadowline.Game.Mission;
using Shadowline.Game.Frontend;
using Shadowline.Engine;
using Shadowline.Game.Core;

namespace TaskManagment;

/// <summary>Marks a task object: the 1-based position in the level's task list it serves, and its kind.</summary>
public sealed class TaskNumber : Component
{
    public int taskNumber;
    public TaskType taskName;
}
