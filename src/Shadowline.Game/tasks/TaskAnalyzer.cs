using Shadowline.Engine;
using TaskManagment.TaskAnalyzerDataType;
using Shadowline.Game.Core;

namespace TaskManagment;

/// <summary>
/// On the task root: hides every task object on its first frame, builds the level's ordered task
/// list from the catalogue, and shows one task number's objects each time the manager steps to it.
/// </summary>
public sealed class TaskAnalyzer : Component, IFirstFrame
{
    public int totalTasks;
    public List<TaskLevelInformation> TaskLevelInformation = new();
    public List<TaskType> taskNames = new();
    public int levelNo;

    public void FirstFrame()
    {
        var root = Object;
        for (int i = 0; i < root.ChildCount; i++)
        {
            var child = root.GetChild(i);
            if (child.GetComponent<TaskNumber>() != null) child.SetActive(false);
        }

        // A level shown with no catalogue at all (a preview, a builder's test) has no tasks to run.
        if (GameData.instance is not { } data) return;
        levelNo = LevelProgress.ReadLevelToPlay(Engine!, Object.Parent?.Parent);
        var info = data.getSelectedLevelInformation(levelNo - 1);
        if (info == null)
        {
            Engine!.Log.Error($"{Object.Path}: no catalogue entry for level {levelNo}");
            return;
        }
        taskNames.AddRange(info.TypesOfTasks);
        totalTasks = taskNames.Count;

        TaskLevelInformation.Clear();
        for (int i = 0; i < totalTasks; i++)
            addItemtoTaskAnalyzer(new TaskLevelInformation { TaskNo = i + 1, MyTask = taskNames[i] });
        taskUpdate(1);
    }

    public void addItemtoTaskAnalyzer(TaskLevelInformation myTask)
    {
        var root = Object;
        for (int i = 0; i < root.ChildCount; i++)
        {
            var child = root.GetChild(i);
            var number = child.GetComponent<TaskNumber>();
            if (number != null && number.taskName == myTask.MyTask && number.taskNumber == myTask.TaskNo)
                myTask.TaskObject = child;
        }
        TaskLevelInformation.Add(myTask);
    }

    public void taskUpdate(int taskNoRuning)
    {
        if (taskNoRuning > totalTasks) return;
        var root = Object;
        for (int i = 0; i < root.ChildCount; i++)
        {
            var child = root.GetChild(i);
            var number = child.GetComponent<TaskNumber>();
            if (number != null && number.taskNumber == taskNoRuning) child.SetActive(true);
        }
        Engine!.Log.Info("taskNoRuning--: " + taskNoRuning);
        var kind = TaskKinds.Of(TaskLevelInformation[taskNoRuning - 1].MyTask);
        if (kind.CompletedBy == TaskCompletion.Condition)
        {
            Engine.Log.Info("thisTaskName: " + kind.Name);
            TaskManager.instance?.thisIsInvincibleTask(taskNoRuning);
        }
    }
}
