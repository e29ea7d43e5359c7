/*
 * Drives the title, pause and in-game menus of a headless game and checks what the player would
 * see, hear or find stored afterwards. A test that needs settings puts them in a
 * MemorySettingsStore before GameHost.Start, runs the start-up to its end, and usually enters a
 * game through BoardKit.PlayFromTitle. It then acts by keys, taps or direct calls and runs frames
 * until the menus rest, because transitions, fades and pop-ups need running time. The menu stack,
 * the save record, the sound settings and the overlay's pool are reached through statics, so the
 * host has to be started first. The store outlives the host, which lets a test read what was
 * written after the game has closed.
 */
using System.Numerics;
using GameUI;
using Pebbleworth.Engine;
using Pebbleworth.Tests.Engine;
using Pebbleworth.Tests.Game.Board;
using Kind = MenuDatabase.MenuTypes;

using static Pebbleworth.Tests.Game.Menus.MenuKit;

namespace Pebbleworth.Tests.Game.Menus;

/// <summary>The title menu, the pause menu and the in-game display, played through their own controls.</summary>
[Collection(EngineCollection.Name)]
public class TitleAndPauseTests
{
    // Inside this namespace a bare "Menus" names the namespace; the stack is MenuKit's.
    private static MenuManager Menus => MenuKit.Menus;

    /// <summary>
    /// Runs the game until no menu transition is under way and fails the test if that does not
    /// happen within the limit of 120. Call it after a key or tap that opens or closes a menu,
    /// since controls are looked at and tapped only once they rest.
    /// </summary>
    private static void Settle(HeadlessHost host) => Assert.True(host.RunUntil(() => !Menus.InTransition, 120));

    // The language row and the logo the title shows for it.
    [Theory]
    [InlineData("en_US", "Logo Default")]
    [InlineData("fr_FR", "Logo Default")]
    [InlineData("zh_CN", "Logo zh_CN")]
    [InlineData("zh_TW", "Logo zh_TW")]
    [InlineData("zh_HK", "Logo Default")]
    [InlineData("zh", "Logo Default")]
    [InlineData("", "Logo Default")]
    public void The_title_logo_follows_the_language(string id, string shown)
    {
        using var host = GameHost.Start();
        Assert.True(host.RunStartUp());
        var title = (MainMenu)Menus.GetMenu(Kind.MainMenu)!;

        // The handler is called directly with a finished locale change, so no language data has to
        // load for ids such as the bare "zh" or the empty one. Only the exact ids zh_CN and zh_TW
        // pick a logo of their own; zh_HK shares the prefix and still gets the default.
        title.HandleLocaleChanged(new LocalisationSettingsData { ID = id, Iscomplete = true });

        var logos = new[] { title._engLogo!, title._cnsLogo!, title._cntLogo! };
        // Comparing the whole list of active logos with a single name fails both when the right
        // one is hidden and when a second one is left showing.
        Assert.Equal(new[] { shown }, logos.Where(static l => l.ActiveSelf).Select(static l => l.Name));
        // Every word mark can be drawn in its font.
        foreach (var mark in logos.Select(static l => l.GetComponent<Text>()!))
            Assert.True(GameUI.LocaleManager.Instance.GetFont(mark.Font).CanDraw(mark.Value, out var missing) && mark.Font == GameUI.LocaleManager.Instance.GetFont(mark.Font).Name,
                        $"{mark.GameObject.Name} in {mark.Font} misses U+{missing:X4}");
    }

    [Fact]
    public void The_title_shows_the_stored_best_score_grouped_for_the_language()
    {
        using var host = GameHost.Start();
        Assert.True(host.RunStartUp());
        // Only the record in memory changes here, so the title shows the new score once Refresh
        // reads it again.
        SaveUtils.Data!.YearsHighScore = 12345;
        var title = (MainMenu)Menus.GetMenu(Kind.MainMenu)!;

        title.Refresh();

        Assert.Equal(GameUI.LocaleManager.Instance.TryLocalFormatNumber(12345), title.CenterYearsHighScoreText!.Value);
        // The check above would pass with whatever the formatter returns; this literal pins the
        // grouping itself, 12345 becoming "12,345".
        Assert.Equal("12,345", title.CenterYearsHighScoreText.Value);
    }

