/*
 * Plays the options menu and the menus around it on a headless host: a test starts a game, reaches
 * a menu by tapping buttons, then checks the live objects, the log or the settings on disk.
 * OpenOptions is the usual way in and needs a started host whose start-up has not run yet. Disk
 * checks go through OnDisk, which opens a second store on the same temporary folder, so a value
 * held only in the running game's memory does not pass as stored. Menus, save data and managers
 * are reached through statics, so these tests share one collection and do not run side by side.
 * Menu changes take frames, so a test waits for the new menu before it taps there.
 */
using GameUI;
using Pebbleworth.Engine;
using Pebbleworth.Tests.Engine;
using Pebbleworth.Tests.Game.Board;
using Kind = MenuDatabase.MenuTypes;

using static Pebbleworth.Tests.Game.Menus.MenuKit;

namespace Pebbleworth.Tests.Game.Menus;

/// <summary>The options menu and the menus it leads to, played through their buttons, with the settings on disk.</summary>
[Collection(EngineCollection.Name)]
public class OptionsMenuTests
{
    // Inside this namespace a bare "Menus" names the namespace; the stack is MenuKit's.
    private static MenuManager Menus => MenuKit.Menus;

    /// <summary>
    /// Looked up at each use instead of being kept, because a reset rebuilds the menus and a stored
    /// reference would then point at a dead one.
    /// </summary>
    private static MainMenu Title => (MainMenu)Menus.GetMenu(Kind.MainMenu)!;

    /// <summary>
    /// Runs the start-up itself, so call it once per host and before anything else touches the
    /// menus. Each step is asserted, so a start that hangs fails here and not later as a missing
    /// button. The returned menu is good until a reset replaces it.
    /// </summary>
    private static OptionsMenu OpenOptions(HeadlessHost host)
    {
        Assert.True(host.RunStartUp());
        Assert.True(WaitForMenu(host, Kind.MainMenu));
        TapButton(host, Title, "OptionsButton");
        Assert.True(WaitForMenu(host, Kind.Options));
        return (OptionsMenu)Menus.GetMenu(Kind.Options)!;
    }

    /// <summary>
    /// The tutorial and the reset ask their questions through this one popup, so its texts and
    /// buttons belong to whichever question was opened last. Read them after the tap that opens it.
    /// </summary>
    private static Prompt ThePrompt => (Prompt)Binder.Instance.PromptPopup!;

    /// <summary>What a fresh start would read from the folder: the settings as they are on disk.</summary>
    private static FileSettingsStore OnDisk(TempFolder folder) => new(folder.Path);

    /// <summary>
    /// Takes the first text at or below the button, hidden ones included, so a label can be read
    /// whether or not its button is showing.
    /// </summary>
    private static string LabelOf(Menu menu, string button) => Find<Button>(menu, button).GetComponentInChildren<Text>(includeInactive: true)!.Value;

    /// <summary>Runs until <paramref name="kind"/> is back on top of the stack, shown: a return to a menu leaves the
    /// current kind as it was.</summary>
    private static bool WaitForReturnTo(HeadlessHost host, Kind kind) =>
        host.RunUntil(() => Menus.MenuStack.Count > 0 && Menus.MenuStack[^1].MenuType == kind && !Menus.InTransition &&
                            Menus.GetMenu(kind)!.CanvasGroup!.Alpha == 1f, 400);

    // ---- sound ---------------------------------------------------------------------------------------

