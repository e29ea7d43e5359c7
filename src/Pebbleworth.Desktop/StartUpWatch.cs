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
        }
    }

    public void Report(EngineLog log)
    {
        if (!_watching) return;
        log.Info(string.Create(CultureInfo.InvariantCulture,
            $"Longest frame from the title on: {_longest:0.0} ms (frame {_longestFrame}); {_hitches} over {HitchMs:0} ms"), "Desktop");
    }
}

