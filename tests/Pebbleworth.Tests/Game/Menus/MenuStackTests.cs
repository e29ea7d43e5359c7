using System.Numerics;
using GameUI;
using Pebbleworth.Engine;
using Pebbleworth.Tests.Engine;
using Pebbleworth.Tests.Game.Board;
using Kind = MenuDatabase.MenuTypes;

using static Pebbleworth.Tests.Game.Menus.MenuKit;

namespace Pebbleworth.Tests.Game.Menus;

/// <summary>The menu stack as a player walks it: taps on the menus' own buttons, the back key, and the fades between.</summary>
[Collection(EngineCollection.Name)]
public class MenuStackTests
{
    // Inside this namespace a bare "Menus" names the namespace; the stack is MenuKit's.
    private static MenuManager Menus => MenuKit.Menus;

    private static HeadlessHost StartAtTitle()
    {
        var host = GameHost.Start();
        Assert.True(host.RunStartUp());
        Settle(host);
        return host;
    }

    /// <summary>Runs frames until no switch, return or darkened transition is under way.</summary>
    private static void Settle(HeadlessHost host)
    {
        var fader = Fadinator.Instance!._fadeCanvasGroup!;
        Assert.True(host.RunUntil(() => !Menus.InTransition && fader.Alpha == 0f && !Tweens.IsTweening(fader.InstanceId), 300));
    }

    /// <summary>The stack bottom first, each entry with its sort order when it is the one shown, else -100.</summary>
    private static string Describe(MenuManager menus) =>
        string.Join(" ", menus.MenuStack.Select((m, i) =>
            m.MenuType + "@" + (i == menus.MenuStack.Count - 1 && m.GameObject.ActiveSelf ? m.Canvas!.SortingOrder : -100)));

    [Fact]
    public void The_stack_grows_with_every_switch_and_each_menu_shown_stands_above_the_ones_below()
    {
        using var host = StartAtTitle();
        var menus = Menus;
        var title = menus.GetMenu(Kind.MainMenu)!;
        var game = menus.GetMenu(Kind.GameplayUI)!;
        var pause = menus.GetMenu(Kind.Pause)!;

        // Each step, then the stack bottom first with each shown menu's sort order (-100: hidden), the current
        // kind and the game state.
        var steps = new (string Step, Action<HeadlessHost> Act, string Stack, Kind Current, GameStates State)[]
        {
            ("start-up", static _ => { }, "MainMenu@200", Kind.MainMenu, GameStates.Menu),
            ("play", h => TapButton(h, title, "PlayButton"), "GameplayUI@200", Kind.GameplayUI, GameStates.Playing),
            ("pause button", h => h.Tap(Centre(Find<Button>(game, "PauseButton"))), "GameplayUI@-100 Pause@201", Kind.Pause, GameStates.Menu),
            ("resume", h => TapButton(h, pause, "ResumeButton"), "GameplayUI@-100 Pause@-100 GameplayUI@202", Kind.GameplayUI, GameStates.Playing),
            ("back key", h => h.TapKey(Key.Escape), "GameplayUI@-100 Pause@-100 GameplayUI@-100 Pause@203", Kind.Pause, GameStates.Menu),
            // A return shows the menu below at 200 plus the entries left, and runs no effects of a switch.
            ("a return", _ => menus.ReturnToPreviousMenu(), "GameplayUI@-100 Pause@-100 GameplayUI@203", Kind.Pause, GameStates.Menu),
            ("a switch to the top", _ => menus.SwitchToMenu(Kind.GameplayUI), "GameplayUI@-100 Pause@-100 GameplayUI@203", Kind.GameplayUI, GameStates.Playing),
            ("close all", _ => menus.CloseAllMenus(), "", Kind.GameplayUI, GameStates.Playing),
            ("switch after closing", _ => menus.SwitchToMenu(Kind.Pause), "Pause@200", Kind.Pause, GameStates.Menu),
            ("to the title", h => TapButton(h, pause, "MainMenuButton"), "MainMenu@200", Kind.MainMenu, GameStates.Menu),
        };

        foreach (var (step, act, stack, current, state) in steps)
        {
            act(host);
            Settle(host);
            Assert.True(stack == Describe(menus), $"after {step}: expected [{stack}], got [{Describe(menus)}]");
            Assert.True(current == menus.CurrentMenu, $"after {step}: current menu {menus.CurrentMenu}");
            Assert.True(state == GameManager.CurrentState, $"after {step}: game state {GameManager.CurrentState}");
            // Only the top menu is on: visible, taking input; every other menu is off and inactive.
            foreach (var menu in menus.Menus.Values)
            {
                var isTop = menus.MenuStack.Count > 0 && menus.MenuStack[^1] == menu;
                if (menu.MenuType == Kind.PromptPopup) continue;
                Assert.True(isTop == menu.GameObject.ActiveSelf, $"after {step}: {menu.MenuType} active {menu.GameObject.ActiveSelf}");
                if (isTop) Assert.Equal((1f, true, true), (menu.CanvasGroup!.Alpha, menu.CanvasGroup.Interactable, menu.Canvas!.Enabled));
                else Assert.Equal(MenuManager.InactivePriority, menu.Canvas!.SortingOrder);
            }
        }
        Assert.True(MenuManager.InMainMenu);
    }