    [Fact]
    public void The_options_set_the_music_and_the_effects_and_store_them_on_disk_as_the_menu_closes()
    {
        // Declared before the host, and locals are disposed in reverse order: the host shuts down
        // first and the folder is removed afterwards, when nothing writes to it any more.
        using var folder = new TempFolder();
        using var host = GameHost.Start(new FileSettingsStore(folder.Path));
        var options = OpenOptions(host);
        // Compared before any tap, so the slider must have taken its starting value from the sound
        // manager.
        Assert.Equal(SoundManager.MusicVolume, options.m_musicSlider!.Value);

        // Taps a quarter of the way along the slider's rectangle. The volume is then accepted from
        // 0.1 to 0.4, since the rectangle's edges need not be exactly the ends of the slider's
        // travel.
        var bar = options.m_sfxSlider!.GetComponent<RectTransform>()!.GetScreenRect();
        host.Tap(new System.Numerics.Vector2(bar.X + bar.Width * 0.25f, bar.Center.Y));
        host.Tap(Centre(options.m_musicToggle!));
        Assert.InRange(SoundManager.SFXVolume, 0.1f, 0.4f);
        Assert.True(SoundManager.MusicMuted);
        // The new volume is already in use but its key is not on disk. This is what proves that
        // the write comes with closing the menu and not with the tap.
        Assert.False(OnDisk(folder).HasKey(SoundManager.AudioSFXVolume));

        TapButton(host, options, "BackButton");
        Assert.True(WaitForReturnTo(host, Kind.MainMenu));
        // Compared with the live volume, because the exact number depends on where the tap fell.
        // The mute is stored as the integer 1.
        Assert.Equal(SoundManager.SFXVolume, OnDisk(folder).GetFloat(SoundManager.AudioSFXVolume));
        Assert.Equal(1, OnDisk(folder).GetInt(SoundManager.AudioMusicMuted));
    }

    // ---- the tutorial again, and the reset -----------------------------------------------------------

    [Fact]
    public void Replaying_the_tutorial_removes_its_key_from_disk_and_the_next_game_is_the_tutorial()
    {
        using var folder = new TempFolder();
        var store = new FileSettingsStore(folder.Path);
        // Stored with the value 0, so the checks further down rest on the key being present and
        // not on its number.
        store.SetInt(QuestManager.TutorialDoneKey, 0);
        store.Save();
        var tutorials = 0;
        // Kept in a variable so that the very same delegate can be taken off again. The hook is
        // static and outlives the host, so a handler left on it would go on counting tutorials
        // started by other tests.
        GridManager.StartTutorial counted = () => tutorials++;
        GridManager.StartTheTutorial += counted;
        try
        {
            // Being inside the try block, the host is disposed before the finally block takes the
            // handler off.
            using var host = GameHost.Start(store);
            var options = OpenOptions(host);
            // A score to tell a replayed tutorial from a reset: it must still be 321 once the new
            // game runs.
            SaveUtils.Data!.YearsHighScore = 321;
            SaveUtils.Save();

            TapButton(host, options, "TutorialButton");
            Assert.True(ThePrompt.GameObject.ActiveSelf);
            Assert.Equal("Tutorial", ThePrompt.TitleText!.Value);
            Assert.Equal(LocaleManager.Instance.GetText("Tutorialconfirm"), ThePrompt.DescriptionText!.Value);
            TapButton(host, ThePrompt, "ConfirmButton");

            Assert.False(ThePrompt.GameObject.ActiveSelf);
            // Checked straight after the tap, before waiting for the new game, so the removal must
            // have been saved by the confirmation itself.
            Assert.False(OnDisk(folder).HasKey(QuestManager.TutorialDoneKey));
            // Waits for both the in-game display and a running board, so the count below is read
            // only when a game has really begun.
            Assert.True(host.RunUntil(() => Menus.CurrentMenu == Kind.GameplayUI && GridManager.Instance!.GameRunning, 600));
            // Exactly one: 0 would mean an ordinary game was started, and 2 that the tutorial was
            // begun twice.
            Assert.Equal(1, tutorials);
            Assert.Equal(321, SaveUtils.Data!.YearsHighScore);
        }
        finally
        {
            GridManager.StartTheTutorial -= counted;
        }
    }

