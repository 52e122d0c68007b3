using Shadowline.Engine;
using Shadowline.Game.Core;

namespace TaskManagment;

/// <summary>A task done as soon as the player enters its zone; the report follows half a second later.</summary>
public sealed class TaskReachPoint : TaskObject, IFirstFrame, ITriggerEntry
{
    public TaskReachPoint()
    {
        taskTime = 1f;
        taskTimeResposne = 0.5f;
    }

    public void FirstFrame()
    {
        audioSource = GetComponent<SoundPlayer>();
        canRunTask = true;
        taskCompleted = false;
    }

    public void TriggerEntry(Collider other)
    {
        if (!IsPlayer(other) || !canRunTask) return;
        canRunTask = false;
        taskCompleted = true;
        StartRoutine(thisTaskCompleted());
    }

    protected override void OwnCompletionSteps()
    {
        taskCompleted = false;
        Object.SetChildActive(0, false);
    }
}
