/*
 * FirstFrame derives unlockGateTask from the task kind, and that flag then steers the whole
 * attempt. Entry asks StartAttempt for leave and refills the time, stay steps run CountdownStep
 * until it returns true and the report begins, and an early exit abandons the attempt.
 */
using Shadowline.Engine;
using Shadowline.Engine.UI;
using Shadowline.Game.Core;

namespace TaskManagment;

/// <summary>The keypad of a gate: counts down only for a player who holds the security card.</summary>
public sealed class TaskUnlockGate : TaskObject, IFirstFrame, ITriggerEntry, ITriggerStay, ITriggerExit
{
    public Text? taskCounter;
    public bool unlockGateTask;
    public SceneObject? taskCanvas;
    public SoundClip? DigitalKeypad;
    public Image? fillBarImage;
    public bool viewFillBar;

    public TaskUnlockGate() => taskTimeResposne = 0.1f;

    protected override Text? CounterText => taskCounter;

    public void FirstFrame()
    {
        audioSource = GetComponent<SoundPlayer>();
        taskCompleted = false;
        taskTimeRun = 0;
        unlockGateTask = thisTaskName == TaskType.UnlockGate;
    }

    public void TriggerEntry(Collider other)
    {
        if (!IsPlayer(other)) return;
        if (unlockGateTask && fillBarImage != null) fillBarImage.FillAmount = 0;
        // A refused attempt stops here, so child 0 keeps its state and taskTimeRun is not
        // refilled.
        if (!StartAttempt(unlockGateTask)) return;
        Object.SetChildActive(0, false);
        taskTimeRun = taskTime;
    }

    public void TriggerStay(Collider other)
    {
        if (!IsPlayer(other) || !canRunTask) return;
        if (CountdownStep(taskCounter, taskCanvas, fillBarImage, ref viewFillBar, DigitalKeypad, unlockGateTask, unlockGateTask))
            unlockGateTaskRun();
    }

    public void TriggerExit(Collider other)
    {
        // Once taskCompleted is set, leaving must change nothing, or child 0 would show again and
        // a finished task would be abandoned.
        if (!IsPlayer(other) || taskCompleted) return;
        Object.SetChildActive(0, true);
        AbandonAttempt(taskCounter, taskCanvas, ref viewFillBar);
    }

    public void unlockGateTaskRun() => BeginReport(taskCounter, taskCanvas);

    protected override void OwnCompletionSteps() => Object.SetChildActive(0, false);
}
