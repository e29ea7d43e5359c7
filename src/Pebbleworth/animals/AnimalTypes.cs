/// <summary>Each animal model, as bit flags; a set of animals is their bitwise or.</summary>
[Flags]
public enum UnlockableAnimals
{
    Fox = 1,
    ArcticFox = 2,
    Wolf = 4,
    PolarBear = 8,
    BrownBear = 16,
    BlackBear = 32,
    Panda = 64,
    Moose = 128,
    Stag = 256,
    Doe = 512,
    Duck = 1024,
    Swan = 2048,
    MoggyCat = 4096,
    ThoroughbredHorse = 8192,
    Unicorn = 16384,
    Tiger = 32768,
    Reindeer = 65536,
}

/// <summary>An animal's size class; selects its row of the upgrade table.</summary>
public enum AnimalCategories
{
    Small = 0,
    Medium = 1,
    Large = 2,
}
