using Pebbleworth.Engine;

/// <summary>
/// Fades side scenery out as the front of the board moves away from it: once the front has moved on more than
/// <see cref="TurnsBeforeFade"/> rows since the scenery came, each further row steps "_Opacity" of its
/// materials down over a third of a second, to nothing after <see cref="TurnsforFullFade"/> rows.
/// </summary>
public sealed class SideFade : Component
{
    public static readonly int OpacityId = Shader.PropertyToID("_Opacity");

    /// <summary>Seconds of each fade step.</summary>
    public const float StepTime = 0.333f;

    public int TurnsBeforeFade = 5;
    public int TurnsforFullFade = 5;
    public int RowStartFade;
    public int StartingRow;
    public int StoredCurrentIndex;
    public bool Fading;
    public Renderer?[] Renderers = Array.Empty<Renderer?>();

    /// <summary>The opacity the last step went toward.</summary>
    public float TargetOpacity { get; private set; } = 1f;

    private Action<float>[] _setters = Array.Empty<Action<float>>();
    private Material?[] _materials = Array.Empty<Material?>();

    protected override void Awake() => MakeSetters();

    protected override void OnCopied(Component original) => MakeSetters();

    private void MakeSetters()
    {
        _setters = new Action<float>[Renderers.Length];
        _materials = new Material?[Renderers.Length];
        for (var i = 0; i < Renderers.Length; i++)
        {
            var index = i;
            _materials[i] = Renderers[i]?.SharedMaterial;
            _setters[i] = v => _materials[index]?.SetFloat(OpacityId, v);
        }
    }

    protected override void OnEnable()
    {
        var row = GridManager.Instance?.NewestRow ?? 0;
        StartingRow = row;
        StoredCurrentIndex = row;
        Fading = false;
        TargetOpacity = 1f;
        WakeUpdates();
        if (_setters.Length != Renderers.Length) MakeSetters();
        for (var i = 0; i < Renderers.Length; i++)
        {
            var renderer = Renderers[i];
            if (renderer is null) continue;
            Tweens.Kill(renderer);
            _materials[i] = renderer.SharedMaterial;
            _materials[i]?.SetFloat(OpacityId, 1f);
        }
    }

    protected override void Update()
    {
        var grid = GridManager.Instance;
        if (grid is null) return;
        var newest = grid.NewestRow;
        if (!Fading)
        {
            if (newest < StartingRow - TurnsBeforeFade)
            {
                Fading = true;
                RowStartFade = newest;
                StoredCurrentIndex = newest;
                Step(newest);
            }
        }
        else if (newest != StoredCurrentIndex)
        {
            StoredCurrentIndex = newest;
            Step(newest);
        }
        // Nothing more to do until the front moves again (a fresh start comes through the enable hook).
        grid.WakeOnNewestRowChange(this);
        SleepUpdates();
    }

    /// <summary>The opacity for a front row: full until the fade starts, then a fifth less per row (by
    /// default) until nothing is left.</summary>
    public float OpacityFor(int newestRow)
    {
        var rows = RowStartFade - newestRow + 1;
        var full = Math.Max(1, TurnsforFullFade);
        return Math.Clamp(1f - rows / (float)full, 0f, 1f);
    }

    private void Step(int newest)
    {
        TargetOpacity = OpacityFor(newest);
        for (var i = 0; i < Renderers.Length; i++)
        {
            var renderer = Renderers[i];
            if (renderer is null) continue;
            Tweens.Complete(renderer);
            var material = _materials[i] = renderer.SharedMaterial;
            if (material is null) continue;
            var from = material.GetFloat(OpacityId);
            Tweens.Float(from, TargetOpacity, StepTime, _setters[i]).SetId(renderer);
        }
    }
}