    [Fact]
    public void Moving_the_music_slider_of_a_muted_game_unmutes_it_and_closing_the_pause_menu_stores_the_settings()
    {
        // Both mutes are stored as 1 before the host starts, so the game comes up muted with no
        // volume stored.
        var store = new MemorySettingsStore();
        store.SetInt(SoundManager.AudioMusicMuted, 1);
        store.SetInt(SoundManager.AudioSFXMuted, 1);
        using var host = GameHost.Start(store);
        Assert.True(host.RunStartUp());
        BoardKit.PlayFromTitle(host);
        var pause = (PauseMenu)Menus.GetMenu(Kind.Pause)!;

        host.TapKey(Key.Escape);
        Settle(host);

        // Opening set the controls to the settings and changed none of them.
        Assert.True(pause.m_musicToggle!.IsOn);
        Assert.True(pause.m_sfxToggle!.IsOn);
        // Mute and volume are separate settings: the slider stands at full although the music is
        // muted.
        Assert.Equal(1f, pause.m_musicSlider!.Value);
        Assert.True(SoundManager.MusicMuted);

        // A press on the slider a quarter of the way along.
        var bar = pause.m_musicSlider.GetComponent<RectTransform>()!.GetScreenRect();
        // The point is worked out from the slider's place on the screen: a bar starting at X 100
        // and 200 wide is tapped at X 150. The volume is then checked within 0.1 to 0.4 and not
        // for exactly 0.25, as the handle's travel need not match the bar's full width.
        host.Tap(new Vector2(bar.X + bar.Width * 0.25f, bar.Center.Y));

        Assert.InRange(SoundManager.MusicVolume, 0.1f, 0.4f);
        Assert.False(SoundManager.MusicMuted);
        Assert.False(pause.m_musicToggle.IsOn);
        Assert.True(SoundManager.SFXMuted); // the other channel keeps its mute
        Assert.True(pause.m_sfxToggle.IsOn);

        // A tap on the effects box clears its mute; nothing is stored until the menu has gone.
        host.Tap(Centre(pause.m_sfxToggle));
        Assert.False(SoundManager.SFXMuted);
        // The sound manager already has the music unmuted, while the store still reads the 1 it
        // was given at the start.
        Assert.Equal(1, store.GetInt(SoundManager.AudioMusicMuted));

        host.Tap(Centre(pause.GameObject.GetComponentsInChildren<Button>().First(static b => b.GameObject.Name == "ResumeButton")));
        Settle(host);
        Assert.Equal(Kind.GameplayUI, Menus.CurrentMenu);
        // Both keys held 1 when the game started, so two zeros show that closing the menu wrote
        // the music mute and the effects mute alike.
        Assert.Equal((0, 0), (store.GetInt(SoundManager.AudioMusicMuted), store.GetInt(SoundManager.AudioSFXMuted)));
        Assert.Equal(SoundManager.MusicVolume, store.GetFloat(SoundManager.AudioMusicVolume));
        Assert.Contains(host.Runtime.Log.Entries, static e => e.Message == "Sound settings have been saved.");
    }

