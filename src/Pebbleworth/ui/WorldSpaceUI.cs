using Pebbleworth.Engine;

/// <summary>
/// The feedback over the board: pooled pie-chart timers (and, with the interface, pop-ups and labels) placed
/// at the screen point of a world object. The timers keep their counts; drawing them comes with the interface.
/// </summary>
public sealed partial class WorldSpaceUI : Component
{
    public enum PieIcons
    {
        FullHeart = 0,
        HalfHeart = 1,
        QuarterHeart = 2,
        SleepIcon = 3,
        RespawnIcon = 4,
    }

    private const int PieBatch = 10;
    private static WorldSpaceUI? _instance;
    private readonly Stack<FloatingPieChart> _pies = new(PieBatch);

    /// <summary>The overlay; its absence is an error that stops the operation that asked for it.</summary>
    public static WorldSpaceUI Instance =>
        _instance.IsAlive() ? _instance! : throw new InvalidOperationException("No World Space UI in scene");

    public static bool Exists => _instance.IsAlive();

    protected override void Awake()
    {
        if (_instance.IsAlive() && _instance != this)
        {
            GameObject.Destroy(GameObject);
            return;
        }
        _instance = this;
        MakePies();
    }

    protected override void OnDestroy()
    {
        if (_instance == this) _instance = null;
    }

    private void MakePies()
    {
        for (var i = 0; i < PieBatch; i++)
        {
            var go = new GameObject("FloatingPieChart");
            go.SetActive(false);
            go.Transform.SetParent(Transform, false);
            _pies.Push(go.AddComponent<FloatingPieChart>());
        }
    }

    /// <summary>A timer set up over the object, still inactive: the caller shows it, updates it and returns it.</summary>
    public FloatingPieChart GetFreshPie(Transform transformToFloatOn, float current, float max, PieIcons iconType)
    {
        if (_pies.Count == 0) MakePies();
        var pie = _pies.Pop();
        pie.Target = transformToFloatOn;
        pie.Icon = iconType;
        pie.UpdatePie(current, max, "");
        return pie;
    }

    /// <summary>Puts a timer back and hides it; an absent one is ignored.</summary>
    public void ReturnPieChart(FloatingPieChart? pie)
    {
        if (!pie.IsAlive() || _pies.Contains(pie!)) return;
        pie!.GameObject.SetActive(false);
        pie.Target = null;
        _pies.Push(pie);
    }
}

/// <summary>A pie-chart timer that follows a world object: a fill of 1 - current / max and a count.</summary>
public sealed class FloatingPieChart : Component
{
    public Transform? Target;
    public WorldSpaceUI.PieIcons Icon;
    public float Current;
    public float Max;
    public string Label = "";

    public float Fill => Max > 0f ? 1f - Current / Max : 0f;

    public void UpdatePie(float current, float max, string timer)
    {
        Current = current;
        Max = max;
        Label = timer;
    }
}

/// <summary>The hint bubble over a tile, for the piece kinds of its list; the bubble itself comes with the interface.</summary>
public sealed class PopUpsManager : Component
{
    public void ActivateUI(Tile tile) { }
}
