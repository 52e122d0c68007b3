namespace Shadowline.Game;

public sealed partial class GameManager
{
    // Filled once the kit's weapons are on this branch.
    public void SetLevelWeapon() { }

    private void UpdateAmmoCounters() { }
}
