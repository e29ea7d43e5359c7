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

    protected override void Update() => Drift();

    /// <summary>One frame's drift.</summary>
    public void Drift()
    {
        var position = Transform.LocalPosition;
        if (!Reverse ? position.X < FarRight : position.X > FarLeft)
        {
            _direction = Vector3.Transform(new Vector3(Speed * Time.DeltaTime, 0f, 0f), Transform.LocalRotation);
            Transform.LocalPosition = Reverse ? position + _direction : position - _direction;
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
        Transform.LocalPosition = position;
    }
}

/// <summary>Drifts a sky's clouds in one pass a frame, in the order given (each one started, enabled and on an active
/// object, as the update walk would have taken it); its clouds stay off the walk.</summary>
public sealed class CloudDrift : Component
{
    public Cloud?[] Clouds = Array.Empty<Cloud?>();

    protected override void Update()
    {
        for (var i = 0; i < Clouds.Length; i++)
            if (Clouds[i] is { HasStarted: true, IsActiveAndEnabled: true } cloud) cloud.Drift();
    }
}
