namespace Longroad.Game.Core;

// The shared enumerations. Values are stored as 32-bit integers in the save file, so members are never
// renumbered; new members go at the end (before CarType.None, which must stay last).

/// <summary>The player's vehicle kinds. <see cref="None"/> is last: "no vehicle selected", never owned.</summary>
public enum CarType
{
    OldSedan = 0,
    TigerSedan = 1,
    GreenSedan = 2,
    BlackMonsterTruck = 3,
    PurpleSedan = 4,
    MilitaryMonsterTruck = 5,
    GoldenFerrari = 6,
    RedContainer = 7,
    YellowConstructor = 8,
    None = 9,
}

/// <summary>The character roster. Kind 0 is the default character, owned from the start.</summary>
public enum Plonko
{
    Rookie = 0,
    Trucker = 1,
    Mechanic = 2,
    Racer = 3,
    Farmer = 4,
    Builder = 5,
    Ranger = 6,
    Chef = 7,
    Diver = 8,
    Astronaut = 9,
}

/// <summary>What a purchase or a reward refers to.</summary>
public enum ItemType
{
    Vehicle = 0,
    Character = 1,
}

public enum MiniGame
{
    None = 0,
    GlassBridge = 1,
    Doremi = 2,
    StretchingVehicle = 3,
}

public enum UnlockCondition
{
    /// <summary>Bought with coins for the catalogue price.</summary>
    Purchase = 0,

    /// <summary>Obtained through play; the catalogue's condition text tells the player how.</summary>
    CompleteQuest = 1,
}

/// <summary>Index into the sound catalogue.</summary>
public enum SoundEffect
{
    GainCoin = 0,
    DoneCheckpoint = 1,
    RepairSound = 2,
    PopUpMiniGame = 3,
    PurchaseSound = 4,
    Jump = 5,
    LoseGame = 6,
    ButtonClick = 7,
    WinGame = 8,
    CoinAudio = 9,
}

/// <summary>Pooled one-shot effects.</summary>
public enum ParticleType
{
    EarnCoin = 0,
    DoneCheckPoint = 1,
    Smoke = 2,
}

/// <summary>Traffic vehicle templates of the object pool.</summary>
public enum PoolType
{
    WhiteSedan = 0,
    WhiteBigSedan = 1,
    RedSedan = 2,
    BlackMonsterTruck = 3,
    WhiteTruck = 4,
    YellowBus = 5,
    RedBus = 6,
    WhiteMonsterTruck = 7,
    Lambogini = 8,
}

public enum WeatherType
{
    Sunny = 0,
    Rainy = 1,
    Snowing = 2,
    SandStorm = 3,
    None = 4,
}