    [Fact]
    public void Saying_no_to_the_tutorial_or_the_reset_changes_nothing()
    {
        using var folder = new TempFolder();
        var store = new FileSettingsStore(folder.Path);
        store.SetInt(QuestManager.TutorialDoneKey, 0);
        using var host = GameHost.Start(store);
        var options = OpenOptions(host);
        // A value the reset would wipe, saved so that the record on disk holds it as well.
        SaveUtils.Data!.AnimalCurrency = 77;
        SaveUtils.Save();

        // Both questions are refused in the same game, so the second round also shows that the
        // first refusal left the options menu and the popup usable.
        foreach (var button in new[] { "TutorialButton", "ResetButton" })
        {
            TapButton(host, options, button);
            TapButton(host, ThePrompt, "CancelButton");
            Assert.False(ThePrompt.GameObject.ActiveSelf);
        }
        // Gives an action that was merely delayed time to show itself. Without these frames the
        // checks below could pass before a wrongly started game or reset got going.
        host.RunFrames(90);

        Assert.Equal(Kind.Options, Menus.CurrentMenu);
        Assert.True(OnDisk(folder).HasKey(QuestManager.TutorialDoneKey));
        Assert.Equal(77, SaveUtils.Data!.AnimalCurrency);
        // The reset logs this message when it is through, and the reset test below waits for the
        // same text. If the wording changes, change both, or this check passes without testing
        // anything.
        Assert.DoesNotContain(host.Runtime.Log.Entries, static e => e.Message == "Hard Reset Complete");
    }

    [Fact]
    public void The_reset_leaves_only_a_fresh_record_on_disk_and_the_game_comes_back_on_it()
    {
        using var folder = new TempFolder();
        var store = new FileSettingsStore(folder.Path);
        // Keys from several unrelated settings, all present before the start. A reset that clears
        // a fixed list and misses one of them would leave it in the snapshot compared below.
        foreach (var key in new[] { QuestManager.TutorialDoneKey, OptionsMenu.SignInKey, "RateUsAsked", "PolPop", "DisableXmas", SoundManager.AudioMusicMuted })
            store.SetInt(key, 1);
        store.Save();
        using var host = GameHost.Start(store);
        var options = OpenOptions(host);
        // Each value differs from what a new record holds, so none of the later comparisons can
        // pass on a record that was never reset.
        var data = SaveUtils.Data!;
        (data.AnimalCurrency, data.YearsHighScore, data.Level, data.UseCloudSave) = (900, 4321, 5, true);
        SaveUtils.Save();

        TapButton(host, options, "ResetButton");
        Assert.Equal(LocaleManager.Instance.GetText("Resetprofile"), ThePrompt.TitleText!.Value);
        TapButton(host, ThePrompt, "ConfirmButton");
        // While the game is rebuilt the question answers nothing more.
        Assert.False(Find<Button>(ThePrompt, "ConfirmButton").Interactable);
        Assert.False(Find<Button>(ThePrompt, "CancelButton").Interactable);

        // Waits for the log line first and the title second. The order makes sure that the title
        // waited for is the one built after the reset.
        Assert.True(host.RunUntil(() => host.Runtime.Log.Entries.Any(static e => e.Message == "Hard Reset Complete"), 900));
        Assert.True(WaitForMenu(host, Kind.MainMenu));

        // Read once the title is back, so keys written during the restart would show up too. The
        // key list and the record are both taken from this one reading.
        var disk = OnDisk(folder);
        Assert.Equal(new[] { SaveManager.SaveKey }, disk.Snapshot().Keys.ToArray());
        var stored = RecordJson.FromJson<GameSaveData>(disk.GetString(SaveManager.SaveKey))!;
        // Currency, high score and level are back at 0, 0 and 1, yet the cloud flag is still true.
        // A new record starts with it false, as the cloud switch test shows, so the reset carries
        // the player's choice over.
        Assert.Equal((0, 0, 1, true), (stored.AnimalCurrency, stored.YearsHighScore, stored.Level, stored.UseCloudSave));
        // The old record was set to level 5, so the quests must have been dealt again for level 1,
        // in the same order as the quest manager lists them.
        Assert.Equal(QuestManager.GetQuestsForLevel(1).Select(static q => q.QuestText), stored.ActiveQuests!.Select(static q => q.QuestText));
        // The rebuilt title shows the fresh record, and its options are the fresh game's.
        Assert.Equal("0", ((MainMenu)Menus.GetMenu(Kind.MainMenu)!).CenterYearsHighScoreText!.Value);
        // The options menu is a new object and the old one is dead, so references taken before a
        // reset must not be used after it.
        Assert.NotSame(options, Menus.GetMenu(Kind.Options));
        Assert.False(options.IsAlive());
    }

