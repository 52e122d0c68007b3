using Shadowline.Engine;
using Shadowline.Game.Core;

namespace TaskManagment;

/// <summary>
/// One gate component for either kind, chosen by <see cref="TaskObject.thisTaskName"/>: a keypad
/// (with the card, no progress bar) for <c>UnlockGate</c>, a swinging gate for <c>OpenGate</c>.
/// Its <see cref="TaskNumber"/> is set in the content; its minimap item sits on child 0.
/// </summary>
public sealed class TaskWorking : GateTask, IFirstFrame, ITriggerEntry, ITriggerStay, ITriggerExit
{
    public bool unlockGateTask;
    public SceneObject? taskCanvas;
    public SoundClip? DigitalKeypad;
    public SceneObject? animGateLeft;
    public SceneObject? animGateRight;

    protected override bool Registers => false;

    protected override SceneObject MinimapObject => Object.GetChildOrNull(0) ?? Object;

    protected override SceneObject? LeftLeaf => animGateLeft;

    protected override SceneObject? RightLeaf => animGateRight;

    public void FirstFrame()
    {
        audioSource = GetComponent<SoundPlayer>();
        taskCompleted = false;
        taskTimeRun = 0;
        if (thisTaskName == TaskType.OpenGate) openGateTask = true;
        else if (thisTaskName == TaskType.UnlockGate) unlockGateTask = true;
    }

    public void TriggerEntry(Collider other)
    {
        if (!IsPlayer(other)) return;
        if (!StartAttempt(unlockGateTask)) return;
        Object.SetChildActive(0, false);
        taskTimeRun = taskTime;
    }

    public void TriggerStay(Collider other)
    {
        if (!IsPlayer(other) || !canRunTask) return;
        bool noBar = false;
        if (!CountdownStep(taskCounter, taskCanvas, null, ref noBar, DigitalKeypad, canComplete: true, works: unlockGateTask))
            return;
        if (openGateTask) openGateTaskRun();
        if (unlockGateTask) unlockGateTaskRun();
    }

    public void TriggerExit(Collider other)
    {
        if (!IsPlayer(other) || taskCompleted) return;
        Object.SetChildActive(0, true);
        bool noBar = false;
        AbandonAttempt(taskCounter, taskCanvas, ref noBar);
    }

    public void unlockGateTaskRun() => BeginReport(taskCounter, taskCanvas);
}
