using TaskManagment;
using Shadowline.Game.Frontend;
using Shadowline.Game.Core;
namespace Shadowline.Game.Mission;

public sealed partial class GameManager
{
    // Filled once the kit's weapons are on this branch.
    public void SetLevelWeapon() { }

    private void UpdateAmmoCounters() { }
}
