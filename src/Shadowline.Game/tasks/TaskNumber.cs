using Shadowline.Engine;
using TaskManagment;

namespace Shadowline.Game.Tasks;

/// <summary>Marks a task object: the 1-based task it serves and that task's kind. No behaviour of its own.</summary>
public sealed class TaskNumber : Component
{
    public int taskNumber;
    public TaskType taskName;
}
