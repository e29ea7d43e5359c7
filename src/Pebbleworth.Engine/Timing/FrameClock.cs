namespace Pebbleworth.Engine;

/// <summary>
/// The frame clock. Only the host advances it, one frame at a time; nothing here reads the wall clock.
/// </summary>
public sealed class FrameClock
{
    private float _timeScale = 1f;

    /// <summary>Scaled seconds of the current frame.</summary>
    public float DeltaTime { get; private set; }

    /// <summary>Real seconds of the current frame, unaffected by the time scale.</summary>
    public float UnscaledDeltaTime { get; private set; }

    /// <summary>Scaled seconds since the runtime started.</summary>
    public float Time => (float)TimeAsDouble;

    /// <summary>Unscaled seconds since the runtime started.</summary>
    public float UnscaledTime => (float)UnscaledTimeAsDouble;

    public double TimeAsDouble { get; private set; }
    public double UnscaledTimeAsDouble { get; private set; }

    /// <summary>Frames begun since the runtime started; the first frame is 1.</summary>
    public int FrameCount { get; private set; }

    /// <summary>Multiplies game time; 0 pauses scaled time.</summary>
    public float TimeScale
    {
        get => _timeScale;
        set => _timeScale = value < 0f ? 0f : value;
    }

    // The last frames' deltas, for components that sleep through frames whose update would only have added the
    // frame's time to their own clock and add those frames up, one by one, when they are next read or woken.
    // Whoever owes frames is settled up to the current frame every half of the record, so no debt outlives it.
    internal const int HistoryFrames = 1024;
    private const int HistoryMask = HistoryFrames - 1;
    private const int SettleEvery = HistoryFrames / 2;
    private readonly float[] _scaledHistory = new float[HistoryFrames];
    private readonly float[] _unscaledHistory = new float[HistoryFrames];
    private readonly List<IFrameDebtor> _debtors = new();

    internal void BeginFrame(float unscaledDelta)
    {
        if (unscaledDelta < 0f || float.IsNaN(unscaledDelta)) unscaledDelta = 0f;
        FrameCount++;
        UnscaledDeltaTime = unscaledDelta;
        DeltaTime = unscaledDelta * _timeScale;
        UnscaledTimeAsDouble += unscaledDelta;
        TimeAsDouble += DeltaTime;
        _scaledHistory[FrameCount & HistoryMask] = DeltaTime;
        _unscaledHistory[FrameCount & HistoryMask] = unscaledDelta;
        if ((FrameCount & (SettleEvery - 1)) == 0) SettleDebtors();
    }

    /// <summary>The scaled seconds of frame <paramref name="frame"/>, one of the last <see cref="HistoryFrames"/>.</summary>
    internal float DeltaTimeOf(int frame) => _scaledHistory[frame & HistoryMask];

    /// <summary>The real seconds of frame <paramref name="frame"/>, one of the last <see cref="HistoryFrames"/>.</summary>
    internal float UnscaledDeltaTimeOf(int frame) => _unscaledHistory[frame & HistoryMask];

    /// <summary>Frames a debtor may owe at most, counted back from the current one.</summary>
    internal static int LongestDebt => SettleEvery;

    /// <summary>Lists a component that owes frames, to be settled before the record of them runs out.</summary>
    internal void Owe(IFrameDebtor debtor)
    {
        if (Owes(debtor)) return;
        debtor.DebtSlot = _debtors.Count;
        _debtors.Add(debtor);
    }

    /// <summary>Takes a debtor that owes nothing any more off the list.</summary>
    internal void Paid(IFrameDebtor debtor)
    {
        if (!Owes(debtor)) return;
        var at = debtor.DebtSlot;
        var last = _debtors[^1];
        _debtors[at] = last;
        last.DebtSlot = at;
        _debtors.RemoveAt(_debtors.Count - 1);
        debtor.DebtSlot = -1;
    }

    // A copied component carries its original's slot; only the one listed there owes.
    internal bool Owes(IFrameDebtor debtor)
    {
        var at = debtor.DebtSlot;
        return (uint)at < (uint)_debtors.Count && ReferenceEquals(_debtors[at], debtor);
    }

    internal int DebtorCount => _debtors.Count;

    private void SettleDebtors()
    {
        // Before anything of this frame has run: every frame before it is owed, this one not yet.
        for (var i = _debtors.Count - 1; i >= 0; i--)
        {
            if (i >= _debtors.Count) continue;
            var debtor = _debtors[i];
            if (!debtor.SettleFrames(FrameCount)) Paid(debtor);
        }
    }
}

/// <summary>
/// A component that sleeps through frames whose update would only add each frame's time to a clock of its own,
/// and adds those frames up, in order and to the bit, when it is next read or woken.
/// </summary>
internal interface IFrameDebtor
{
    /// <summary>Where the clock lists it; -1 for not listed.</summary>
    int DebtSlot { get; set; }

    /// <summary>Adds up the frames owed before frame <paramref name="upTo"/>, which is then the first owed; false
    /// when it owes nothing any more (it is then taken off the list).</summary>
    bool SettleFrames(int upTo);
}