    [Fact]
    public void A_game_closed_with_the_pause_menu_open_keeps_the_volume_and_mutes_set_there()
    {
        var store = new MemorySettingsStore();
        store.SetInt(SoundManager.AudioSFXMuted, 1);
        // No using declaration here: the store has to be read after the host is disposed, so the
        // finally block closes the host, also when a check fails half way.
        var host = GameHost.Start(store);
        try
        {
            Assert.True(host.RunStartUp());
            BoardKit.PlayFromTitle(host);
            var pause = (PauseMenu)Menus.GetMenu(Kind.Pause)!;
            host.TapKey(Key.Escape);
            Settle(host);

            var bar = pause.m_musicSlider!.GetComponent<RectTransform>()!.GetScreenRect();
            host.Tap(new Vector2(bar.X + bar.Width * 0.25f, bar.Center.Y));
            host.Tap(Centre(pause.m_sfxToggle!));
            var volume = SoundManager.MusicVolume;
            Assert.InRange(volume, 0.1f, 0.4f);
            // The store was seeded without a volume, so a missing key proves that the tap alone
            // has written nothing.
            Assert.False(store.HasKey(SoundManager.AudioMusicVolume)); // the menu is still open
        }
        finally
        {
            host.Dispose(); // the window closed, the menu never hidden
        }

        Assert.InRange(store.GetFloat(SoundManager.AudioMusicVolume), 0.1f, 0.4f);
        // The fallback of 1 makes a missing key fail the check; only a 0 that was really written
        // passes.
        Assert.Equal(0, store.GetInt(SoundManager.AudioSFXMuted, 1));
    }

    // Whether the tutorial is done, the stored best score, the years added, and the best score after (in the
    // record and in the store).
    [Theory]
    [InlineData(false, 10, 50, 10)]
    [InlineData(true, 50, 50, 50)]
    [InlineData(true, 30, 50, 50)]
    [InlineData(true, 80, 50, 80)]
    public void The_best_score_rises_and_is_saved_only_above_the_stored_one_and_only_after_the_tutorial(
        bool tutorialDone, int best, int add, int bestAfter)
    {
        var store = new MemorySettingsStore();
        // A stored 0 under this key counts as a finished tutorial. Deleting the key once the game
        // is under way, as the first case does, makes the tutorial count as not done.
        store.SetInt("runTutorial", 0);
        using var host = GameHost.Start(store);
        Assert.True(host.RunStartUp());
        BoardKit.PlayFromTitle(host);
        if (!tutorialDone) store.DeleteKey("runTutorial");
        var display = GameplayUI.Current!;
        var data = SaveUtils.Data!;
        data.YearsHighScore = best;
        // The record is saved with the old best score first, so the stored value read at the end
        // shows whether AddScore saved again. With 30 stored and 50 added, both the record and the
        // store must read 50; with 80 stored, both stay at 80.
        SaveUtils.Save();

        display.AddScore(add);

        Assert.Equal(add, display.YearsScore);
        Assert.Equal(bestAfter, data.YearsHighScore);
        Assert.Equal(bestAfter, RecordJson.FromJson<GameSaveData>(store.GetString(SaveManager.SaveKey))!.YearsHighScore);
    }

    [Fact]
    public void Years_pop_up_and_pulse_and_a_second_currency_gain_starts_the_counter_s_fades_again()
    {
        var store = new MemorySettingsStore();
        store.SetInt("runTutorial", 0);
        using var host = GameHost.Start(store);
        Assert.True(host.RunStartUp());
        BoardKit.PlayFromTitle(host);
        var display = GameplayUI.Current!;
        var years = display.YearsScoreText!;
        // Eleven seconds let the opening fades run out: the years stay visible and the currency
        // counter has gone, which is the state the later checks start from.
        host.RunSeconds(11f);
        Assert.Equal(1f, display.FinalYearsAlphaGroup!.Alpha);
        Assert.Equal(0f, display.AnimalCurrencyAlphaGroup!.Alpha);

        // A gain of nothing still writes the text, sets the font to its largest size and sends up
        // a pop-up.
        display.AddScore(0);
        Assert.Equal("0 years", years.Value);
        Assert.Equal(display.MaxFontSize, years.FontSize);
        // The largest size is a third above the start size, rounded up to a whole number: a start
        // size of 30 gives 39.9 and so 40.
        Assert.Equal(MathF.Ceiling(display.StartFontSize * 1.33f), display.MaxFontSize);
        Assert.Equal(1, ShowingPopups());
        display.AddScore(1234);
        Assert.Equal("1,234 years", years.Value);
        host.RunSeconds(0.3f);
        Assert.Equal(display.StartFontSize, years.FontSize);
        // Together with the 0.3 seconds before, 1.8 seconds have passed since both gains, enough
        // for both pop-ups to go back.
        host.RunSeconds(1.5f);
        Assert.Equal(0, ShowingPopups());

        var currency = display.AnimalCurrencyAlphaGroup;
        display.AddAnimalCurrency(5);
        host.RunSeconds(2f);
        Assert.Equal(1f, currency.Alpha);
        display.AddAnimalCurrency(5); // restarts the chain: fade in, then held for three seconds
        // This moment is 3.2 seconds after the second gain but 5.2 after the first. A chain has
        // faded out by 4.2 seconds, as the last alpha check shows, so the counter can be fully
        // visible now only if the second gain started it afresh.
        host.RunSeconds(3.2f);
        Assert.Equal(1f, currency.Alpha);
        host.RunSeconds(1f);
        Assert.Equal(0f, currency.Alpha);
        // The currency is written as plain digits without grouping, unlike the years above.
        Assert.Equal(SaveUtils.Data!.AnimalCurrency.ToString(System.Globalization.CultureInfo.InvariantCulture), display.AnimalCurrencyText!.Value);
    }

