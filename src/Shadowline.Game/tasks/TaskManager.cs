/*
 * Keeps the books of the level being played, from reading its task list to ending it in success or
 * failure. OnLoad registers the instance and picks the level root; FirstFrame then copies the
 * catalogue entry, fills the panel and arms the counters. Zone reports, kills and destroyed
 * cameras meet in taskReceived, and each step forward goes to TaskAnalyzer, which calls back when
 * it reaches a condition task. Failure takes its own path: an alert starts the delayed gameFailed.
 */
using Shadowline.Game.Mission;
using System.Globalization;
using Shadowline.Engine;
using Shadowline.Engine.UI;
using Shadowline.Game.Core;

namespace TaskManagment;

/// <summary>
/// The task system's controller. The road of a completion, in order:
/// <list type="number">
/// <item>a task object, the card pickup or a counter calls <see cref="taskReceived"/>;</item>
/// <item>a kind the level does not list is refused, and so is an unlock before the card;</item>
/// <item>the entry is ticked on the panel and the task-complete sound plays if the source is free;</item>
/// <item>after the last task the destination is revealed, otherwise the running number steps on and
/// the analyzer shows the next objects;</item>
/// <item>the remaining count is written;</item>
/// <item>entering the destination then completes the level through the mission controller.</item>
/// </list>
/// </summary>
public sealed class TaskManager : Component, ILoad, IFirstFrame
{
    /// <summary>
    /// Looked up in the current engine on each read, so it is null when no engine is current;
    /// callers go through a null check.
    /// </summary>
    public static TaskManager? instance => GameEngine.Current?.Instances.Get<TaskManager>();

    public SceneObject? allLevels;
    public SceneObject? taskAnalyzerObj;
    public SceneObject? taskUiObj;
    public bool gameOverOnAlert;
    public bool npcIsOnAlert;
    public GameManager? gameManager;
    public int levelNo;
    /// <summary>
    /// Entry i here, description i in taskInfo and child i of taskUiObj stand for the same task,
    /// while task numbers and the Pos fields hold i + 1.
    /// </summary>
    public List<TaskType> levelTaskTypes = new();
    public int taskNameCount;
    public List<string> taskInfo = new();
    public int totalTask;
    /// <summary>
    /// Counts accepted reports. An armed condition task is added separately wherever this is
    /// compared with totalTask.
    /// </summary>
    public int totalTaskCompleted;
    public Text? taskRemainingCount;
    public int taskNoRuning;
    public bool invincibleTask;
    public bool destroyAllCctvTask;
    public int getTotalCctvCount;
    public int getTotalCctvDestroy;
    public bool KillAllEmenyTask;
    public int getTotalEnemyCount;
    public int getTotalEnemyDie;
    public SoundClip? taskCompleteAudio;
    public bool SCard;
    public int SCardTaskPos;
    public int KillAllEmenyTaskPos;
    public int DestroyAllCctvTaskPos;
    public int invincibleTaskPos;
    public SceneObject? levelGameObject;
    public SceneObject? DestinationPoint;
    public SoundPlayer? audioSource;

    private TaskAnalyzer? _analyzer;

    public void OnLoad()
    {
        // One manager per gameplay scene: a new scene's manager replaces the last one's.
        var held = Engine!.Instances.Get<TaskManager>();
        if (held != null) Engine.Instances.Unregister(held);
        Engine.Instances.Register(this);

        levelNo = LevelProgress.ReadLevelToPlay(Engine, allLevels);
        if (allLevels != null && levelNo - 1 < allLevels.ChildCount)
        {
            levelGameObject = allLevels.GetChild(levelNo - 1);
            taskAnalyzerObj = levelGameObject.FindChild("Tasks");
        }
        else Engine.Log.Error($"{Object.Path}: no level root for level {levelNo}");
        // Set here rather than in FirstFrame, because the analyzer's first frame may already step
        // the number on through thisIsInvincibleTask, and a later reset would lose that step.
        taskNoRuning = 1;
    }

