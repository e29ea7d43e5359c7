using BenchmarkDotNet.Attributes;
using Pebbleworth.Engine;

namespace Pebbleworth.Bench;

/// <summary>
/// The menu stack over a full board: the pause menu fading in over the game (about 31 frames of the whole
/// engine: the in-game display fades out, the pause menu redraws its texts and fades in), then one frame in
/// the middle of such a fade on its own. Targets: each frame far under 1 ms; nothing allocated by the
/// fade frames (the hand-over, where the new menu writes its texts, may allocate).
/// </summary>
[MemoryDiagnoser]
[MedianColumn]
public class MenuSwitchBench
{
    private HeadlessHost _host = null!;
    private GameUI.MenuManager _menus = null!;

    [GlobalSetup]
    public void Setup()
    {
        _host = FullBoard.Start();
        _menus = GameUI.MenuManager.Instance!;
        for (var i = 0; i < 5; i++) PauseAndResume();
    }

    /// <summary>A switch to the pause menu and back to the game, every frame of both.</summary>
    [Benchmark]
    public int PauseAndResume()
    {
        var frames = Switch(MenuDatabase.MenuTypes.Pause);
        return frames + Switch(MenuDatabase.MenuTypes.GameplayUI);
    }

    private int Switch(MenuDatabase.MenuTypes kind)
    {
        _menus.SwitchToMenu(kind);
        var frames = 0;
        while (_menus.InTransition && frames < 120)
        {
            _host.Frame();
            frames++;
        }
        return frames;
    }
}