    /// <summary>The overlay's text pop-ups out on screen now.</summary>
    private static int ShowingPopups() =>
        WorldSpaceUI.Instance.GameObject.GetComponentsInChildren<PointPopup>(includeInactive: false).Count(static p => !p.IsLandPoint && p.GameObject.ActiveSelf);

    [Fact]
    public void A_years_gain_pops_up_from_the_overlay_s_pool_and_rises_and_fades_with_its_times_before_going_back()
    {
        var store = new MemorySettingsStore();
        store.SetInt("runTutorial", 0);
        using var host = GameHost.Start(store);
        Assert.True(host.RunStartUp());
        BoardKit.PlayFromTitle(host);
        var display = GameplayUI.Current!;
        var overlay = WorldSpaceUI.Instance;
        host.RunSeconds(1f);
        // The number waiting before the gain is the measure for the rest of the test: one less
        // while the pop-up is out, the same again when it is back.
        var waiting = overlay.PointObjects.Count;
        Assert.True(waiting > 0, "the overlay's pool is not filled");
        // The expected place is taken before the gain: the position of the years text, moved by
        // the display's own offset.
        var at = display.YearsScoreText!.Transform.Position - GameplayUI.MoveDownPointPopup;

        display.AddScore(25);

        Assert.Equal(waiting - 1, overlay.PointObjects.Count);
        var popup = Assert.Single(overlay.GameObject.GetComponentsInChildren<PointPopup>(includeInactive: false), static p => !p.IsLandPoint && p.GameObject.ActiveSelf);
        var text = popup.ScoreText!;
        Assert.Equal("+25", text.Value);
        // CurrentFade counts down from FadeTime to zero, so a pop-up just taken from the pool must
        // hold the full time, whatever an earlier use left in it.
        Assert.Equal(overlay.FadeTime, popup.CurrentFade);
        Assert.Equal(overlay.PointTextColor, text.Color);
        Assert.Equal(1f, popup.Transform.LocalScale.X);
        var start = Centre(text);
        Assert.Equal(at.X, start.X, 1);
        Assert.Equal(at.Y, start.Y, 1);

        // Half its life on, it has risen half the overlay's raise height and faded by the overlay's ease.
        host.RunSeconds(overlay.FadeTime / 2f);
        // The raise height is in the overlay's own units, and ScreenScale turns it into the screen
        // units that Centre is compared in.
        var rise = overlay.PointRaiseHeight * text.RectTransform.ScreenScale.Y;
        // The share of life gone is read from the pop-up itself, because whole frames need not end
        // exactly at the half. With a FadeTime of 1 and 0.49 left, t is 0.51, and both height and
        // alpha are checked for that value.
        var t = 1f - popup.CurrentFade / overlay.FadeTime;
        Assert.Equal(start.Y + rise * t, Centre(text).Y, 1);
        Assert.Equal(1f - Easing.Evaluate(overlay.TextEase, t), text.Color.A, 3);

        // The extra tenth of a second carries the run past the end of the fade, so the return to
        // the pool has happened.
        host.RunSeconds(overlay.FadeTime / 2f + 0.1f);
        Assert.False(popup.GameObject.ActiveSelf);
        Assert.Contains(popup, overlay.PointObjects);
        Assert.Equal(waiting, overlay.PointObjects.Count);
    }