    // ---- support -------------------------------------------------------------------------------------

    [Fact]
    public void Support_opens_a_mail_to_the_support_address_with_the_subject_and_the_device_s_details_escaped()
    {
        using var host = GameHost.Start();
        var options = OpenOptions(host);
        // Set with the menu already open, so the expected text also shows that the device's
        // details are read when the button is tapped.
        host.Runtime.Platform.OperatingSystem = "Linux 6.1 x86_64";
        host.Runtime.Platform.SystemVersion = "Unix 6.1.0";
        // The host's link opener records what it is asked to open, which lets the test read the
        // whole address.
        var links = (LoggingLinkOpener)host.Runtime.Links;

        TapButton(host, options, "SupportButton");

        // The whole link is compared, down to its line breaks: the greeting ends in a carriage
        // return and line feed (%0D%0A), while the later breaks are line feeds alone (%0A). The
        // exclamation mark and the parentheses stay as they are.
        const string expected = "mailto:support@pebbleworth.example?subject=Support%20Request&body=" +
                                "Hello!%0D%0AI%20would%20like%20to%20report%20the%20following%20issue(s)%3A%0A%0A%0A%0A" +
                                "%0AMy%20device%20details%20are%3A%0AOperating%20System%3A%20Linux%206.1%20x86_64" +
                                "%0ASystem%20Version%3A%20Unix%206.1.0";
        Assert.Equal(new[] { expected }, links.Opened);
        // In a mailto link a plus sign stands for itself and is not read as a space, so spaces
        // have to be written as %20. Form-style escaping would put pluses into the player's mail.
        Assert.DoesNotContain("+", links.Opened[0]);
    }

    // ---- the game service ---------------------------------------------------------------------------