    [Fact]
    public void A_switch_asked_for_during_a_fade_waits_so_two_menus_never_show_at_once()
    {
        using var host = StartAtTitle();
        BoardKit.PlayFromTitle(host);
        var menus = Menus;
        var game = menus.GetMenu(Kind.GameplayUI)!;
        var pause = menus.GetMenu(Kind.Pause)!;

        // Pause, and before its fade is over the back key twice: resume, then pause again; then a return.
        menus.SwitchToMenu(Kind.Pause);
        var log = new List<string>();
        for (var frame = 0; frame < 160; frame++)
        {
            if (frame == 3) host.TapKey(Key.Escape);
            if (frame == 8) host.TapKey(Key.Escape);
            if (frame == 12) menus.ReturnToPreviousMenu();
            host.Frame();
            var visible = menus.Menus.Values.Where(m => m.GameObject.ActiveSelf && m.CanvasGroup!.Alpha > 0f).ToList();
            Assert.True(visible.Count <= 1, $"frame {frame}: {string.Join(", ", visible.Select(m => m.MenuType))} show together");
            if (visible.Count == 1 && (log.Count == 0 || log[^1] != visible[0].MenuType.ToString())) log.Add(visible[0].MenuType.ToString());
        }
        Settle(host);

        // Each asked-for change ran whole, in order: pause, game, pause, and the return back to the game.
        Assert.Equal(new[] { "Pause", "GameplayUI", "Pause", "GameplayUI" }, log.SkipWhile(static k => k == "GameplayUI"));
        Assert.Equal("GameplayUI@-100 Pause@-100 GameplayUI@203", Describe(menus));
        Assert.True(game.GameObject.ActiveSelf);
        Assert.False(pause.GameObject.ActiveSelf);
        // The return ran no effects of its own: the current kind is the last one switched to.
        Assert.Equal(Kind.Pause, menus.CurrentMenu);
    }

    [Fact]
    public void The_darkened_transition_closes_every_menu_switches_behind_the_dark_and_runs_its_actions_in_order()
    {
        using var host = StartAtTitle();
        var menus = Menus;
        var calls = new List<string>();
        var fader = Fadinator.Instance!._fadeCanvasGroup!;
        var start = host.Runtime.Time.UnscaledTime;
        float At() => host.Runtime.Time.UnscaledTime - start;

        MenuManager.FadeTransition(Kind.Pause, () => calls.Add("before"),
            () => calls.Add($"mid {fader.Alpha:0} {menus.CurrentMenu}"), () => calls.Add($"finish {At():0.0}"));

        Assert.Empty(menus.MenuStack);
        Assert.Equal(new[] { "before" }, calls);
        host.RunSeconds(2.4f);
        Assert.Single(calls);
        Assert.Equal(1f, fader.Alpha);
        host.RunSeconds(0.2f);
        Assert.Equal(new[] { "before", "mid 1 Pause" }, calls);
        host.RunSeconds(0.5f);
        Assert.Equal("finish 2.8", calls[^1]);
        Settle(host);
        Assert.Equal("Pause@200", Describe(menus));
    }

