using Pebbleworth.Engine;

/// <summary>The volume tables of the sound system.</summary>
public sealed class SoundReference : SceneSingleton<SoundReference>
{
    // Found by the first read of Instance rather than recorded at creation.
    protected override void Awake() { }
}

/// <summary>Effects, chord stings, phrase music and ambiences.</summary>
public sealed class SoundManager : SceneSingleton<SoundManager>
{
    protected override void Awake() { }

    /// <summary>Prepares the mixer and the audio settings; called once right after creation.</summary>
    public void Setup() => IsSetUp = true;

    public bool IsSetUp { get; private set; }
}

/// <summary>The title music.</summary>
public sealed class MenuSoundManager : SceneSingleton<MenuSoundManager> { }