    [Fact]
    public void Signing_in_shows_the_service_s_buttons_and_remembers_the_choice_on_disk_and_signing_out_forgets_it()
    {
        using var folder = new TempFolder();
        var store = new FileSettingsStore(folder.Path);
        // The first game lives in its own block so that it is fully shut down before the second
        // one starts on the same folder.
        using (var host = GameHost.Start(store))
        {
            var options = OpenOptions(host);
            // Kept as the object and not the button, because the service's buttons are hidden by
            // switching their objects off.
            var leaderboard = Find<Button>(options, "LeaderboardButton").GameObject;
            Assert.False(host.Runtime.GameService.IsSignedIn);
            Assert.Equal("Connect", LabelOf(options, "SignInButton"));
            Assert.False(leaderboard.ActiveSelf);

            TapButton(host, options, "SignInButton");
            Assert.True(host.Runtime.GameService.IsSignedIn);
            Assert.Equal("Disconnect", LabelOf(options, "SignInButton"));
            // Signing in stores 1. Signing out, further down, removes the key instead of storing
            // 0, so the absence of the key is the signed-out state.
            Assert.Equal(1, OnDisk(folder).GetInt(OptionsMenu.SignInKey));
            Assert.True(leaderboard.ActiveSelf);
            Assert.True(Find<Button>(options, "AchievementsButton").GameObject.ActiveSelf);

            // The leaderboard screen of the local service: the best runs, highest first.
            GameLogic.SocialFeatureManager.ReportScore(120);
            // The higher score is reported second, so the order of the rows has to come from
            // sorting and not from the order of the reports.
            GameLogic.SocialFeatureManager.ReportScore(4500);
            TapButton(host, options, "LeaderboardButton");
            var screen = GameLogic.SocialFeatureManager.Instance!.ScreenIfMade!;
            Assert.Equal(GameServiceScreen.Shown.Leaderboard, screen.Showing);
            // 4500 is shown with a thousands separator. The screen has more rows than there are
            // scores, so only the first two are compared.
            Assert.Equal(new[] { "4,500 years", "120 years" }, screen.RowValues.Take(2).Select(static t => t!.Value));
            // With two scores reported the third row still exists but is switched off, which keeps
            // an empty line from showing.
            Assert.False(screen.RowObjects[2]!.ActiveSelf);
            host.TapKey(Key.Escape);
            Assert.False(screen.IsOpen);
            Assert.Equal(Kind.Options, Menus.CurrentMenu); // the back key only closed the screen

            TapButton(host, options, "SignInButton");
            Assert.False(host.Runtime.GameService.IsSignedIn);
            Assert.Equal("Connect", LabelOf(options, "SignInButton"));
            Assert.False(OnDisk(folder).HasKey(OptionsMenu.SignInKey));
            Assert.False(leaderboard.ActiveSelf);

            // Signs in once more, so that the key is on disk when this game ends. The second half
            // of the test depends on it.
            TapButton(host, options, "SignInButton");
        }

        // The next start signs in by itself, and the options show it.
        using (var host = GameHost.Start(new FileSettingsStore(folder.Path)))
        {
            // This game has a new store on the same folder, so what reached the disk is all it can
            // know. The sign-in button is not tapped here.
            var options = OpenOptions(host);
            Assert.True(host.Runtime.GameService.IsSignedIn);
            Assert.Equal("Disconnect", LabelOf(options, "SignInButton"));
            Assert.True(Find<Button>(options, "LeaderboardButton").GameObject.ActiveSelf);
        }
    }

    [Fact]
    public void The_cloud_switch_only_flips_and_saves_its_flag_and_says_there_is_no_cloud()
    {
        using var folder = new TempFolder();
        using var host = GameHost.Start(new FileSettingsStore(folder.Path));
        var options = OpenOptions(host);
        // Opens a new store at each call, so every flip is checked as written and not just as set
        // in memory. A record must already be there: a null result would throw.
        bool Stored() => RecordJson.FromJson<GameSaveData>(OnDisk(folder).GetString(SaveManager.SaveKey))!.UseCloudSave;
        Assert.False(Stored());

        host.Tap(Centre(options.m_cloudToggle!));
        Assert.True(SaveUtils.Data!.UseCloudSave);
        Assert.True(Stored());
        // The toggle's own state is checked beside the saved flag, since the switch must stay
        // where it was put even though there is no cloud behind it.
        Assert.True(options.m_cloudToggle!.IsOn);
        host.Tap(Centre(options.m_cloudToggle));
        Assert.False(Stored());
        Assert.False(options.m_cloudToggle.IsOn);
        // One error per flip, so two in all. The test counts this exact text, so rewording the
        // message breaks it.
        Assert.Equal(2, host.Runtime.Log.Entries.Count(static e => e.Level == LogLevel.Error && e.Message == "cloud buttons not set up"));
    }

    // ---- calendar events ------------------------------------------------------------------------------

    [Theory]
    [InlineData("Halloween", "DisableHalloween")]
    [InlineData("Xmas", "DisableXmas")]
    [InlineData("ChineseNewYear", "DisableChineseNewYear")]
    [InlineData("", "Disable")]
    public void An_event_is_switched_off_by_the_key_disable_and_its_name(string eventName, string key) =>
        Assert.Equal(key, EventsMenu.DisableKey(eventName));

