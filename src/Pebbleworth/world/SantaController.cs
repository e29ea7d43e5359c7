using System.Collections;
using System.Numerics;
using Pebbleworth.Engine;

/// <summary>
/// The sleigh of the Christmas nights: every few minutes it sweeps once across the sky, turning the
/// controller from its start to its end rotation, its bells ringing as it passes the middle. By day the
/// interval passes with nothing flying.
/// </summary>
public sealed class SantaController : Component
{
    public float MinTime = 180f;
    public float MaxTime = 200f;
    public float TimeBetweenBells = 0.3f;
    public float RotationTimeForSant = 10f;
    public Vector3 StartRotation;
    public Vector3 EndRotation;
    public GameObject? sleigh;
    public float CurrentTime;
    public float TimeBetweenSantas = float.PositiveInfinity;
    public float currentbelltime;
    public bool Santaing;
    public bool Bells;

    /// <summary>Flights started since the controller was made.</summary>
    public int Flights { get; private set; }

    private bool _activated;

    protected override void OnEnable()
    {
        if (_activated) return;
        _activated = true;
        StartCoroutine(DrawFirstInterval());
    }

    private IEnumerator DrawFirstInterval()
    {
        yield return new WaitForSecondsRealtime(0.5f);
        TimeBetweenSantas = SkyRandom.Range(MinTime, MaxTime);
    }

    protected override void Update() => Tick(Time.DeltaTime);

    /// <summary>One frame of the given length.</summary>
    public void Tick(float dt)
    {
        CurrentTime += dt;
        if (Santaing)
        {
            var t = RotationTimeForSant > 0f ? CurrentTime / RotationTimeForSant : 1f;
            Transform.LocalEulerAngles = Vector3.Lerp(StartRotation, EndRotation, Math.Clamp(t, 0f, 1f));
            if (MathF.Round(CurrentTime, MidpointRounding.ToEven) == MathF.Round(RotationTimeForSant / 2f, MidpointRounding.ToEven) && !Bells)
            {
                Bells = true;
                Ring(AudioReferenceFile.Instance.XmasSleighBell2);
            }
            if (CurrentTime >= RotationTimeForSant)
            {
                Santaing = false;
                CurrentTime = 0f;
                sleigh.SetActiveSafe(false);
            }
        }
        else if (CurrentTime >= TimeBetweenSantas)
        {
            TimeBetweenSantas = SkyRandom.Range(MinTime, MaxTime);
            CurrentTime = 0f;
            if (!(TimeOfDayManager.Instance?.IsDayTime ?? true))
            {
                Santaing = true;
                Flights++;
                Transform.LocalEulerAngles = StartRotation;
                sleigh.SetActiveSafe(true);
                Bells = true;
                Ring(AudioReferenceFile.Instance.XmasSleighBell2);
            }
        }
        if (!Bells) return;
        currentbelltime += dt;
        if (currentbelltime <= TimeBetweenBells) return;
        Bells = false;
        currentbelltime = 0f;
        Ring(AudioReferenceFile.Instance.XmasSleighBell1);
    }

    private static void Ring(AudioReferenceFile.ClipNVolume clip) => SoundManager.Instance?.PlaySoundOnce(clip, "sfx", "");
}
