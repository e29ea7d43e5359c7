using Pebbleworth.Engine;

/// <summary>
/// The day, night and season clock. It arrives with the world's presentation; the end of the turn already
/// queues its steps here when one is in the scene.
/// </summary>
public sealed class TimeOfDayManager : Component
{
    public static TimeOfDayManager? Instance { get; private set; }

    /// <summary>Steps queued and not yet run.</summary>
    public int _tweensToDo;

    /// <summary>The season and whether it is day, as the sound and the sky read them.</summary>
    public SeasonType CurrentSeason = SeasonType.Spring;
    public bool IsDayTime = true;

    protected override void Awake() => Instance = this;

    protected override void OnDestroy()
    {
        if (Instance == this) Instance = null;
    }

    public void StartNextOrbitTween() { }
}
