using Shadowline.Engine;
using Shadowline.Engine.UI;
using Shadowline.Kit.Minimap;

namespace TaskManagment;

/// <summary>
/// What every task object keeps towards the task system: it writes its number and kind into its
/// <see cref="TaskNumber"/> when the scene loads, reports once through <see cref="thisTaskCompleted"/>,
/// and after an accepted report switches its zone off and removes its minimap icon. Zone handlers
/// act only on colliders tagged "Player". Subclasses add their own completion steps.
/// </summary>
public abstract class TaskObject : Component, ILoad
{
    public int taskNo;
    public TaskType thisTaskName;
    public float taskTime = 5f;
    public float taskTimeResposne = 0.05f;
    public float taskTimeRun;
    public bool canRunTask;
    public bool taskCompleted;
    public SoundPlayer? audioSource;

    /// <summary>False for the one gate component whose number the content sets.</summary>
    protected virtual bool Registers => true;

    /// <summary>Where the object's minimap item sits.</summary>
    protected virtual SceneObject MinimapObject => Object;

    /// <summary>The counter text emptied once the report is accepted, if the class has one.</summary>
    protected virtual Text? CounterText => null;

    public virtual void OnLoad()
    {
        if (!Registers) return;
        var number = GetComponent<TaskNumber>();
        if (number == null)
        {
            Engine!.Log.Error($"{Object.Path}: task object has no TaskNumber");
            return;
        }
        number.taskNumber = taskNo;
        number.taskName = thisTaskName;
        Engine!.Log.Info("--------- taskno:" + taskNo);
    }

    /// <summary>The class's own steps once the manager has accepted the report.</summary>
    protected abstract void OwnCompletionSteps();

    public IEnumerator<Wait> thisTaskCompleted()
    {
        yield return Wait.Seconds(taskTimeResposne);
        var manager = TaskManager.instance;
        if (!taskCompleted || manager == null || !manager.taskReceived(thisTaskName, taskNo)) yield break;
        OwnCompletionSteps();
        var zone = GetComponent<Collider>();
        if (zone != null) zone.Enabled = false;
        MinimapObject.GetComponent<MinimapItem>()?.RemoveIcon(false);
        if (CounterText is { } counter)
        {
            counter.Content = "";
            taskCompleted = false;
        }
    }

    protected static bool IsPlayer(Collider other) => other.Object.CompareTag("Player");

    /// <summary>
    /// The whole seconds left within the current minute, as the counters show them; from the HUD's
    /// ready-made number texts, since a zone writes its counter every physics step.
    /// </summary>
    protected static string CountdownText(float secondsLeft) =>
        Shadowline.Kit.PlayerHud.Number((int)MathF.Floor(secondsLeft % 60f));

    /// <summary>
    /// One physics step of a countdown while the player stays in the zone. Returns true when the
    /// countdown has run out and the caller's completion step is due; otherwise writes the counter
    /// and, for a zone that <paramref name="works"/>, keeps the working sound and canvas going.
    /// </summary>
    protected bool CountdownStep(Text? counter, SceneObject? canvas, Image? bar, ref bool viewFillBar,
        SoundClip? sound, bool canComplete, bool works)
    {
        const float step = Clock.PhysicsStepLength;
        taskTimeRun -= step;
        bool due = taskTimeRun < 0.05f && !taskCompleted && canComplete;
        if (!due)
        {
            if (counter != null) counter.Content = CountdownText(taskTimeRun);
            if (works && !taskCompleted)
            {
                PlayOnceIfSilent(sound);
                if (canvas != null)
                {
                    canvas.SetActive(true);
                    viewFillBar = true;
                }
            }
        }
        if (viewFillBar && bar != null) bar.FillAmount += step / taskTime;
        return due;
    }

    /// <summary>
    /// A keypad's entry check: a keypad zone counts down only for a player holding the security card,
    /// which is read on entry; any other zone may always start. Returns whether the attempt starts.
    /// </summary>
    protected bool StartAttempt(bool needsCard)
    {
        if (!needsCard)
        {
            canRunTask = true;
            return true;
        }
        canRunTask = TaskManager.instance?.SCard ?? false;
        if (canRunTask) return true;
        Engine!.Log.Info("task Error: Find the secuirty card for entrance");
        taskTimeRun = taskTime;
        return false;
    }

    /// <summary>The player left before the countdown ran out: canvas, sound and counter go.</summary>
    protected void AbandonAttempt(Text? counter, SceneObject? canvas, ref bool viewFillBar)
    {
        if (canvas != null)
        {
            canvas.SetActive(false);
            viewFillBar = false;
        }
        StopSound();
        if (counter != null) counter.Content = "";
    }

    /// <summary>The common completion step: counter emptied, report started, canvas and sound off.</summary>
    protected void BeginReport(Text? counter, SceneObject? canvas)
    {
        if (counter != null) counter.Content = "";
        taskCompleted = true;
        StartRoutine(thisTaskCompleted());
        canvas?.SetActive(false);
        StopSound();
    }

    protected void StopSound()
    {
        if (audioSource != null && audioSource.IsPlaying) audioSource.Stop();
    }

    protected void PlayOnceIfSilent(SoundClip? clip)
    {
        if (audioSource == null || audioSource.IsPlaying) return;
        PlayFromStart(clip);
    }

    /// <summary>Puts <paramref name="clip"/> on the object's source and plays it; content may leave a zone silent.</summary>
    protected void PlayFromStart(SoundClip? clip)
    {
        if (audioSource == null || clip == null) return;
        audioSource.Clip = clip;
        audioSource.Play();
    }
}
