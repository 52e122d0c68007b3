/*
 * Holds one level's settings in public fields, whose defaults give an untouched record empty texts
 * and lists, zero ammo and every flag off. The getters return their fields unchanged; the task
 * list, the task descriptions, lowHealth and escapeMode have no getter and are reached as fields.
 */
using TaskManagment;

namespace LevelDataType;

/// <summary>One level's record in the catalogue: its title, ordered tasks and texts, alert rule and loadout.</summary>
public sealed class LevelInformation
{
    /// <summary>
    /// Text only: GameData picks a record by its place in the array and does not check this.
    /// </summary>
    public string levelNo = "";
    public string levelTitle = "";
    public List<TaskType> TypesOfTasks = new();
    public string[] levelTaskDescription = Array.Empty<string>();
    public bool alertGameOver;
    public bool autoFireMode;
    public bool noWeapons;
    public bool knife;
    public bool m1911SlientGun;
    public int m1911SlientAmmo;
    public bool m4SlientGun;
    public int m4SlientAmmo;
    public bool grenade;
    public int grenadeAmmo;
    public bool lowHealth;
    public bool escapeMode;

    public string getLevelNo() => levelNo;
    public string getLevelTitle() => levelTitle;
    public bool getAlertGameOver() => alertGameOver;
    public bool getKnife() => knife;
    public bool getM4SlientGun() => m4SlientGun;
    public int getM4SlientAmmo() => m4SlientAmmo;
    public bool getM1911SlientGun() => m1911SlientGun;
    public int getM1911SlientAmmo() => m1911SlientAmmo;
    public bool getGrenade() => grenade;
    public int getGrenadeAmmo() => grenadeAmmo;
    public bool getNoWeaponStatus() => noWeapons;
    public bool getAutoFireStatus() => autoFireMode;
}
