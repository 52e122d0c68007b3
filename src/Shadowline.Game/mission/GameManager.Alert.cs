using Shadowline.Game.Frontend;
using System.Globalization;
using Shadowline.Engine;
using TaskManagment;

namespace Shadowline.Game.Mission;

public sealed partial class GameManager
{
    public void playerCaughtByCctv() => TaskManager.instance?.NpcOnAlertState(true);

    /// <summary>The camera's view volume or the soldier whose sighting first raised this attempt's alert; null before one did.</summary>
    public SceneObject? AlertRaisedBy { get; private set; }

    /// <summary>Called by a camera or a soldier as it raises the alert; the first one is kept.</summary>
    public void NoteAlertRaiser(SceneObject raiser) => AlertRaisedBy ??= raiser;

    /// <summary>The siren, then every enemy of the level is sent to hunt the player.</summary>
    public void SendAlertToAllEnemy()
    {
        Engine!.Log.Info("alert: every enemy hunts the player");
        figures.Alerts++;
        SoundController.instance?.soundAlertStart();
        var dynamic = Group("Enemies", "DynamicEnemies");
        var placed = Group("Enemies", "StaticEnemies");
        dynamicEnemyCount = dynamic?.ChildCount ?? 0;
        staticEnemyCount = placed?.ChildCount ?? 0;
        AlertChildren(dynamic);
        AlertChildren(placed);
        // The copies spawned at the markers stand at the top of the scene; an alert that left them
        // unaware would leave half the soldiers patrolling.
        foreach (var ai in SpawnedEnemies) ai.AttakOnPlayer();
    }

    /// <summary>The enemy copies this controller spawned at the dynamic markers, alive or not.</summary>
    public List<AI> SpawnedEnemies { get; } = new();

    private void AlertChildren(SceneObject? group)
    {
        if (group == null) return;
        // The dynamic group holds bare spawn markers; their soldiers are reached through SpawnedEnemies.
        for (int i = 0; i < group.ChildCount; i++) group.GetChild(i).GetComponent<AI>()?.AttakOnPlayer();
    }

    public void EnemyDieUpdate()
    {
        totalEnemyCount -= 1;
        figures.Kills++;
        if (levelEnemyCountText != null) levelEnemyCountText.Content = totalEnemyCount.ToString("0", CultureInfo.InvariantCulture);
        TaskManager.instance?.KillAllEmenyTaskUpdate();
    }

    public void CctvCountUpdate(int remainingCctv)
    {
        if (levelCctvCountText != null) levelCctvCountText.Content = remainingCctv.ToString("0", CultureInfo.InvariantCulture);
    }
}
