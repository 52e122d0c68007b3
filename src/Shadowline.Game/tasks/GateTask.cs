/*
 * Opens a two-leaved gate and reports its task once the leaves have come to rest. openGateTaskRun
 * raises openGateStatus, EveryFrame sees the flag and starts doorOpen, and doorOpen steps
 * GateSwing to its end before it starts thisTaskCompleted. That report gives up unless
 * taskCompleted is set, which is why openGateTaskRun sets it first.
 */
using System.Numerics;
using Shadowline.Engine;
using Shadowline.Engine.UI;
using Shadowline.Game.Core;

namespace TaskManagment;

/// <summary>
/// What the two swinging gate components share: the open completion step, the per-frame start of
/// the swing, and the swing itself followed by the report.
/// </summary>
public abstract class GateTask : TaskObject, IEveryFrame
{
    public Text? taskCounter;
    public SoundClip? DoorOpenAudio;
    /// <summary>
    /// Handed to GateSwing as a duration in seconds, so a larger value swings slower.
    /// </summary>
    public float doorAnimSpeed = 0.7f;
    public bool openGateTask;
    public bool openGateStatus;
    public readonly Vector3 byAnglesGL = new(0, -87, 0);
    public readonly Vector3 byAnglesGR = new(0, 87, 0);

    private RoutineHandle _swing;

    protected GateTask() => taskTimeResposne = 0.1f;

    protected abstract SceneObject? LeftLeaf { get; }

    protected abstract SceneObject? RightLeaf { get; }

    protected override Text? CounterText => taskCounter;

    public void openGateTaskRun()
    {
        if (taskCounter != null) taskCounter.Content = "";
        taskCompleted = true;
        if (LeftLeaf == null || RightLeaf == null)
        {
            Engine!.Log.Error("Some thing missing or wrong with open gate task");
            return;
        }
        openGateStatus = true;
        PlayFromStart(DoorOpenAudio);
    }

    public void EveryFrame()
    {
        // The flag stays up for the whole swing, so the handle check is what stops a new routine
        // starting each frame.
        if (openGateStatus && !Engine!.Routines.IsRunning(_swing)) _swing = StartRoutine(doorOpen());
    }

    public IEnumerator<Wait> doorOpen()
    {
        var swing = GateSwing.Swing(Transform, LeftLeaf!.Transform, RightLeaf!.Transform, byAnglesGL, byAnglesGR, doorAnimSpeed);
        while (swing.MoveNext()) yield return swing.Current;
        yield return Wait.Seconds(0.02f);
        openGateStatus = false;
        StartRoutine(thisTaskCompleted());
    }

    protected override void OwnCompletionSteps() => Object.SetChildActive(0, false);
}