    public void FirstFrame()
    {
        audioSource = GetComponent<SoundPlayer>();
        gameManager ??= Engine!.Scenes.Find("GameManager")?.GetComponent<GameManager>();
        totalTaskCompleted = 0;

        var info = GameData.instance?.getSelectedLevelInformation(levelNo - 1);
        if (info != null)
        {
            levelTaskTypes.AddRange(info.TypesOfTasks);
            taskInfo.AddRange(info.levelTaskDescription);
            gameOverOnAlert = info.alertGameOver;
        }
        taskNameCount = levelTaskTypes.Count;
        // The completion checks compare against this number of descriptions; a differing number of
        // kinds is only logged.
        totalTask = taskInfo.Count;
        if (taskNameCount != totalTask)
            Engine!.Log.Error("Task info quantity not matching with task name quantity");
        // One kind that fails on alert is enough to turn the rule on, even where the catalogue
        // entry leaves it off.
        foreach (var kind in levelTaskTypes)
            if (TaskKinds.Of(kind).FailsOnAlert) gameOverOnAlert = true;

        SetTasktoUI();
        getTotalCctvDestroy = 0;
        getTotalEnemyDie = 0;
        // Needs levelTaskTypes filled and gameManager looked up, since the enemy and camera totals
        // are read from it here, once.
        setThisLevelTask();
        DestinationPoint = levelGameObject?.FindChild("DestinationPoint");
    }

    public void SetTasktoUI()
    {
        if (taskUiObj == null) return;
        for (int i = 0; i < totalTask && i < taskUiObj.ChildCount; i++)
        {
            var entry = taskUiObj.GetChild(i);
            entry.SetActive(true);
            var text = entry.FindChild("Text")?.GetComponent<Text>();
            if (text != null) text.Content = taskInfo[i];
        }
    }

    /// <summary>Arms the counters and notes where the card and the condition stand in the list, by the table of kinds.</summary>
    public void setThisLevelTask()
    {
        for (int i = 0; i < levelTaskTypes.Count; i++)
        {
            // Positions are 1-based: a card listed third gives SCardTaskPos 3. If two entries fall
            // in the same case, the later position stays.
            int p = i + 1;
            var row = TaskKinds.Of(levelTaskTypes[i]);
            switch (row.CompletedBy)
            {
                case TaskCompletion.Counter when row.Counts == TaskCounter.Enemies:
                    KillAllEmenyTask = true;
                    KillAllEmenyTaskPos = p;
                    getTotalEnemyCount = gameManager?.totalEnemyCount ?? 0;
                    break;
                case TaskCompletion.Counter when row.Counts == TaskCounter.Cameras:
                    destroyAllCctvTask = true;
                    getTotalCctvCount = gameManager?.totalCctvCount ?? 0;
                    gameManager?.levelCctvCountText?.Object.Parent?.SetActive(true);
                    DestroyAllCctvTaskPos = p;
                    break;
                case TaskCompletion.Card:
                    SCardTaskPos = p;
                    break;
                case TaskCompletion.Condition:
                    invincibleTaskPos = p;
                    break;
            }
        }
    }

    /// <summary>
    /// Returns whether the report was accepted; a TaskObject runs its own completion steps and
    /// switches its zone off only on true.
    /// </summary>
    public bool taskReceived(TaskType taskName, int taskNo)
    {
        if (!levelTaskTypes.Contains(taskName)) return false;
        var row = TaskKinds.Of(taskName);
        // The card's own report sets the flag before anything else, and from then on kinds that
        // need the card pass, as do the keypad checks in StartAttempt.
        if (row.CompletedBy == TaskCompletion.Card) SCard = true;
        else if (row.NeedsCard && !SCard)
        {
            Engine!.Log.Info("task Error: Find the secuirty card for entrance");
            return false;
        }
        taskIsCompleted(taskName, taskNo);
        return true;
    }

    public void taskIsCompleted(TaskType nameT, int taskN)
    {
        totalTaskCompleted += 1;
        Engine!.Log.Info("Task Complete: " + TaskKinds.NameOf(nameT));
        updateCompletedTaskonUI(nameT, taskN);
        // An armed condition task counts as one without a report. With four entries, the first a
        // condition, the third report gives 3 + 1 == 4 and reveals the destination.
        if (totalTaskCompleted + (invincibleTask ? 1 : 0) == totalTask)
        {
            DestinationPoint?.GetChildOrNull(0)?.SetActive(true);
            Engine.Log.Info("Task DestinationPoint: for popup");
        }
        else moveToNextTask();
        // The armed condition is left out here, so in that example the panel still shows 4 - 3 = 1
        // until the destination is entered.
        taskRemainingUpdate(totalTask, totalTaskCompleted);
    }

