using System.Diagnostics;
using System.Globalization;
using Pebbleworth.Engine;

namespace Pebbleworth.Desktop;

/// <summary>
/// Watches the way to the title and the frames after it, for the log: when the title menu is first drawn and
/// when it stands fully shown (faded in), in seconds since the process started, and the longest frame from the
/// title on (the whole frame, from one frame's start to the next, waits included) with how many took over 50 ms.
/// </summary>
internal sealed class StartUpWatch
{
    public const double HitchMs = 50.0;

    private readonly Stopwatch _sinceStart;
    private readonly double _startOffset;
    private double _lastFrameStart = -1;
    private bool _titleDrawn;
    private bool _titleShown;
    private bool _watching;
    private double _longest;
    private int _longestFrame;
    private int _hitches;

    public StartUpWatch()
    {
        _sinceStart = Stopwatch.StartNew();
        // The runtime and the window took their time before this: count from the process's start.
        _startOffset = Math.Max(0.0, (DateTime.Now - Process.GetCurrentProcess().StartTime).TotalSeconds);
    }

    private double Now => _startOffset + _sinceStart.Elapsed.TotalSeconds;

    /// <summary>At the start of each frame, before it runs.</summary>
    public void FrameStarts(int frame, EngineLog log)
    {
        var now = Now;
        if (_watching && _lastFrameStart >= 0)
        {
            var ms = (now - _lastFrameStart) * 1000.0;
            if (ms > _longest)
            {
                _longest = ms;
                _longestFrame = frame - 1;
            }
            if (ms > HitchMs) _hitches++;
        }
        _lastFrameStart = now;

        var menus = GameUI.MenuManager.Instance;
        var onTitle = menus is { CurrentMenu: MenuDatabase.MenuTypes.MainMenu };
        if (onTitle && !_titleDrawn)
        {
            _titleDrawn = true;
            _watching = true;
            log.Info(string.Create(CultureInfo.InvariantCulture, $"The title menu is drawn {now:0.00} s after the process started (frame {frame})"), "Desktop");
        }
        if (onTitle && !_titleShown && !menus!.InTransition && Fadinator.Instance?._fadeCanvasGroup is { Alpha: 0f })
        {
            _titleShown = true;
            log.Info(string.Create(CultureInfo.InvariantCulture, $"The title menu is fully shown {now:0.00} s after the process started (frame {frame})"), "Desktop");
            log.Info($"Memory on the title: {ProcessMemory.Describe()}", "Desktop");
        }
    }

    /// <summary>At the end of each frame: from the title on, a frame whose own work (the game's update, the
    /// drawing and the swap) passes <see cref="HitchMs"/>, half of it or more the update and the drawing, is logged
    /// with its split, the first <see cref="LongFramesLogged"/> of them; before the title every frame is, the way
    /// there being the point.</summary>
    public void FrameEnds(int frame, long updateTicks, long drawTicks, long swapTicks, EngineLog log)
    {
        double Ms(long ticks) => ticks * 1000.0 / Stopwatch.Frequency;
        var total = Ms(updateTicks + drawTicks + swapTicks);
        // From the title on, the frames the game's own work made long: a swap that waited on a busy machine alone is only counted.
        if (_watching && (total <= HitchMs || Ms(updateTicks + drawTicks) <= HitchMs / 2 || _longFramesLogged >= LongFramesLogged)) return;
        if (_watching) _longFramesLogged++;
        log.Info(string.Create(CultureInfo.InvariantCulture,
            $"{(_watching ? "Long frame" : "Frame")} {frame}, done {Now:0.000} s after the process started: {total:0.0} ms: update {Ms(updateTicks):0.0}, draw {Ms(drawTicks):0.0}, swap {Ms(swapTicks):0.0}"), "Desktop");
    }

    public const int LongFramesLogged = 40;
    private int _longFramesLogged;

