using Pebbleworth.Engine;

namespace Pebbleworth.Tests.Game.SoundAndMusic;

/// <summary>A game in play and ways to read what its sound did.</summary>
public static class SoundKit
{
    public static SoundManager Sound => SoundManager.Instance ?? throw new InvalidOperationException("No sound manager");

    public static AudioReferenceFile Data => AudioReferenceFile.Instance;

    /// <summary>The game's clock, or a bare one standing in for it where the game has none.</summary>
    public static TimeOfDayManager Clock => TimeOfDayManager.Instance ?? new GameObject("Clock").AddComponent<TimeOfDayManager>();

    public static AudioReferenceFile.Phrase Phrase(int index) => Data.MusicalPhrases.Values[index];

    public static double Now(HeadlessHost host) => host.Runtime.Time.UnscaledTimeAsDouble;

    /// <summary>Plays since a moment, oldest first, of clips whose name starts with a prefix.</summary>
    public static List<AudioPlayRecord> PlaysSince(HeadlessHost host, double since, string prefix = "") =>
        host.Runtime.Audio.Recorder.Plays.Where(p => p.Time >= since - 1e-9 && p.Clip.StartsWith(prefix, StringComparison.Ordinal)).ToList();

    /// <summary>Runs frames until the given unscaled time has passed.</summary>
    public static void RunUntilTime(HeadlessHost host, double time)
    {
        while (Now(host) < time) host.Frame();
    }
}
