using System.Numerics;
using Pebbleworth.Engine;

/// <summary>
/// Sends a flock across the sky now and then: birds, or bats while the Halloween calendar event is on.
/// </summary>
public sealed class BirdController : Component
{
    public GameObject? LeftBirds;
    public GameObject? Bats;
    public float MinTimeBetweenBirds = 14f;
    public float MaxTimeBetweenBirds = 30f;
    public float CurrentTimeBetweenBirds;
    public float _currentTimer;

    /// <summary>The flock shown last, or none yet.</summary>
    public GameObject? LastFlock { get; private set; }

    private Action? _seasonChanged;

    protected override void Start()
    {
        CurrentTimeBetweenBirds = LooksRandom.Range(MinTimeBetweenBirds, MaxTimeBetweenBirds);
        _seasonChanged = SeasonChanged;
        ShowBasedOnSeasonEvent.UpdateSeasonalObject += _seasonChanged;
    }

    protected override void OnDestroy()
    {
        if (_seasonChanged is not null) ShowBasedOnSeasonEvent.UpdateSeasonalObject -= _seasonChanged;
    }

    /// <summary>The calendar event was switched (or found): bats in the sky go when Halloween is off.</summary>
    private void SeasonChanged()
    {
        if (Bats is not null && Bats.ActiveSelf && !SeasonalEventManager.DoSeasonalEvent(SeasonalEventManager.HalloweenEvent, false))
            Bats.SetActive(false);
    }

    protected override void Update()
    {
        _currentTimer += Time.DeltaTime;
        if (_currentTimer < CurrentTimeBetweenBirds) return;
        _currentTimer = 0f;
        CurrentTimeBetweenBirds = LooksRandom.Range(MinTimeBetweenBirds, MaxTimeBetweenBirds);
        SendFlock();
    }

    /// <summary>Shows the flock of the day: bats at Halloween, else birds.</summary>
    public void SendFlock()
    {
        var flock = SeasonalEventManager.DoSeasonalEvent(SeasonalEventManager.HalloweenEvent, false) ? Bats : LeftBirds;
        if (flock is null) return;
        LastFlock = flock;
        // Shown again while still crossing, it starts its crossing afresh.
        if (flock.ActiveSelf) flock.SetActive(false);
        flock.SetActive(true);
    }
}

/// <summary>
/// A flock crossing the sky from left to right in front of the camera; it hides itself when it has crossed.
/// </summary>
public sealed class BirdFlock : Component
{
    /// <summary>Where the crossing starts, in the main camera's space (right, up, ahead).</summary>
    public Vector3 StartInView = new(-7f, 1.0f, 9f);

    /// <summary>Where it ends, in the main camera's space.</summary>
    public Vector3 EndInView = new(7f, 1.7f, 9.5f);

    public float CrossingTime = 7f;

    /// <summary>How far the flock rises and falls as it goes.</summary>
    public float Bob = 0.35f;

    private float _time;
    private Vector3 _start;
    private Vector3 _end;

    /// <summary>How far along the crossing the flock is, 0 to 1.</summary>
    public float Progress => CrossingTime <= 0f ? 1f : Math.Clamp(_time / CrossingTime, 0f, 1f);

    protected override void OnEnable()
    {
        _time = 0f;
        var camera = Camera.Main;
        if (camera is null)
        {
            _start = Transform.Position;
            _end = _start + new Vector3(18f, 1f, 0f);
        }
        else
        {
            // In the camera's own axes: ahead along its view, across from one side of the picture to the
            // other, a little above its middle, so the flock crosses whatever the camera looks at.
            var t = camera.Transform;
            _start = t.TransformPoint(StartInView);
            _end = t.TransformPoint(EndInView);
        }
        Transform.Position = _start;
        var heading = _end - _start;
        if (heading.LengthSquared() > 1e-6f) Transform.Rotation = EulerMath.LookRotation(Vector3.Normalize(heading), Vector3.UnitY);
    }

    protected override void Update()
    {
        _time += Time.DeltaTime;
        var p = Progress;
        Transform.Position = Vector3.Lerp(_start, _end, p) + new Vector3(0f, MathF.Sin(p * MathF.PI * 3f) * Bob, 0f);
        if (p >= 1f) GameObject.SetActive(false);
    }
}
