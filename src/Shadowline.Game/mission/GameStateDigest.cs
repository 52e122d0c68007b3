using Shadowline.Engine;
using Shadowline.Kit;
using TaskManagment;

namespace Shadowline.Game.Mission;

/// <summary>
/// One number for the state of a level in play after a frame: where the player stands and faces
/// and their health, where each soldier stands and faces, its health and what it
/// is doing, and the task manager's running task, tasks done and alert. Two runs of a level that
/// agree frame by frame on this number played the same game; the first frame they differ at is
/// where to look. The objects are found once, when the level has started (after its first frame,
/// which spawns the soldiers), and read by reference after that.
/// </summary>
public sealed class GameStateDigest
{
    private readonly PlayerBody? _player;
    private readonly TaskManager? _tasks;
    private readonly List<AI> _soldiers = new();

    public GameStateDigest(GameEngine engine, GameManager manager)
    {
        _player = PlayerBody.Find(engine);
        _tasks = engine.Instances.Get<TaskManager>();
        manager.levelGameObject?.FindChild("Enemies")?.GetComponentsInChildren(_soldiers, includeInactive: true);
        _soldiers.AddRange(manager.SpawnedEnemies);
    }

    /// <summary>The soldiers counted, in the order they are added.</summary>
    public IReadOnlyList<AI> Soldiers => _soldiers;

    /// <summary>The digest of the state now.</summary>
    public ulong Compute()
    {
        var d = new StateDigest();
        if (_player != null)
        {
            d.Add(_player.Transform.Position);
            d.Add(_player.Transform.Rotation);
            d.Add(_player.Health);
        }
        for (int i = 0; i < _soldiers.Count; i++)
        {
            var ai = _soldiers[i];
            d.Add(ai.Transform.Position);
            d.Add(ai.Transform.Rotation);
            d.Add(ai.Body?.Health ?? 0);
            d.Add((int)ai.State);
        }
        if (_tasks != null)
        {
            d.Add(_tasks.taskNoRuning);
            d.Add(_tasks.totalTaskCompleted);
            d.Add(_tasks.npcIsOnAlert);
        }
        return d.Value;
    }
}