    // The keys of a second prompt, opened after one with a title and a description: an empty key leaves its
    // text empty, in this language and after a change of language.
    [Theory]
    [InlineData("", "", "", "")]
    [InlineData("Resetprofile", "", "Resetprofile", "")]
    [InlineData("", "Resetprofileconfirm", "", "Resetprofileconfirm")]
    public void A_prompt_opened_with_an_empty_key_shows_an_empty_text_and_none_of_the_last_prompts(
        string titleKey, string descriptionKey, string titleShown, string descriptionShown)
    {
        using var host = StartAtTitle();
        var prompt = Prompt.TriggerPrompt("Tutorial", "tutorialConfirm", "")!;
        host.Frame();
        prompt.DoneWithPrompt();

        Prompt.TriggerPrompt(titleKey, descriptionKey, "");
        host.Frame();
        var locales = GameUI.LocaleManager.Instance;
        string Expected(string key) => key.Length == 0 ? "" : locales.GetText(key);
        Assert.Equal(Expected(titleShown), prompt.TitleText!.Value);
        Assert.Equal(Expected(descriptionShown), prompt.DescriptionText!.Value);

        locales.ChooseLocale("fr_FR");
        host.Frame();
        Assert.Equal(Expected(titleShown), prompt.TitleText.Value);
        Assert.Equal(Expected(descriptionShown), prompt.DescriptionText.Value);
    }

    [Fact]
    public void The_back_key_on_a_prompt_runs_the_callers_cancel_and_the_prompt_keeps_its_place_above_every_menu()
    {
        using var host = StartAtTitle();
        var menus = Menus;
        var prompt = Prompt.TriggerPrompt("Tutorial", "tutorialConfirm", "")!;
        var answers = new List<string>();
        prompt.ConfirmButton!.OnClick.AddListener(() => { answers.Add("yes"); prompt.DoneWithPrompt(); });
        prompt.CancelButton!.OnClick.AddListener(() => { answers.Add("no"); prompt.DoneWithPrompt(); });
        host.Frame();

        var english = GameUI.LocaleManager.Instance;
        Assert.Equal(english.GetText("Tutorial"), prompt.TitleText!.Value);
        Assert.Equal(english.GetText("Tutorialconfirm"), prompt.DescriptionText!.Value);
        Assert.Equal(english.GetText("Confirmyes"), prompt.YesText!.Value);
        Assert.Equal(Prompt.PromptPriority, prompt.Canvas!.SortingOrder);
        // Above the title menu, it takes the tap meant for play.
        host.Tap(Centre(Find<Button>(menus.GetMenu(Kind.MainMenu)!, "PlayButton")));
        Assert.Empty(answers);
        Assert.Equal(Kind.MainMenu, menus.CurrentMenu);

        host.TapKey(Key.Escape);

        Assert.Equal(new[] { "no" }, answers);
        Assert.False(prompt.GameObject.ActiveSelf);
        Assert.False(host.Runtime.Platform.QuitRequested); // the back key went to the prompt, not to the title menu
        Assert.Equal(Prompt.PromptPriority, prompt.Canvas.SortingOrder);

        // Opened again, the old actions are gone; a tap on yes runs only the new one.
        Prompt.TriggerPrompt("Resetprofile", "Resetprofileconfirm", "");
        prompt.ConfirmButton.OnClick.AddListener(() => { answers.Add("reset"); prompt.DoneWithPrompt(); });
        host.Frame();
        host.Tap(Centre(prompt.ConfirmButton));
        Assert.Equal(new[] { "no", "reset" }, answers);
    }

    [Fact]
    public void A_menu_switch_allocates_nothing_per_frame_once_it_runs()
    {
        using var host = StartAtTitle();
        BoardKit.PlayFromTitle(host);
        BoardKit.Settle(host);
        var menus = Menus;
        for (var warm = 0; warm < 2; warm++)
        {
            menus.SwitchToMenu(Kind.Pause);
            Settle(host);
            menus.SwitchToMenu(Kind.GameplayUI);
            Settle(host);
        }

        foreach (var kind in new[] { Kind.Pause, Kind.GameplayUI })
        {
            menus.SwitchToMenu(kind);
            var allocating = new List<long>();
            var frames = 0;
            while (menus.InTransition && frames < 60)
            {
                var before = GC.GetAllocatedBytesForCurrentThread();
                host.Frame();
                var allocated = GC.GetAllocatedBytesForCurrentThread() - before;
                if (allocated != 0) allocating.Add(allocated);
                frames++;
            }
            Assert.True(frames > 20, $"the switch to {kind} took only {frames} frames");
            // Only the hand-over from the old menu to the new one (which redraws its texts) may allocate.
            Assert.True(allocating.Count <= 1, $"the switch to {kind} allocated in {allocating.Count} of {frames} frames: {string.Join(", ", allocating)}");
        }
    }
}