    [Fact]
    public void Restart_from_the_pause_menu_starts_a_new_game_at_once_and_the_title_button_leaves_through_the_dark()
    {
        var store = new MemorySettingsStore();
        store.SetInt("runTutorial", 0);
        using var host = GameHost.Start(store);
        Assert.True(host.RunStartUp());
        BoardKit.PlayFromTitle(host);
        var grid = BoardKit.Grid;
        var display = GameplayUI.Current!;
        var pause = (PauseMenu)Menus.GetMenu(Kind.Pause)!;
        // Finds a button of the pause menu by its object's name; First throws if there is none, so
        // a renamed button fails the test at once.
        Button Way(string name) => pause.GameObject.GetComponentsInChildren<Button>().First(b => b.GameObject.Name == name);
        var games = grid.GamesStarted;
        display.AddScore(40);

        host.TapKey(Key.Escape);
        Settle(host);
        Assert.Equal("40", pause._yearsScoreText!.Value);
        host.Tap(Centre(Way("RestartButton")));
        // Games are counted from the number taken before the restart, since PlayFromTitle has
        // already started one.
        Assert.True(host.RunUntil(() => grid.GamesStarted == games + 1, 120));
        Assert.Equal(0, display.YearsScore);
        // A restart puts the display on top of the pause menu instead of going back to the one
        // below, so the stack grows to three, oldest first.
        Assert.Equal(new[] { Kind.GameplayUI, Kind.Pause, Kind.GameplayUI }, Menus.MenuStack.Select(static m => m.MenuType));

        host.TapKey(Key.Escape);
        Settle(host);
        host.Tap(Centre(Way("MainMenuButton")));
        Assert.True(host.RunUntil(() => Menus.CurrentMenu == Kind.MainMenu && !Menus.InTransition, 200));
        // Going to the title clears the stack down to the title alone, so no menu of the old game
        // can be returned to.
        Assert.Equal(new[] { Kind.MainMenu }, Menus.MenuStack.Select(static m => m.MenuType));
        Assert.True(MenuManager.InMainMenu);
        Assert.Equal(GameStates.Menu, GameManager.CurrentState);
        // The tiles are waited for separately, as the board may still be emptying when the menus
        // have come to rest.
        Assert.True(host.RunUntil(() => grid.TileGrid.Count == 0, 120));
    }