    // The date, the event it makes, and the name the menu shows.
    [Theory]
    [InlineData("2026-10-31", "Halloween", "Halloween")]
    [InlineData("2026-12-20", "Xmas", "Christmas")]
    [InlineData("2026-06-01", "", "No event today")]
    public void The_events_switch_turns_the_running_event_off_on_disk_and_on_again(string date, string running, string shown)
    {
        using var folder = new TempFolder();
        // Parsed with the invariant culture, so the machine's own date format has no say, and
        // moved to noon, well away from the change of day. "2026-10-31" starts the game on 31
        // October at 12:00.
        using var host = GameHost.Start(new FileSettingsStore(folder.Path), date: DateTime.Parse(date, System.Globalization.CultureInfo.InvariantCulture).AddHours(12));
        var options = OpenOptions(host);
        Assert.Equal(running, SeasonalEventManager.SeasonalEvent);
        // A probe made by the test: its gate switches it on or off by the running event, which
        // shows whether the menu's switch reaches objects outside the menu.
        var gated = new GameObject("Gated");
        var gate = gated.AddComponent<ShowBasedOnSeasonEvent>();
        gate.SeasonNeededToStayOn = running;
        // The gate acts while frames run, so its first decision is given two of them.
        host.RunFrames(2);
        Assert.Equal(running.Length > 0, gated.ActiveSelf);

        TapButton(host, options, "EventsButton");
        Assert.True(WaitForMenu(host, Kind.Events));
        var events = (EventsMenu)Menus.GetMenu(Kind.Events)!;
        Assert.Equal(shown, events.EventNameText!.TextObj!.Value);
        // The switch means that the event is allowed. It is therefore on even for the date that
        // shows no event today.
        Assert.True(events.m_eventToggle!.IsOn);

        host.Tap(Centre(events.m_eventToggle));
        Assert.False(events.m_eventToggle.IsOn);
        // The default of -1 keeps a missing key from passing as a stored 0. Off is stored as 0
        // under the event's key, so the key's presence is what counts.
        Assert.Equal(0, OnDisk(folder).GetInt("Disable" + running, -1));
        Assert.False(gated.ActiveSelf);
        // The manager turns the event down as well, so code that asks it directly follows the
        // switch too.
        Assert.False(SeasonalEventManager.DoSeasonalEvent(running, false));

        host.Tap(Centre(events.m_eventToggle));
        Assert.True(events.m_eventToggle.IsOn);
        // Switching on again deletes the key instead of storing another value, which returns the
        // settings to how they were before the first tap.
        Assert.False(OnDisk(folder).HasKey("Disable" + running));
        Assert.Equal(running.Length > 0, gated.ActiveSelf);

        // Its OK goes back to the options it came from.
        TapButton(host, events, "BackButton");
        Assert.True(WaitForReturnTo(host, Kind.Options));
    }

    // ---- where the buttons lead ------------------------------------------------------------------------

    // A button's log line saying it leads to nothing built.
    private static bool LeadsNowhere(LogEntry e) =>
        e.Message.Contains("not in the game yet") || e.Message.Contains("not set up") || e.Message.StartsWith("No menu of the kind");

