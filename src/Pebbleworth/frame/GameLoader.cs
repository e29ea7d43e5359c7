using System.Diagnostics;
using Pebbleworth.Engine;

/// <summary>
/// Makes the board's systems when it is created, each under its own object, in a fixed order. The tutorial, the
/// touch and the day's clock are made at once: they hear of a game's start, and the tutorial must hear of it before
/// the menus do. The board with its scenery, the world's events, the animals, the particles and the object pool with
/// its prewarm are kept for <see cref="MakeLater"/>, a few milliseconds at a time, while the loading screen (which
/// hides the world) darkens. A loader made outside start-up's building makes everything at once.
/// </summary>
public sealed class GameLoader : Component
{
    public string ObjectPoolTemplate = "";
    public string TouchManager = "";
    public string GridManager = "";
    public string WorldEventManager = "";
    public string AnimalWrangler = "";
    public string ParticleManager = "";
    public string TutorialManager = "";
    public string TimeOfDayManager = "";

    private IEnumerator<bool>? _later;

    /// <summary>True once everything the loader makes is made.</summary>
    public bool AllMade => _later is null;

    protected override void Awake()
    {
        Make(TutorialManager);
        Make(TouchManager);
        if (TimeOfDayManager.Length > 0) Make(TimeOfDayManager);
        _later = Later().GetEnumerator();
        if (!Main.MainContext.BuildingSystems) FinishMaking();
    }

    protected override void OnDestroy()
    {
        _later?.Dispose();
        _later = null;
    }

    /// <summary>
    /// Takes the steps still to make, one after another, until <paramref name="budgetMs"/> milliseconds have gone
    /// (at least one step); true once everything is made.
    /// </summary>
    public bool MakeLater(double budgetMs)
    {
        var clock = Stopwatch.StartNew();
        do
        {
            if (!Step()) return true;
        } while (clock.Elapsed.TotalMilliseconds < budgetMs);
        return AllMade;
    }

    /// <summary>Takes every step still to make.</summary>
    public void FinishMaking()
    {
        while (Step()) { }
    }

    private bool Step()
    {
        if (_later is null) return false;
        if (_later.MoveNext()) return true;
        _later.Dispose();
        _later = null;
        return false;
    }

    /// <summary>The board, the world's events, the animals and the particles a step each, then the pool in one step
    /// and its prewarm a step at a time.</summary>
    private IEnumerable<bool> Later()
    {
        var grid = Make(GridManager);
        if (grid is not null) grid.Transform.LocalPosition = System.Numerics.Vector3.Zero;
        yield return true;
        Make(WorldEventManager);
        yield return true;
        Make(AnimalWrangler);
        yield return true;
        Make(ParticleManager);
        yield return true;
        ObjectPool? pool;
        using (ObjectPool.PrewarmLater())
            pool = Make(ObjectPoolTemplate)?.GetComponent<ObjectPool>();
        yield return true;
        while (pool.IsAlive() && pool!.PrewarmStep()) yield return true;
    }

    private GameObject? Make(string template)
    {
        var copy = EngineRuntime.Current.Templates.Instantiate(template, Transform);
        if (copy is null) Log.Error($"Game loader template missing: {template}");
        return copy;
    }
}
