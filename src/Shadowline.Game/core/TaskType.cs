namespace TaskManagment;

/// <summary>The kinds of task a level can list, shared by the catalogue, the task system and the task objects.</summary>
public enum TaskType
{
    SecurityCard = 0,
    Invincible = 1,
    UnlockGate = 2,
    OpenGate = 3,
    ReachPoint = 4,
    KillAllEmeny = 5,
    DontKillEnemy = 6,
    DestroyAllCctv = 7,
    CctvUndetect = 8,
    StopRadioTower = 9,
    HackDevice = 10,
    SetMines = 11,
    SetBomb = 12,
    TimelyMission = 13,
    RetriveInformation = 14,
    Destination = 15,
}