    // The menu a button is on, the button, and the menu it opens.
    [Theory]
    [InlineData(Kind.MainMenu, "QuestsButton", Kind.Quests)]
    [InlineData(Kind.MainMenu, "AnimalsButton", Kind.Animal)]
    [InlineData(Kind.MainMenu, "OptionsButton", Kind.Options)]
    [InlineData(Kind.MainMenu, "ShopButton", Kind.Shop)]
    [InlineData(Kind.MainMenu, "LanguageButton", Kind.Language)]
    [InlineData(Kind.Options, "LanguageButton", Kind.Language)]
    [InlineData(Kind.Options, "CreditsButton", Kind.Credits)]
    [InlineData(Kind.Options, "EventsButton", Kind.Events)]
    [InlineData(Kind.Shop, "AnimalsButton", Kind.Animal)]
    public void Every_way_out_of_the_title_and_the_options_leads_to_a_menu_of_the_game(Kind on, string button, Kind opens)
    {
        using var host = GameHost.Start();
        Assert.True(host.RunStartUp());
        // The title is already up after the start-up. The other menus are opened directly, so the
        // button under test is the first one tapped.
        if (on != Kind.MainMenu)
        {
            Menus.SwitchToMenu(on);
            Assert.True(WaitForMenu(host, on));
        }
        TapButton(host, Menus.GetMenu(on)!, button);
        Assert.True(WaitForMenu(host, opens));
        // The host is new, so the whole log is searched and a dead end met during the start-up
        // would fail the row as well.
        Assert.DoesNotContain(host.Runtime.Log.Entries, LeadsNowhere);
        // No text in the opened menu, hidden ones included, may begin with a hash sign. The text
        // is passed as the message, so a failure names the label at fault.
        Assert.All(Menus.GetMenu(opens)!.GameObject.GetComponentsInChildren<Text>(includeInactive: true), static t => Assert.False(t.Value.StartsWith('#'), t.Value));
    }

    // The same in play: the in-game display's buttons and the pause menu's.
    [Theory]
    [InlineData(Kind.GameplayUI, "PauseButton", Kind.Pause)]
    [InlineData(Kind.GameplayUI, "ScreenshotButton", Kind.Screenshot)]
    [InlineData(Kind.Pause, "ResumeButton", Kind.GameplayUI)]
    [InlineData(Kind.Pause, "QuestsButton", Kind.Quests)]
    [InlineData(Kind.Pause, "RestartButton", Kind.GameplayUI)]
    [InlineData(Kind.Pause, "MainMenuButton", Kind.MainMenu)]
    public void Every_way_out_of_the_in_game_display_and_the_pause_menu_leads_to_a_menu_of_the_game(Kind on, string button, Kind opens)
    {
        using var host = GameHost.Start(BoardKit.ReturningPlayer());
        Assert.True(host.RunStartUp());
        BoardKit.PlayFromTitle(host);
        Assert.True(WaitForMenu(host, Kind.GameplayUI));
        // The pause menu is reached through the display's own button, as in play. The other rows
        // are where they need to be once the board has started.
        if (on == Kind.Pause)
        {
            TapButton(host, Menus.GetMenu(Kind.GameplayUI)!, "PauseButton");
            Assert.True(WaitForMenu(host, Kind.Pause));
        }
        // Remembers how long the log was, so the search for dead ends covers only what the tap
        // wrote. The error check after it still covers the whole log.
        var before = host.Runtime.Log.Entries.Count;
        TapButton(host, Menus.GetMenu(on)!, button);
        // Given a longer limit because some of these buttons restart or leave the running game.
        // The message tells where a failing button led instead.
        Assert.True(WaitForMenu(host, opens, 900), $"{button} led to {Menus.CurrentMenu}");
        Assert.DoesNotContain(host.Runtime.Log.Entries.Skip(before), LeadsNowhere);
        Assert.DoesNotContain(host.Runtime.Log.Entries, static e => e.Level == LogLevel.Error);
    }