    public void moveToNextTask()
    {
        taskNoRuning += 1;
        Engine!.Log.Info("taskNoRuning:---- " + taskNoRuning);
        _analyzer ??= taskAnalyzerObj?.GetComponent<TaskAnalyzer>();
        // May come back into this method: if the new entry is a condition, the analyzer calls
        // thisIsInvincibleTask, which steps on again. A number past the list's end makes
        // taskUpdate return at once, which ends the chain.
        _analyzer?.taskUpdate(taskNoRuning);
    }

    public void thisIsInvincibleTask(int taskNo)
    {
        // Named from the analyzer's list, which is built by then; this manager's may not be yet.
        _analyzer ??= taskAnalyzerObj?.GetComponent<TaskAnalyzer>();
        var list = _analyzer?.TaskLevelInformation;
        // The kind found here serves the log line only; the flag is raised and the number steps on
        // whatever it is.
        var kind = list != null && taskNo >= 1 && taskNo <= list.Count ? list[taskNo - 1].MyTask : TaskType.Invincible;
        Engine!.Log.Info("Task:- " + TaskKinds.NameOf(kind));
        invincibleTask = true;
        moveToNextTask();
    }

    public void updateCompletedTaskonUI(TaskType setTaskName, int setTaskNo)
    {
        Engine!.Log.Info("updateCompletedTaskonUI:- " + setTaskNo);
        var entry = taskUiObj?.GetChildOrNull(setTaskNo - 1);
        entry?.FindChild("PendingImage")?.SetActive(false);
        entry?.FindChild("DoneImage")?.SetActive(true);
        if (audioSource != null && !audioSource.IsPlaying)
        {
            audioSource.Clip = taskCompleteAudio;
            audioSource.Play();
        }
    }

    public void taskRemainingUpdate(int tt, int ttc)
    {
        if (taskRemainingCount != null)
            taskRemainingCount.Content = (tt - ttc).ToString(CultureInfo.InvariantCulture);
    }

    public void KillAllEmenyTaskUpdate()
    {
        if (!KillAllEmenyTask) return;
        getTotalEnemyDie += 1;
        // Equality makes the report go out on just the kill that reaches the total: with three
        // enemies, the third call. The stored position gives both the kind, at index position - 1,
        // and the task number.
        if (getTotalEnemyDie == getTotalEnemyCount) taskReceived(levelTaskTypes[KillAllEmenyTaskPos - 1], KillAllEmenyTaskPos);
    }

    public void CctvDestroyUpdate()
    {
        if (!destroyAllCctvTask) return;
        getTotalCctvDestroy += 1;
        if (getTotalCctvDestroy == getTotalCctvCount) taskReceived(levelTaskTypes[DestroyAllCctvTaskPos - 1], DestroyAllCctvTaskPos);
        gameManager?.CctvCountUpdate(getTotalCctvCount - getTotalCctvDestroy);
    }

    public void NpcOnAlertState(bool status)
    {
        npcIsOnAlert = status;
        gameManager?.SendAlertToAllEnemy();
        // The alert is passed on for raising and lowering alike, but only raising it can start the
        // failure, three seconds later. gameFailed does not look at the alert state again after
        // its wait.
        if (gameOverOnAlert && npcIsOnAlert) StartRoutine(gameFailed(3f));
    }

    public IEnumerator<Wait> gameFailed(float timeDelay)
    {
        yield return Wait.Seconds(timeDelay);
        gameManager?.LevelFaild();
    }

    public void finalDestinationAchived()
    {
        // The condition's share is kept in a local, so totalTaskCompleted stays a pure count of
        // reports and entering again gives the same sum. Three reports and an armed condition make
        // 3 + 1 == 4, and the panel goes to 0; with fewer reports the method returns and the level
        // goes on.
        int extra = 0;
        if (invincibleTask)
        {
            updateCompletedTaskonUI(TaskType.Invincible, invincibleTaskPos);
            extra = 1;
        }
        if (totalTaskCompleted + extra != totalTask) return;
        Engine!.Log.Info("All Tasks Completed");
        taskRemainingUpdate(totalTask, totalTaskCompleted + extra);
        gameManager?.LevelComplete();
    }
}
