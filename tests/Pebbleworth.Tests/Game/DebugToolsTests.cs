/*
 * Checks the drag gestures that open the debug menu, the menu's buttons and the test block.
 * Gestures are tested at three depths: one drag turned into a letter, letters fed straight into
 * the manager, and the whole code drawn on the running game. The menu tests share OpenDebugMenu,
 * which boots a debug build and opens the menu with F1; they then tap buttons by name and read the
 * effect from the save record, the display or the settings. Managers and save data are reached
 * through static members, so each test starts its own host and disposes it.
 */
using System.Numerics;
using GameLogic;
using Pebbleworth.Engine;
using Pebbleworth.Tests.Engine;
using Pebbleworth.Tests.Game.Menus;
using Kind = MenuDatabase.MenuTypes;

namespace Pebbleworth.Tests.Game;

/// <summary>The debug build's tools: the gesture that opens the debug menu, the menu's actions, the test block.</summary>
[Collection(EngineCollection.Name)]
public class DebugToolsTests
{
    // A drag from the press to the release (screen y grows upward) and its letter; "-" for none.
    [Theory]
    [InlineData(499f, 0f, "-")]
    [InlineData(500f, 0f, "r")]
    [InlineData(-500f, 0f, "l")]
    [InlineData(0f, 500f, "u")]
    [InlineData(0f, -500f, "d")]
    [InlineData(400f, 400f, "u")]
    [InlineData(-400f, -400f, "d")]
    [InlineData(-600f, 599f, "l")]
    [InlineData(300f, -400f, "d")]
    [InlineData(300f, -399f, "-")]
    public void A_long_straight_drag_makes_a_letter_and_a_square_diagonal_counts_as_up_or_down(float x, float y, string letter)
    {
        // The length of the whole drag is held against 500, and reaching it is enough: (300, -400)
        // is exactly 500 long and gives d, while (300, -399) is about 499.4 and gives none. The
        // larger part then picks the axis, so (-600, 599) is l, and a tie such as (400, 400) goes
        // to the vertical.
        var made = GestureManager.LetterOf(new Vector2(x, y), 500f);
        Assert.Equal(letter, made is { } c ? c.ToString() : "-");
    }

    private static GestureManager NewGestures(out GameObject panel)
    {
        // No game is booted here, so the panel is a plain object. It starts inactive, so that
        // finding it active later can only come from the gestures.
        var gestures = new GameObject("Gestures").AddComponent<GestureManager>();
        panel = new GameObject("Panel");
        panel.SetActive(false);
        gestures.DebugPanel = panel;
        return gestures;
    }

    [Fact]
    public void The_last_nine_letters_are_kept_and_the_code_among_them_opens_the_panel_and_clears_them()
    {
        using var host = new HeadlessHost();
        var gestures = NewGestures(out var panel);

        // Ten letters go in and nine stay. The code has eight, which leaves room for one stray
        // letter.
        foreach (var c in "uuuuuuuuuu") gestures.AddGesture(c);
        Assert.Equal("uuuuuuuuu", gestures._latestGestures);

        // The code after one stray letter: still within the nine.
        foreach (var c in "l" + "rdluurdd") gestures.AddGesture(c);
        Assert.True(panel.ActiveSelf);
        Assert.Equal("", gestures._latestGestures);

        // Half the code, a slip, then the rest: the code is not in the last nine, the panel stays shut.
        panel.SetActive(false);
        foreach (var c in "rdlu" + "x" + "urdd") gestures.AddGesture(c);
        Assert.False(panel.ActiveSelf);
        // These nine letters just fill the buffer, so none is dropped, and without a match nothing
        // clears them.
        Assert.Equal("rdluxurdd", gestures._latestGestures);
    }

    /// <summary>
    /// Takes fractions of the screen. Here y grows downward, opposite to LetterOf, which is why the
    /// drag for u runs from 0.85 to 0.15.
    /// </summary>
    private static void Drag(HeadlessHost host, float fx0, float fy0, float fx1, float fy1) =>
        host.Drag(host.ScreenPoint(fx0, fy0), host.ScreenPoint(fx1, fy1), 8);

