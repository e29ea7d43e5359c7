using Pebbleworth.Engine;

/// <summary>Makes the board's systems when it is created, each under its own object, in a fixed order.</summary>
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

    protected override void Awake()
    {
        Make(ObjectPoolTemplate);
        Make(TutorialManager);
        Make(TouchManager);
        var grid = Make(GridManager);
        if (grid is not null) grid.Transform.LocalPosition = System.Numerics.Vector3.Zero;
        Make(WorldEventManager);
        Make(AnimalWrangler);
        Make(ParticleManager);
        if (TimeOfDayManager.Length > 0) Make(TimeOfDayManager);
    }

    private GameObject? Make(string template)
    {
        var copy = EngineRuntime.Current.Templates.Instantiate(template, Transform);
        if (copy is null) Log.Error($"Game loader template missing: {template}");
        return copy;
    }
}
