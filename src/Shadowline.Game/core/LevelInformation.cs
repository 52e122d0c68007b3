using TaskManagment;

namespace LevelDataType;

public sealed class LevelInformation
{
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
    public string levelNo = "";
    public bool lowHealth;
    public bool escapeMode;
}
