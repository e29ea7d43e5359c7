using Pebbleworth.Engine;
using Pebbleworth.Tests.Engine;
using Pebbleworth.Tests.Game.Board;

namespace Pebbleworth.Tests.Game.World;

/// <summary>
/// The title's scenery and its music wait off the update walk while the title neither comes nor goes: through a
/// game and back to the title, the scenery switches on the very frame the title flag does, and the title music
/// starts over, runs its intro into the menu piece and fades out again as it did while walked every frame.
/// </summary>
[Collection(EngineCollection.Name)]
public class TitleWaitersTests
{
    [Fact]
    public void The_title_s_scenery_and_music_follow_the_title_on_the_frame_it_changes_through_a_game_and_back()
    {
        using var host = GameHost.Start(BoardKit.ReturningPlayer());
        Assert.True(host.RunStartUp());
        var scenery = host.Runtime.Objects.FindFirst<MenuScenery>()!;
        var music = MenuSoundManager.Instance!;
        var ground = scenery.Parts[0];
        var switches = new List<(int Frame, bool Title)>();
        var last = ground.ActiveSelf;
        var frames = 0;
        void Watch(int count)
        {
            for (var i = 0; i < count; i++)
            {
                host.Frame();
                frames++;
                // The title flag is set in the menus' routines, before the frame's updates: the scenery follows at once.
                Assert.Equal(GameUI.MenuManager.InMainMenu, ground.ActiveSelf);
                if (ground.ActiveSelf != last) switches.Add((frames, ground.ActiveSelf));
                last = ground.ActiveSelf;
            }
        }

        Watch(30);
        Assert.True(ground.ActiveSelf);
        Assert.True(music.IntroSource!.IsPlaying);

        var title = GameUI.Binder.Instance.MainMenu as GameUI.MainMenu ?? throw new InvalidOperationException("No title menu");
        title.GotoGame();
        Watch(300);
        Assert.False(ground.ActiveSelf);
        // A game in play: the title's waiters are off the walk, the music faded out.
        Assert.True(scenery.UpdatesAsleep);
        Assert.True(music.UpdatesAsleep);
        Assert.False(music.IntroSource.IsPlaying);
        Assert.False(music.MusicSource!.IsPlaying);

        var pause = GameUI.MenuManager.Instance!.GetMenu(MenuDatabase.MenuTypes.Pause) as GameUI.PauseMenu
                    ?? throw new InvalidOperationException("No pause menu");
        pause._GoToMainMenu();
        Watch(200);
        Assert.True(ground.ActiveSelf);
        Assert.False(music.UpdatesAsleep);
        Assert.True(music.IntroSource.IsPlaying);

        // The intro counts on through the title's frames into the menu piece.
        Watch((int)((MenuSoundManager.IntroLength + 0.5f) * host.FramesPerSecond));
        Assert.True(music.MenuMusicIntroFinished);
        Assert.True(music.MusicSource.IsPlaying);
        Assert.Equal("title:loop", music.MusicSource.Clip!.Name);

        // Off once for the game, on once for the title again.
        Assert.Equal(2, switches.Count);
        Assert.False(switches[0].Title);
        Assert.True(switches[1].Title);
    }

    [Fact]
    public void The_clock_waits_off_the_walk_in_play_and_steps_a_second_after_the_title_comes_back_as_it_did_walked()
    {
        using var host = GameHost.Start(BoardKit.ReturningPlayer());
        Assert.True(host.RunStartUp());
        var clock = TimeOfDayManager.Instance!;
        host.RunSeconds(2.5f);
        Assert.False(clock.UpdatesAsleep);

        var title = GameUI.Binder.Instance.MainMenu as GameUI.MainMenu ?? throw new InvalidOperationException("No title menu");
        title.GotoGame();
        host.RunFrames(300);
        Assert.False(GameUI.MenuManager.InMainMenu);
        Assert.True(clock.UpdatesAsleep);
        // Off the walk, it steps by itself no more than it did on it.
        Assert.True(host.RunUntil(() => clock._tweensToDo == 0, 30 * 60));
        var turn = clock.CurrentTurnInCycle;
        host.RunSeconds(3f);
        Assert.Equal(turn, clock.CurrentTurnInCycle);
        Assert.Equal(0, clock._tweensToDo);

        // Trying the cycle out in play wakes it; it goes back to waiting once that is off.
        Assert.Equal(0, clock._tweensToDo);
        clock.DoTestDayCycle = true;
        Assert.False(clock.UpdatesAsleep);
        host.RunSeconds(clock.TimeBetweenUpdates + 0.1f);
        Assert.Equal(1, clock._tweensToDo);
        clock.DoTestDayCycle = false;
        host.Frame();
        Assert.True(clock.UpdatesAsleep);
        Assert.True(host.RunUntil(() => clock._tweensToDo == 0, 30 * 60));

        // Back on the title, its count starts from nothing on the frame after the one that set the title flag, and
        // the first step comes on the frame the count passes one second, as it did while walked every frame.
        var expected = 0;
        for (var t = 0f; t <= 1f; expected++) t += host.Step;
        var pause = GameUI.MenuManager.Instance!.GetMenu(MenuDatabase.MenuTypes.Pause) as GameUI.PauseMenu
                    ?? throw new InvalidOperationException("No pause menu");
        pause._GoToMainMenu();
        Assert.True(host.RunUntil(() => GameUI.MenuManager.InMainMenu, 600));
        Assert.False(clock.UpdatesAsleep);
        var frames = 0;
        while (clock._tweensToDo == 0 && frames < 200)
        {
            host.Frame();
            frames++;
        }
        Assert.Equal(expected, frames);
    }
}