    // After leaving a game through the pause menu, the quests menu of the title is left by the back key, or by
    // its OK and then the back key on the title: either way the player stays on the title, with no pause menu
    // over an empty world.
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void After_a_game_left_for_the_title_the_quests_menu_leads_back_to_the_title_and_never_to_a_pause(bool throughOk)
    {
        var store = new MemorySettingsStore();
        store.SetInt("runTutorial", 0);
        using var host = GameHost.Start(store);
        Assert.True(host.RunStartUp());
        var title = (MainMenu)Menus.GetMenu(Kind.MainMenu)!;
        TapButton(host, title, "PlayButton");
        var grid = BoardKit.Grid;
        // Four things must hold before the next tap: tiles on the board, the in-game display on
        // top, no transition under way, and the dark overlay fully clear.
        Assert.True(host.RunUntil(() => grid.TileGrid.Count > 0 && Menus.CurrentMenu == Kind.GameplayUI && !Menus.InTransition &&
                                        Fadinator.Instance!._fadeCanvasGroup!.Alpha == 0f, 300));
        TapButton(host, Menus.GetMenu(Kind.GameplayUI)!, "PauseButton");
        Assert.True(WaitForMenu(host, Kind.Pause));
        TapButton(host, Menus.GetMenu(Kind.Pause)!, "MainMenuButton");
        Assert.True(host.RunUntil(() => Menus.CurrentMenu == Kind.MainMenu && !Menus.InTransition && Fadinator.Instance!._fadeCanvasGroup!.Alpha == 0f, 300));

        TapButton(host, title, "QuestsButton");
        Assert.True(WaitForMenu(host, Kind.Quests));
        if (throughOk)
        {
            TapButton(host, Menus.GetMenu(Kind.Quests)!, "BackButton");
            Assert.True(host.RunUntil(() => !Menus.InTransition && title.CanvasGroup!.Alpha == 1f, 120));
        }
        // Without the OK button this key closes the quests menu; after the OK button it is pressed
        // on the title itself.
        host.TapKey(Key.Escape);
        // Two seconds give a wrongly opened pause menu time to appear before its absence is
        // checked.
        host.RunSeconds(2f);

        Assert.NotEqual(Kind.Pause, Menus.CurrentMenu);
        Assert.DoesNotContain(Menus.MenuStack, static m => m.MenuType == Kind.Pause);
        Assert.Equal(Kind.MainMenu, Menus.MenuStack[^1].MenuType);
        Assert.True(title.CanvasGroup!.Alpha == 1f && title.GameObject.ActiveInHierarchy);
        Assert.True(MenuManager.InMainMenu);
        Assert.Equal(GameStates.Menu, GameManager.CurrentState);
        // The back key on the title must not ask the platform to close the game either.
        Assert.False(host.Runtime.Platform.QuitRequested);
    }

    // The way back to the title sinks the board that stands; after a game over the board has sunk already, and the
    // game-over menu's way back resets nothing more.
    [Theory]
    [InlineData(false, 1)]
    [InlineData(true, 0)]
    public void The_way_back_to_the_title_resets_the_board_only_when_one_stands(bool afterGameOver, int resets)
    {
        var store = new MemorySettingsStore();
        store.SetInt("runTutorial", 0);
        using var host = GameHost.Start(store);
        Assert.True(host.RunStartUp());
        BoardKit.PlayFromTitle(host);
        var grid = BoardKit.Grid;
        string leave;
        Menu from;
        if (afterGameOver)
        {
            FractureColumnManager.instance!.FractureColumn(3f);
            Assert.True(WaitForMenu(host, Kind.GameOver));
            // The board has to finish sinking before the counting starts, so that what is counted
            // belongs to the way back alone.
            Assert.True(host.RunUntil(() => grid.TileGrid.Count == 0, 150));
            from = Menus.GetMenu(Kind.GameOver)!;
            TapButton(host, from, "TapArea");
            // The frames after each tap on the TapArea let the game-over menu move on before its
            // MenuButton is tapped.
            host.RunFrames(30);
            TapButton(host, from, "TapArea");
            host.RunFrames(40);
            leave = "MenuButton";
        }
        else
        {
            host.TapKey(Key.Escape);
            Assert.True(WaitForMenu(host, Kind.Pause));
            from = Menus.GetMenu(Kind.Pause)!;
            leave = "MainMenuButton";
        }
        var seen = 0;
        // The handler is kept in a variable so that the very same delegate can be removed. The
        // event is static and would otherwise go on calling into this test from later ones.
        GridManager.ResetGameEvent count = () => seen++;
        GridManager.GameBeingReset += count;
        try
        {
            TapButton(host, from, leave);
            Assert.True(host.RunUntil(() => Menus.CurrentMenu == Kind.MainMenu && !Menus.InTransition, 300));
        }
        finally
        {
            GridManager.GameBeingReset -= count;
        }

        // One reset is expected from the pause menu and none after a game over, yet both ways must
        // end with no tiles and no running game.
        Assert.Equal(resets, seen);
        Assert.Empty(grid.TileGrid);
        Assert.False(grid.GameRunning);
    }
}