    public void Report(EngineLog log)
    {
        if (!_watching) return;
        log.Info(string.Create(CultureInfo.InvariantCulture,
            $"Longest frame from the title on: {_longest:0.0} ms (frame {_longestFrame}); {_hitches} over {HitchMs:0} ms"), "Desktop");
        log.Info($"Memory at the end: {ProcessMemory.Describe()}", "Desktop");
        log.Info($"Managed heap at the last collection: {ProcessMemory.Generations()}", "Desktop");
        log.Info(string.Create(CultureInfo.InvariantCulture,
            $"Clip samples outside the managed heap: {AudioClip.NativeBytesLive / 1e6:0.0} MB now, {AudioClip.NativeBytesPeak / 1e6:0.0} MB at most"), "Desktop");
    }
}

/// <summary>
/// The process's memory for the log: its peak and current resident size as the kernel counts them
/// (<c>VmHWM</c> and <c>VmRSS</c> in /proc/self/status, where there is one) and the managed heap's share.
/// </summary>
internal static class ProcessMemory
{
    private const string StatusFile = "/proc/self/status";

    /// <summary>A field of a /proc status text in kilobytes ("VmHWM:   248108 kB"); none when it is not there.</summary>
    public static long? Kilobytes(string status, string field)
    {
        foreach (var line in status.AsSpan().EnumerateLines())
        {
            if (!line.StartsWith(field, StringComparison.Ordinal) || line.Length <= field.Length || line[field.Length] != ':') continue;
            var value = line[(field.Length + 1)..].Trim();
            if (value.EndsWith("kB", StringComparison.Ordinal)) value = value[..^2].TrimEnd();
            return long.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out var kb) ? kb : null;
        }
        return null;
    }

    /// <summary>Each generation's size and free space after the last collection, in MiB, and the collections so far:
    /// "gen0 1.2 (free 0.3), gen1 ..., large 20.1 (free 0.0), pinned 0.4 (free 0.0); 12 collections (3 full)".</summary>
    public static string Generations()
    {
        var gc = GC.GetGCMemoryInfo(GCKind.Any);
        var generations = new (long Size, long Free)[gc.GenerationInfo.Length];
        for (var i = 0; i < generations.Length; i++)
            generations[i] = (gc.GenerationInfo[i].SizeAfterBytes, gc.GenerationInfo[i].FragmentationAfterBytes);
        return Generations(generations, GC.CollectionCount(0), GC.CollectionCount(GC.MaxGeneration));
    }

    /// <summary>The generations in the order the collector numbers them (0, 1, 2, large, pinned), in bytes.</summary>
    public static string Generations(IReadOnlyList<(long Size, long Free)> generations, int collections, int full)
    {
        string[] names = ["gen0", "gen1", "gen2", "large", "pinned"];
        var parts = new List<string>();
        for (var i = 0; i < names.Length && i < generations.Count; i++)
            parts.Add(string.Create(CultureInfo.InvariantCulture,
                $"{names[i]} {generations[i].Size / 1048576.0:0.0} (free {generations[i].Free / 1048576.0:0.0})"));
        return string.Create(CultureInfo.InvariantCulture, $"{string.Join(", ", parts)}; {collections} collections ({full} full)");
    }

    /// <summary>"peak 248 MiB, now 240 MiB resident; managed heap 61 MiB committed, 38 MiB in use".</summary>
    public static string Describe()
    {
        string? status = null;
        try
        {
            if (File.Exists(StatusFile)) status = File.ReadAllText(StatusFile);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
        }
        var gc = GC.GetGCMemoryInfo();
        var managed = string.Create(CultureInfo.InvariantCulture,
            $"managed heap {gc.TotalCommittedBytes / 1048576.0:0} MiB committed, {GC.GetTotalMemory(false) / 1048576.0:0} MiB in use");
        var peak = status is null ? null : Kilobytes(status, "VmHWM");
        var now = status is null ? null : Kilobytes(status, "VmRSS");
        if (peak is null || now is null) return managed;
        return string.Create(CultureInfo.InvariantCulture, $"peak {peak / 1024.0:0} MiB, now {now / 1024.0:0} MiB resident; {managed}");
    }
}
