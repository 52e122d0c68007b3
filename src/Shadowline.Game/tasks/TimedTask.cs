using Shadowline.Engine;
using Shadowline.Engine.UI;
using Shadowline.Game.Core;

namespace TaskManagment;

/// <summary>
/// The timed zone: while the player stays, a countdown runs on the counter text, the progress bar
/// fills and the working sound repeats; when it runs out the task reports. Leaving early starts it
/// over at the next entry. Subclasses say which indicator children show when.
/// </summary>
public abstract class TimedTask : TaskObject, IFirstFrame, ITriggerEntry, ITriggerStay, ITriggerExit
{
    public Text? taskCounter;
    public SceneObject? taskCanvas;
    public SoundClip? audioForTask;
    public Image? fillBarImage;
    public bool viewFillBar;

    /// <summary>Indicator children shown while the player is away.</summary>
    protected abstract ReadOnlySpan<int> Indicators { get; }

    /// <summary>Whether this object's countdown can complete (and plays its sound and canvas).</summary>
    protected virtual bool CanComplete => true;

    protected override Text? CounterText => taskCounter;

    public virtual void FirstFrame()
    {
        audioSource = GetComponent<SoundPlayer>();
        taskCompleted = false;
        taskTimeRun = 0;
        SetIndicators(true);
    }

    public void TriggerEntry(Collider other)
    {
        if (!IsPlayer(other)) return;
        SetIndicators(false);
        taskTimeRun = taskTime;
        if (fillBarImage != null) fillBarImage.FillAmount = 0;
    }

    public void TriggerStay(Collider other)
    {
        if (!IsPlayer(other)) return;
        if (CountdownStep(taskCounter, taskCanvas, fillBarImage, ref viewFillBar, audioForTask, CanComplete, CanComplete))
            setBombTaskRun();
    }

    public void TriggerExit(Collider other)
    {
        if (!IsPlayer(other) || taskCompleted) return;
        SetIndicators(true);
        AbandonAttempt(taskCounter, taskCanvas, ref viewFillBar);
    }

    /// <summary>The completion step, named alike in all timed device tasks.</summary>
    public void setBombTaskRun() => BeginReport(taskCounter, taskCanvas);

    protected void SetIndicators(bool shown)
    {
        foreach (int i in Indicators) Object.SetChildActive(i, shown);
    }

    protected override void OwnCompletionSteps() => SetIndicators(false);
}

/// <summary>Hack a device: stay in the zone; reports whatever kind it is given.</summary>
public sealed class TaskHackDevice : TimedTask
{
    private static readonly int[] Shown = { 0, 1 };

    protected override ReadOnlySpan<int> Indicators => Shown;
}

/// <summary>Stop a radio tower: stay in the zone; reports whatever kind it is given.</summary>
public sealed class TaskStopRadioTower : TimedTask
{
    private static readonly int[] Shown = { 0 };

    protected override ReadOnlySpan<int> Indicators => Shown;
}

/// <summary>Plant a bomb: only a <c>SetBomb</c> object completes; its child 2, the planted bomb, shows then.</summary>
public sealed class TaskSetBomb : TimedTask
{
    private static readonly int[] Shown = { 0 };

    public bool setBombTask;

    public TaskSetBomb() => taskTimeResposne = 0.1f;

    protected override ReadOnlySpan<int> Indicators => Shown;

    protected override bool CanComplete => setBombTask;

    public override void FirstFrame()
    {
        base.FirstFrame();
        setBombTask = thisTaskName == TaskType.SetBomb;
        Object.SetChildActive(1, true);
        Object.SetChildActive(2, false);
    }

    protected override void OwnCompletionSteps()
    {
        Object.SetChildActive(0, false);
        Object.SetChildActive(1, false);
        Object.SetChildActive(2, true);
    }
}
