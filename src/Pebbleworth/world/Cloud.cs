using System.Numerics;
using Pebbleworth.Engine;

/// <summary>
/// A cloud drifting along its local x between two bounds; past the far bound it slides back a unit at a time
/// to the near one. A cloud whose left bound lies right of its right bound says so once and stays where it is.
/// </summary>
public sealed class Cloud : Component
{
    public const string BoundsError = "FAR LEFT CAN'T BE MORE THAN FAR RIGHT!!!";

    public float FarLeft = -10f;
    public float FarRight = 10f;
    public float Speed = 0.3f;
    public bool Reverse;
    public Vector3 _direction;

    /// <summary>Moved by a <see cref="CloudDrift"/> with the rest of its sky rather than by its own update.</summary>
    public bool DriftedTogether;

    private bool _activated;

    protected override void Start()
    {
        if (DriftedTogether) SleepUpdates();
    }

    protected override void OnEnable()
    {
        if (_activated) return;
        _activated = true;
        if (FarLeft <= FarRight) return;
        Log.Error(BoundsError);
        Enabled = false;
    }

    protected override void Update() => Drift(Time.DeltaTime);

    /// <summary>One frame's drift.</summary>
    public void Drift() => Drift(Time.DeltaTime);

    // The frame's step along the cloud's turned x, kept with the length and the turn it was worked out for: the
    // same step and turn give the same bits, so a steady frame time turns no vector.
    private Vector3 _step;
    private float _stepLength = float.NaN;
    private Quaternion _stepTurn;

    /// <summary>One frame's drift over <paramref name="deltaTime"/> seconds.</summary>
    public void Drift(float deltaTime)
    {
        var transform = Transform;
        var position = transform.LocalPosition;
        if (!Reverse ? position.X < FarRight : position.X > FarLeft)
        {
            var length = Speed * deltaTime;
            var turn = transform.LocalRotation;
            if (!Bits.Same(length, _stepLength) || !Bits.Same(turn, _stepTurn))
            {
                _step = Vector3.Transform(new Vector3(length, 0f, 0f), turn);
                _stepLength = length;
                _stepTurn = turn;
            }
            _direction = _step;
            transform.LocalPosition = Reverse ? position + _step : position - _step;
            return;
        }
        if (!Reverse)
        {
            while (position.X > FarLeft) position.X -= 1f;
        }
        else
        {
            while (position.X < FarRight) position.X += 1f;
        }
        transform.LocalPosition = position;
    }
}

/// <summary>Drifts a sky's clouds in one pass a frame, in the order given (each one started, enabled and on an active
/// object, as the update walk would have taken it); its clouds stay off the walk.</summary>
public sealed class CloudDrift : Component
{
    public Cloud?[] Clouds = Array.Empty<Cloud?>();

    protected override void Update()
    {
        var deltaTime = Time.DeltaTime;
        var clouds = Clouds;
        for (var i = 0; i < clouds.Length; i++)
            if (clouds[i] is { HasStarted: true, IsActiveAndEnabled: true } cloud) cloud.Drift(deltaTime);
    }
}
