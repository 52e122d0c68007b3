/*
 * Pairs a task's 1-based number and kind with the child object that serves it; TaskAnalyzer looks
 * for a child matching both, and TaskObject stays null when none does.
 */
using Shadowline.Engine;

namespace TaskManagment.TaskAnalyzerDataType;

/// <summary>One entry of a level's ordered task list.</summary>
public sealed class TaskLevelInformation
{
    public int TaskNo;
    public TaskType MyTask;
    public SceneObject? TaskObject;

    public TaskType getMyTask() => MyTask;
    public void setMyTask(TaskType name) => MyTask = name;
    public SceneObject? getTaskObject() => TaskObject;
    public void setTaskObject(SceneObject? refernce) => TaskObject = refernce;
    public int getTaskNo() => TaskNo;
    public void setTaskNo(int no) => TaskNo = no;
}
