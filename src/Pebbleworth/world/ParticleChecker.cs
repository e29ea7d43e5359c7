using Pebbleworth.Engine;

/// <summary>
/// Switches an effect off once it has played out, so its set can hand it out again. With
/// <see cref="InChildren"/> the effect is over when the system of its first child ends (the other children
/// may still trail); otherwise when its own system and everything under it has ended.
/// </summary>
public sealed class ParticleChecker : Component
{
    public bool InChildren;

    /// <summary>The systems watched, gathered when the effect is first shown.</summary>
    public ParticleSystem[] PS = [];

    private bool _collected;

    protected override void OnEnable()
    {
        if (!_collected) Collect();
        // Shown again: it looks at its systems from its next step on.
        WakeUpdates();
    }

    /// <summary>Gathers the systems now (the effect's builder does, so showing it later makes nothing).</summary>
    public void Collect()
    {
        _collected = true;
        if (!InChildren)
        {
            var own = GameObject.GetComponent<ParticleSystem>();
            PS = own is null ? [] : [own];
            return;
        }
        // One entry per direct child that has a system, in child order; a child without one is passed over.
        var children = Transform.Children;
        var found = 0;
        for (var i = 0; i < children.Count; i++)
            if (children[i].GameObject.GetComponent<ParticleSystem>() is not null) found++;
        PS = new ParticleSystem[found];
        found = 0;
        for (var i = 0; i < children.Count; i++)
            if (children[i].GameObject.GetComponent<ParticleSystem>() is { } ps) PS[found++] = ps;
    }

    protected override void Update()
    {
        // An effect with nothing to play is over at once rather than held for ever.
        if (PS.Length == 0 || !PS[0].IsAlive())
        {
            GameObject.SetActive(false);
            return;
        }
        var first = PS[0];
        var over = InChildren ? !first.IsAlive : !first.IsAliveWithChildren();
        if (over)
        {
            GameObject.SetActive(false);
            return;
        }
        // While its first system is alive the effect cannot be over, and only a change of that system can end its
        // life: it waits off the update walk until the system wakes it (in its place, the frame that change came).
        if (first.IsAlive)
        {
            first.WakesWhenSpent = this;
            SleepUpdates();
        }
    }

    protected override void OnDisable()
    {
        foreach (var ps in PS)
            if (ps.IsAlive()) ps.Clear();
        GameObject.SetActive(false);
    }

    /// <summary>Turns emission on or off on every watched system.</summary>
    public void SetEmission(bool on)
    {
        foreach (var ps in PS)
            if (ps.IsAlive()) ps.EmissionEnabled = on;
    }
}

/// <summary>Gives its wind zone a strength drawn between <see cref="BotRandom"/> and <see cref="TopRandom"/> when made.</summary>
public sealed class ParticleRandomizer : Component
{
    public WindZone? DorrinsWindzone;
    public float BotRandom = 0.1f;
    public float TopRandom = 1f;

    /// <summary>The generator drawn from; none uses the runtime's.</summary>
    public IRandomSource? Random;

    protected override void Awake()
    {
        if (DorrinsWindzone.IsAlive()) DorrinsWindzone!.Strength = (Random ?? GameObject.Runtime.Random).Range(BotRandom, TopRandom);
    }
}
