using Shadowline.Kit;
using Shadowline.Kit.Minimap;
using TaskManagment;

namespace Shadowline.Game.Mission;

/// <summary>
/// The game's explosive object: barrels, and surveillance cameras when <see cref="CCTV"/> is set.
/// A camera's explosion step, after the kit's blast and effect, in this order:
/// 1. every child of the object is switched off (the camera's parts, its view area among them);
/// 2. its minimap icon, if it has one, is removed;
/// 3. the camera overlay <see cref="GameManager.cctvScreen"/> is switched off;
/// 4. the task manager counts the camera (<see cref="TaskManager.CctvDestroyUpdate"/>).
/// </summary>
public sealed class ExplosiveObject : Explosive
{
    public bool CCTV;
    public GameManager? gameManager;

    public override void OnLoad()
    {
        base.OnLoad();
        gameManager = Engine!.Scenes.Find("GameManager")?.GetComponent<GameManager>();
    }

    protected override void OnExplosion()
    {
        if (!CCTV) return;
        for (int i = 0; i < Object.ChildCount; i++) Object.GetChild(i).SetActive(false);
        GetComponent<MinimapItem>()?.RemoveIcon(false);
        gameManager?.cctvScreen?.SetActive(false);
        if (gameManager != null) gameManager.figures.CamerasDestroyed++;
        TaskManager.instance?.CctvDestroyUpdate();
    }
}
