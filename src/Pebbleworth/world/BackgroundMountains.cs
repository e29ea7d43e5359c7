using System.Numerics;
using Pebbleworth.Engine;

/// <summary>
/// The two mountains behind the world, lit by the sun as it crosses: by day the left one fades from full light
/// to none and the right one from none to full, meeting at half when the sun passes their middle; by night the
/// right one fades out early and the left one lights up toward dawn. It also hides the sun's halo while the
/// sun stands behind the left mountain.
/// </summary>
public sealed class BackgroundMountains : Component
{
    public const float TweenTime = 0.2f;

    public Material? LeftMat;
    public Material? RightMat;
    public float FullLight = 1f;
    public float HalfLight = 0.5f;
    public float NoLight;
    public GameObject? MountainSpriteMidPoint;
    public Transform? LeftSideSunOff;
    public Transform? LeftSideSunOn;
    public int MidPoint;
    public int _turnsInCycle = 40;

    private bool _activated;
    private TimeOfDayManager? _clock;
    private Action<SeasonType, bool, float, float>? _onStep;
    private MaterialValue? _left;
    private MaterialValue? _right;

    protected override void OnEnable()
    {
        if (_activated) return;
        _activated = true;
        _clock = TimeOfDayManager.Instance;
        _onStep ??= UpdateMountainSprites;
        _clock?.OnTimeDayUpdate.AddListener(_onStep);
        if (_clock is not null && MountainSpriteMidPoint is not null)
            MidPoint = _clock.GetTurnsForMountains(MountainSpriteMidPoint.Transform.Position);
        if (_clock is not null) _turnsInCycle = _clock.TurnsInCycle;
        UpdateBGMountainMaterials(0);
    }

    protected override void OnDestroy()
    {
        if (_clock.IsAlive() && _onStep is not null) _clock!.OnTimeDayUpdate.RemoveListener(_onStep);
        Tweens.Kill(LeftMat);
        LeftMat?.SetFloat(TimeOfDayManager.OpacityId, 1f);
        RightMat?.SetFloat(TimeOfDayManager.OpacityId, 0f);
    }

    public void UpdateMountainSprites(SeasonType season, bool isDay, float percentage, float duration)
    {
        try
        {
            var turn = _clock?.CurrentTurnInCycle ?? 0;
            if (isDay) UpdateBGMountainMaterials(turn);
            else SetUpForNight(turn);
        }
        catch (Exception e)
        {
            Console.WriteLine(e);
        }
    }

    /// <summary>The left and right light by day at a turn.</summary>
    public Vector2 DayLight(int turn)
    {
        if (turn < MidPoint)
        {
            var f = turn / (float)MidPoint;
            return new Vector2(Mathx.Lerp(FullLight, HalfLight, f), Mathx.Lerp(NoLight, HalfLight, f));
        }
        var span = _turnsInCycle - MidPoint;
        var g = span != 0 ? (turn - MidPoint) / (float)span : 1f;
        return new Vector2(Mathx.Lerp(HalfLight, NoLight, g), Mathx.Lerp(HalfLight, FullLight, g));
    }

    /// <summary>The left and right light by night at a turn.</summary>
    public Vector2 NightLight(int turn)
    {
        float turns = _turnsInCycle;
        var left = Mathx.Lerp(NoLight, FullLight, turns > 0f ? (turn - 0.8f * turns) / (turns / 5f) : 1f);
        var right = Mathx.Lerp(FullLight, NoLight, turn * 0.125f);
        return new Vector2(left, right);
    }

    public void UpdateBGMountainMaterials(int turn)
    {
        Tweens.Kill(LeftMat);
        Animate(DayLight(turn));
        var camera = Camera.Main;
        if (camera is null || _clock is null || LeftSideSunOff is null || LeftSideSunOn is null) return;
        _clock.UpdateSunIntensity(camera.WorldToScreenPoint(LeftSideSunOff.Position), camera.WorldToScreenPoint(LeftSideSunOn.Position));
    }

    public void SetUpForNight(int turn)
    {
        Tweens.Kill(LeftMat);
        Animate(NightLight(turn));
    }

    private void Animate(Vector2 light)
    {
        _left ??= new MaterialValue(LeftMat, "_Opacity");
        _right ??= new MaterialValue(RightMat, "_Opacity");
        _left.FloatTo(light.X, TweenTime, true, LeftMat);
        _right.FloatTo(light.Y, TweenTime, true, LeftMat);
    }
}
