using System.Runtime.CompilerServices;
using Pebbleworth.Engine;

/// <summary>
/// Random numbers for looks alone (which dirt a tile wears, where a bird flies, when a flock comes), drawn apart
/// from the game's own: a bird's flight or a tile's dirt never changes what the board does next.
/// </summary>
public static class LooksRandom
{
    private static readonly ConditionalWeakTable<EngineRuntime, SeededRandom> Sources = new();
    private static EngineRuntime? _lastRuntime;
    private static SeededRandom? _last;

    private static SeededRandom Source
    {
        get
        {
            var runtime = EngineRuntime.Current;
            if (ReferenceEquals(runtime, _lastRuntime) && _last is not null) return _last;
            _last = Sources.GetValue(runtime, static _ => new SeededRandom(0x5EEDB1D5UL));
            _lastRuntime = runtime;
            return _last;
        }
    }

    public static int Range(int min, int max) => Source.Range(min, max);

    public static float Range(float min, float max) => Source.Range(min, max);

    public static float Value => Source.Value;
}
