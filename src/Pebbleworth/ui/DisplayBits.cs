/*
 * Drives three separate UI effects that share no state with one another. The counter keeps a
 * clamped value and tweens its bar's fill towards it. The flicker recolours its image in Update
 * from Activate until Reset. The strikethrough captures its text in Start, and until then DoThing
 * and ResetIt do nothing.
 */
using Pebbleworth.Engine;

/// <summary>A fill-bar counter that scenes can drive from buttons or animation events.</summary>
public sealed class RTSCounter : Component
{
    public static RTSCounter? Instance { get; private set; }

    public Image? FillBar;
    public float MaxBar = 3f;
    public float MinBar;
    public float CurrentBar = 3f;

    protected override void Awake()
    {
        if (Instance.IsAlive() && Instance != this)
        {
            // The first live counter stays the Instance; a later one destroys its whole
            // GameObject, not just this component.
            GameObject.Destroy(GameObject);
            return;
        }
        Instance = this;
        if (FillBar.IsAlive()) FillBar!.FillAmount = CurrentBar / MaxBar;
    }

    public void UpdateBar(float barUpdate)
    {
        // With the default fields, 3 plus -5 stops at 0. MinBar must not exceed MaxBar, or
        // Math.Clamp throws.
        CurrentBar = Math.Clamp(CurrentBar + barUpdate, MinBar, MaxBar);
        if (!FillBar.IsAlive()) return;
        var bar = FillBar!;
        // Ends the earlier tween so two never write the fill together; the new one starts from the
        // fill shown now.
        Tweens.KillTarget(bar);
        Tweens.To(() => bar.FillAmount, v => bar.FillAmount = v, CurrentBar / MaxBar, 0.33f).SetTarget(bar);
    }
}

/// <summary>An image that pulses between two colours while active.</summary>
public sealed class FlickerColour : Component
{
    public Image? FlickerCircle;
    public Color Active = Color.White;
    public Color Inactive = Color.Grey;
    private bool _running;

    protected override void Awake()
    {
        FlickerCircle ??= GetComponent<Image>();
        Reset();
    }

    public void Reset()
    {
        _running = false;
        if (FlickerCircle.IsAlive()) FlickerCircle!.Color = Inactive;
    }

    public void Activate()
    {
        if (FlickerCircle.IsAlive()) FlickerCircle!.Color = Active;
        _running = true;
    }

    protected override void Update()
    {
        if (!_running || !FlickerCircle.IsAlive()) return;
        // Ping-pong between 0 and 1 over a two-second cycle of game time.
        var t = Time.TimeSinceStart % 2f;
        // For example, t = 0.5 and t = 1.5 both give 0.5. The phase follows the game clock, not
        // the moment of Activate.
        var pingPong = t <= 1f ? t : 2f - t;
        FlickerCircle!.Color = Color.Lerp(Inactive, Active, pingPong);
    }
}

/// <summary>Strikes its text through on demand, and puts it back.</summary>
public sealed class StrikethroughTextAnimator : Component
{
    public int Speed = 1;
    private Text? _text;
    private string _original = "";

    protected override void Start()
    {
        _text = GetComponent<Text>();
        // Read only once, so ResetIt discards any text set later.
        _original = _text?.Value ?? "";
    }

    public void DoThing()
    {
        if (_text.IsAlive()) _text!.Strike(Speed);
    }

    public void ResetIt()
    {
        if (_text.IsAlive()) _text!.Value = _original;
    }
}
