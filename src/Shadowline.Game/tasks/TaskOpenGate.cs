/*
 * Entering the zone arms the task and refills the countdown, each stay step runs it down through
 * CountdownStep, and openGateTaskRun is called when that returns true. Entry arms it only if
 * FirstFrame found the kind to be OpenGate.
 */
using Shadowline.Engine;
using Shadowline.Game.Core;

namespace TaskManagment;

/// <summary>A gate: a bare countdown in its zone, then its two leaves swing open, then it reports.</summary>
public sealed class TaskOpenGate : GateTask, IFirstFrame, ITriggerEntry, ITriggerStay
{
    public SceneObject? gateAnimLeft;
    public SceneObject? gateAnimRight;

    protected override SceneObject? LeftLeaf => gateAnimLeft;

    protected override SceneObject? RightLeaf => gateAnimRight;

    public void FirstFrame()
    {
        audioSource = GetComponent<SoundPlayer>();
        taskCompleted = false;
        taskTimeRun = 0;
        openGateTask = thisTaskName == TaskType.OpenGate;
    }

    public void TriggerEntry(Collider other)
    {
        if (!IsPlayer(other)) return;
        if (openGateTask)
        {
            canRunTask = true;
            Object.SetChildActive(0, false);
        }
        taskTimeRun = taskTime;
    }

    public void TriggerStay(Collider other)
    {
        if (!IsPlayer(other) || !canRunTask) return;
        // CountdownStep wants a flag by reference; with no progress bar here, a throwaway local
        // serves and its value is dropped.
        bool noBar = false;
        if (CountdownStep(taskCounter, null, null, ref noBar, null, openGateTask, works: false)) openGateTaskRun();
    }
}
