using System.Numerics;
using GameUI;
using Pebbleworth.Engine;
using Pebbleworth.Tests.Engine;
using Kind = MenuDatabase.MenuTypes;

using static Pebbleworth.Tests.Game.Menus.MenuKit;

namespace Pebbleworth.Tests.Game.Menus;

/// <summary>The language list, reached from the title menu and tapped as a player taps it.</summary>
[Collection(EngineCollection.Name)]
public class LanguageMenuTests
{
    // Inside this namespace a bare "Menus" names the namespace; the stack is MenuKit's.
    private static MenuManager Menus => MenuKit.Menus;

    private static void Settle(HeadlessHost host) => Assert.True(host.RunUntil(() => !Menus.InTransition, 120));

    private static Button ButtonOf(Menu menu, string name) =>
        menu.GameObject.GetComponentsInChildren<Button>(includeInactive: true).First(b => b.GameObject.Name == name);

    [Fact]
    public void The_list_shows_every_language_in_its_own_font_and_a_tap_changes_saves_and_highlights_the_language()
    {
        var store = new MemorySettingsStore();
        using var host = GameHost.Start(store);
        Assert.True(host.RunStartUp());
        var locales = GameUI.LocaleManager.Instance;
        var title = (MainMenu)Menus.GetMenu(Kind.MainMenu)!;
        var list = (LanguageMenu)Menus.GetMenu(Kind.Language)!;
        Settle(host);

        host.Tap(Centre(ButtonOf(title, "LanguageButton")));
        Settle(host);
        Assert.Equal(Kind.Language, Menus.CurrentMenu);

        // Every row, in table order, named in its own language and font; English highlighted.
        Assert.True(locales.LocaleCount >= 2, "a list of one language shows nothing");
        for (var i = 0; i < locales.LocaleCount; i++)
        {
            var row = locales.GetLocale(i);
            var label = list.LanguageTexts[i];
            var selected = row.ID == "en_US";
            Assert.Equal(row.Langname, label.Value);
            Assert.Equal(row.Langname + " Text", label.GameObject.Name);
            Assert.Equal(locales.GetFont(row.Fontfilename).Name, label.Font);
            Assert.Equal(selected ? Color.Black : Color.White, label.Color);
            Assert.Equal(selected ? list.LanguageSelectedColour : list.LanguageUnselectedColour, ((Image)list.LanguageButtons[i].TargetGraphic!).Color);
            Assert.True(list.LanguageButtons[i].GameObject.ActiveInHierarchy);
        }

        // A tap on the second row makes it the language: saved at once, the highlight moves, bound texts follow.
        var second = locales.GetLocale(1);
        host.Tap(Centre(list.LanguageButtons[1]));
        Assert.Equal(second.ID, locales.CurrentLocaleID);
        Assert.Equal(second.ID, RecordJson.FromJson<GameSaveData>(store.GetString(SaveManager.SaveKey))!.Lang);
        Assert.Equal(Color.Black, list.LanguageTexts[1].Color);
        Assert.Equal(Color.White, list.LanguageTexts[0].Color);
        var heading = list.GameObject.GetComponentsInChildren<Text>().First(static t => t.GameObject.Name == "Title");
        Assert.Equal(second["Language"], heading.Value);

        // A language that matches no row keeps the current one, and the record names the current one.
        list.ChooseLanguage("xx_XX");
        Assert.Equal(second.ID, locales.CurrentLocaleID);
        Assert.Equal(second.ID, SaveUtils.Data!.Lang);

        // Back on the title menu, its buttons speak the new language.
        host.Tap(Centre(ButtonOf(list, "BackButton")));
        Settle(host);
        Assert.Equal(new[] { Kind.MainMenu }, Menus.MenuStack.Select(static m => m.MenuType));
        var play = ButtonOf(title, "PlayButton").GetComponentInChildren<Text>()!;
        Assert.Equal(second["Taptoplay"], play.Value);
        Assert.Equal(locales.GetFont(second.Fontfilename).Name, play.Font);
    }
}