    [Fact]
    public void Options_to_credits_and_back_and_the_back_key_in_the_language_list_returns_to_the_options()
    {
        using var host = GameHost.Start();
        var options = OpenOptions(host);

        TapButton(host, options, "CreditsButton");
        Assert.True(WaitForMenu(host, Kind.Credits));
        var credits = Menus.GetMenu(Kind.Credits)!;
        var texts = credits.GameObject.GetComponentsInChildren<Text>(includeInactive: true).Select(static t => t.Value).ToList();
        Assert.All(texts, static t => Assert.False(t.StartsWith('#'), t));
        // Where two words are asked for they must stand in the same text, so a licence cannot end
        // up apart from the work it covers.
        Assert.Contains(texts, static t => t.Contains("Comfortaa") && t.Contains("Aakerlund"));
        Assert.Contains(texts, static t => t.Contains("SIL Open Font License"));
        Assert.Contains(texts, static t => t.Contains("raylib") && t.Contains("zlib"));
        Assert.Contains(texts, static t => t.Contains(".NET") && t.Contains("MIT"));
        TapButton(host, credits, "BackButton");
        Assert.True(WaitForReturnTo(host, Kind.Options));

        TapButton(host, options, "LanguageButton");
        Assert.True(WaitForMenu(host, Kind.Language));
        host.TapKey(Key.Escape);
        Assert.True(WaitForMenu(host, Kind.Options));
        // Going back must find its menu on the stack. A warning here would mean that the back key
        // asked for a kind with no menu behind it.
        Assert.DoesNotContain(host.Runtime.Log.Entries, static e => e.Level == LogLevel.Warning && e.Message.StartsWith("No menu of the kind"));
        // A second back key steps down once more, from the options to the title, so the detour
        // through the languages left nothing extra on the stack.
        host.TapKey(Key.Escape);
        Assert.True(WaitForMenu(host, Kind.MainMenu));
    }

    [Fact]
    public void The_options_redraw_in_the_language_chosen_and_name_it_in_its_own_words()
    {
        using var host = GameHost.Start();
        var options = OpenOptions(host);
        Assert.Equal("English", LabelOf(options, "LanguageButton"));
        TapButton(host, options, "LanguageButton");
        Assert.True(WaitForMenu(host, Kind.Language));
        var list = (LanguageMenu)Menus.GetMenu(Kind.Language)!;
        // Found by its ID, so the order of the locales may change freely. First throws if the
        // French locale is missing.
        var french = Enumerable.Range(0, LocaleManager.Instance.LocaleCount).First(static i => LocaleManager.Instance.GetLocale(i).ID == "fr_FR");
        // The buttons are in the same order as the locales, so the locale's index also picks its
        // button.
        host.Tap(Centre(list.LanguageButtons[french]));
        TapButton(host, list, "BackButton");
        Assert.True(WaitForReturnTo(host, Kind.Options));
        // Read from the same menu object as before, so the labels must have been redrawn in place
        // on the way back. The language button names the language in that language.
        Assert.Equal("Français", LabelOf(options, "LanguageButton"));
        Assert.Equal("Crédits", LabelOf(options, "CreditsButton"));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_menu_table_builds_a_menu_of_every_kind_and_the_debug_menu_only_in_a_debug_build(bool debugBuild)
    {
        using var host = GameHost.Start(debugBuild: debugBuild);
        Assert.True(host.RunStartUp());
        // Walks the enum by number from the title up to, but not including, the debug menu. A kind
        // added after Debug would not be covered by this loop.
        for (var kind = Kind.MainMenu; kind < Kind.Debug; kind++) Assert.NotNull(Menus.GetMenu(kind));
        // The pattern is false both for null and for a menu of another type, so one line serves
        // the two builds.
        Assert.Equal(debugBuild, Menus.GetMenu(Kind.Debug) is DebugMenu);
        Assert.Equal(debugBuild, DebugView.Binder.DebugMenu.IsAlive());
        Assert.Equal(debugBuild, DebugView.DebugViewContext.Instance.IsAlive());
        var binder = Binder.Instance;
        // These are the binder's own references, which code can use without asking the menu table.
        // They have to point at living menus in both builds.
        Assert.All(new Menu?[] { binder.OptionsMenu, binder.CreditsMenu, binder.EventsMenu, binder.ShopMenu, binder.ScreenshotManager, binder.TutorialUI },
                   static m => Assert.True(m.IsAlive()));
    }
}
