namespace TaskManagment;

/// <summary>The sixteen task kinds; the values are stored and compared as integers.</summary>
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