    /// <summary>The code drawn on the title screen with eight long drags, each starting on empty screen.</summary>
    private static void DrawTheCode(HeadlessHost host)
    {
        foreach (var letter in "rdluurdd")
        {
            switch (letter)
            {
                case 'r': Drag(host, 0.03f, 0.45f, 0.97f, 0.45f); break;
                case 'l': Drag(host, 0.97f, 0.45f, 0.03f, 0.45f); break;
                case 'u': Drag(host, 0.03f, 0.85f, 0.03f, 0.15f); break;
                default: Drag(host, 0.03f, 0.15f, 0.03f, 0.85f); break;
            }
            host.RunFrames(3);
        }
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Drawing_the_code_opens_the_debug_menu_in_a_debug_build_and_nothing_in_a_release_build(bool debugBuild)
    {
        // A horizontal drag covers 0.94 of the width, about 1015 of 1080 pixels, and a vertical
        // one 0.7 of the height, 1344 of 1920, so both are well over 500.
        using var host = GameHost.Start(debugBuild: debugBuild, width: 1080, height: 1920);
        Assert.True(host.RunStartUp());
        Assert.True(MenuKit.WaitForMenu(host, Kind.MainMenu));

        DrawTheCode(host);

        if (debugBuild)
        {
            Assert.True(MenuKit.WaitForMenu(host, Kind.Debug));
            Assert.Equal("", GestureManager.Instance!._latestGestures);
        }
        else
        {
            // There is no event to wait for when nothing should happen, so a fixed number of
            // frames gives a wrongly opened menu time to appear.
            host.RunFrames(40);
            Assert.Equal(Kind.MainMenu, MenuKit.Menus.CurrentMenu);
            Assert.Equal("", GestureManager.Instance!._latestGestures);
            // Null means that the debug menu was not even registered, so F1 has nothing to open
            // either.
            Assert.Null(MenuKit.Menus.GetMenu(Kind.Debug));
            host.TapKey(Key.F1);
            host.RunFrames(30);
            Assert.Equal(Kind.MainMenu, MenuKit.Menus.CurrentMenu);
        }
    }

    /// <summary>
    /// The caller owns the returned host and must dispose it, which the tests do through a using
    /// variable. The menu is read only after the wait has succeeded, because the binder's reference
    /// may be null before that.
    /// </summary>
    private static (HeadlessHost Host, DebugMenu Menu) OpenDebugMenu()
    {
        var host = GameHost.Start(debugBuild: true);
        Assert.True(host.RunStartUp());
        host.TapKey(Key.F1);
        Assert.True(MenuKit.WaitForMenu(host, Kind.Debug));
        return (host, DebugView.Binder.DebugMenu!);
    }

    [Fact]
    public void The_debug_menu_has_its_buttons_in_order_and_hides_the_template()
    {
        var (host, menu) = OpenDebugMenu();
        using var _ = host;
        var names = menu.GameObject.GetComponentsInChildren<SuperButton>(includeInactive: true)
                        .Where(b => b != menu.templateButton && b.GameObject.Name != "CloseButton").Select(static b => b.GameObject.Name).ToList();
        // Eleven actions come first, then one switch button for each of the seventeen animals
        // except the duck and the swan: 11 + 15 = 26.
        Assert.Equal(26, names.Count);
        Assert.Equal(new[] { "Reset Anim Upgrades", "Random Anim Upgrade", "Lock All Animals", "Unlock All Animals", "Add Score",
                             "Add Animal Currency", "Next Locale", "Last Locale", "Open Achievements", "Open LeaderBoard",
                             "Complete Current Quests", "Switch to: Fox" }, names.Take(12));
        Assert.Equal("Switch to: Reindeer", names[^1]);
        Assert.DoesNotContain("Switch to: Duck", names);
        Assert.DoesNotContain("Switch to: Swan", names);
        Assert.False(menu.templateButton!.GameObject.ActiveSelf);
        Assert.Equal("Unlock All Animals", MenuKit.Find<Button>(menu, "Unlock All Animals").GetComponentInChildren<Text>()!.Value);
    }

    [Fact]
    public void The_debug_menu_adds_years_and_saved_currency_through_the_display_and_steps_the_language_both_ways()
    {
        var (host, menu) = OpenDebugMenu();
        using var _ = host;
        var display = GameUI.GameplayUI.Current!;
        var (years, currency) = (display.YearsScore, SaveUtils.Data!.AnimalCurrency);

        MenuKit.TapButton(host, menu, "Add Score");
        Assert.InRange(display.YearsScore - years, 400, 499);

        MenuKit.TapButton(host, menu, "Add Animal Currency");
        Assert.Equal(currency + 500, SaveUtils.Data.AnimalCurrency);
        // Reading the record back from the settings proves that this button also saves, unlike the
        // animal buttons in the next test.
        var stored = RecordJson.FromJson<GameSaveData>(host.Runtime.Settings.GetString(SaveManager.SaveKey))!;
        Assert.Equal(currency + 500, stored.AnimalCurrency);

        var locales = GameUI.LocaleManager.Instance!;
        var language = locales.CurrentLocaleID;
        MenuKit.TapButton(host, menu, "Next Locale");
        Assert.NotEqual(language, locales.CurrentLocaleID);
        MenuKit.TapButton(host, menu, "Last Locale");
        Assert.Equal(language, locales.CurrentLocaleID);
    }

    [Fact]
    public void Unlocking_locking_and_switching_animals_from_the_debug_menu_change_the_record_without_saving_it()
    {
        var (host, menu) = OpenDebugMenu();
        using var _ = host;
        // Taken before the first tap and compared after the last change, so a save by any button
        // in between that altered the text would show.
        var saved = host.Runtime.Settings.GetString(SaveManager.SaveKey);

        MenuKit.TapButton(host, menu, "Unlock All Animals");
        Assert.All(Enum.GetValues<UnlockableAnimals>(), static a => Assert.True(SaveUtils.IsAnimalUnlocked(a), a.ToString()));
        // 131071 is 2^17 - 1: seventeen set bits, one for each animal.
        Assert.Equal(131071, (int)SaveUtils.Data!.UnlockedAnimals);

        MenuKit.TapButton(host, menu, "Lock All Animals");
        Assert.Equal(new[] { UnlockableAnimals.Fox, UnlockableAnimals.Duck }, Enum.GetValues<UnlockableAnimals>().Where(SaveUtils.IsAnimalUnlocked));

        // The wolf has just been locked, so this tap has to unlock it as well as choose it. It
        // replaces the land animal only; the duck stays as the sea animal.
        MenuKit.TapButton(host, menu, "Switch to: Wolf");
        Assert.Equal(UnlockableAnimals.Wolf, SaveUtils.Data.LandAnimal);
        Assert.Equal(UnlockableAnimals.Duck, SaveUtils.Data.SeaAnimal);
        Assert.True(SaveUtils.IsAnimalUnlocked(UnlockableAnimals.Wolf));

        MenuKit.TapButton(host, menu, "Complete Current Quests");
        Assert.All(SaveUtils.Data.ActiveQuests!, static q => Assert.Equal(q.QuotaNeeded, q.Current));

        Assert.Equal(saved, host.Runtime.Settings.GetString(SaveManager.SaveKey));

        // Its close button leaves it.
        MenuKit.TapButton(host, menu, "CloseButton");
        // The stack is read only once no transition is running, and its last entry is the menu on
        // top.
        Assert.True(host.RunUntil(() => !MenuKit.Menus.InTransition && MenuKit.Menus.MenuStack[^1].MenuType == Kind.MainMenu, 200));
    }

    [Fact]
    public void The_test_block_steps_toward_its_end_when_its_column_or_every_column_moves()
    {
        using var host = new HeadlessHost();
        var block = new GameObject("Block").AddComponent<TestSwapTile>();
        block.ColumnNumber = 2;
        block.Transform.LocalPosition = new Vector3(1f, 0f, 0f);
        // The position has to be set before the reset, which works out the end point from it.
        block.ResetBlock();
        Assert.Equal(new Vector3(1f, -5f, 30f), block.EndPos);

        // The arguments are "every column" and a column number. Column 3 is not this block's, so
        // it stays; its own number moves it one step, and true moves it whatever the number, which
        // makes two.
        TestSwapTile.MoveTileEvent!(false, 3);
        Assert.Equal(0f, block.CurrentStep);
        TestSwapTile.MoveTileEvent(false, 2);
        TestSwapTile.MoveTileEvent(true, 0);
        host.RunSeconds(1.2f);
        Assert.Equal(2f, block.CurrentStep);
        // Five steps lead to the end, so two of them are 2/5 of the way: from (1, 0, 0) to (1, -2,
        // 12).
        var expected = Vector3.Lerp(block.StartPos, block.EndPos, 2f / 5f);
        Assert.True(Vector3.Distance(expected, block.Transform.LocalPosition) < 1e-3f, $"{block.Transform.LocalPosition}");

        TestSwapTile.ResetValueEvent!();
        Assert.Equal(0f, block.CurrentStep);
        // The events are static and outlive this host, so the block is destroyed and a frame run
        // while the host still exists.
        GameObject.Destroy(block.GameObject);
        host.Frame();
    }
}
