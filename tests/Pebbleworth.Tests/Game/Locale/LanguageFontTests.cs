using GameUI;
using Pebbleworth.Engine;
using Pebbleworth.Tests.Engine;
using Pebbleworth.Tests.Game.Board;
using Pebbleworth.Tests.Game.Growth;
using Pebbleworth.Tests.Game.Menus;
using Kind = MenuDatabase.MenuTypes;

namespace Pebbleworth.Tests.Game.Locale;

/// <summary>
/// A player who plays in Chinese reads every text of the game in the Chinese font: a text drawn in a Latin
/// font shows its Chinese characters as "?". The whole road is walked, from the title through every menu to
/// a game with its pop-ups, a new season's banner, the pause menu and the pages of the game over, and at each
/// stop every text on screen is looked at.
/// </summary>
[Collection(EngineCollection.Name)]
public sealed class LanguageFontTests
{
    private static MenuManager Menus => MenuKit.Menus;

    [Fact]
    public void Every_text_a_player_of_the_chinese_game_sees_is_in_the_chinese_font()
    {
        var record = GameSaveData.DefaultSaveData;
        record.Lang = "zh_CN";
        record.Level = 5;
        record.AnimalCurrency = 3000;
        record.YearsHighScore = 12345;
        record.ActiveQuests = QuestManager.GetQuestsForLevel(5);
        var store = new MemorySettingsStore();
        store.SetString(SaveManager.SaveKey, RecordJson.ToJson(record));
        store.SetInt(QuestManager.TutorialDoneKey, 0);

        using var host = GameHost.Start(store);
        Assert.True(host.RunStartUp());
        var locales = LocaleManager.Instance;
        Assert.Equal("zh_CN", locales.CurrentLocaleID);
        var chinese = locales.GetFont(locales.CurrentLocale!.Fontfilename).Name;
        var language = (LanguageMenu)Menus.GetMenu(Kind.Language)!;
        var wrong = new Dictionary<object, string>(); // each text once, where it was first seen wrong
        var looked = 0;

        void Look(string where)
        {
            var texts = new List<Text>();
            host.Runtime.Objects.FindAll(texts);
            foreach (var text in texts)
            {
                if (!text.GameObject.ActiveInHierarchy || string.IsNullOrWhiteSpace(text.PlainText)) continue;
                looked++;
                // The language list names each language in its own font.
                var row = Array.IndexOf(language.LanguageTexts, text);
                var font = row >= 0 ? locales.GetFont(locales.GetLocale(row).Fontfilename).Name : chinese;
                if (text.Font != font) wrong.TryAdd(text, $"{where}: \"{text.PlainText}\" in {text.Font} on {SceneUtils.GetFullPath(text.GameObject)}");
            }
            var worldTexts = new List<WorldText>();
            host.Runtime.Objects.FindAll(worldTexts);
            foreach (var text in worldTexts)
            {
                if (!text.GameObject.ActiveInHierarchy || string.IsNullOrWhiteSpace(text.Value)) continue;
                looked++;
                if (text.Font != chinese) wrong.TryAdd(text, $"{where}: \"{text.Value}\" in {text.Font} on {SceneUtils.GetFullPath(text.GameObject)}");
            }
        }

        void Open(Kind kind)
        {
            Menus.SwitchToMenu(kind);
            Assert.True(MenuKit.WaitForMenu(host, kind), $"{kind} did not show");
        }

        // The title and every menu it leads to.
        Assert.True(MenuKit.WaitForMenu(host, Kind.MainMenu));
        Look("title");
        foreach (var kind in new[] { Kind.Animal, Kind.Quests, Kind.Language })
        {
            Open(kind);
            Look(kind.ToString());
            Open(Kind.MainMenu);
        }

        // The gallery's unlock prompt for a locked animal.
        Open(Kind.Animal);
        var gallery = (AnimalMenu)Menus.GetMenu(Kind.Animal)!;
        gallery._SwitchAnimalRight();
        host.RunSeconds(1f);
        gallery.UnlockAnimal(gallery.GetSelectedAnimal());
        var prompt = (Prompt)Binder.Instance.PromptPopup!;
        host.RunSeconds(1f);
        Assert.True(prompt.GameObject.ActiveInHierarchy, "no prompt");
        Look("unlock prompt");
        MenuKit.TapButton(host, prompt, "CancelButton");
        host.RunSeconds(1f);
        Open(Kind.MainMenu);

        // A game: the currency counter, the quest panel, a forest with its years and pop-ups.
        BoardKit.PlayFromTitle(host);
        host.RunSeconds(1f);
        Look("game start");
        host.RunSeconds(3f);
        Look("quest panel");
        GrowthKit.ClearPlayArea();
        BoardKit.Settle(host);
        var trees = GrowthKit.Lay("1,2:t 2,2:t 3,2:t");
        var years = GrowthKit.Years;
        GrowthKit.SwipeUp(host, trees[1]);
        host.RunFrames(3);
        Assert.True(GrowthKit.Years > years, "the forest brought no years");
        Look("forest");
        GameplayUI.Current!.AddAnimalCurrency(5);
        host.RunFrames(3);
        Look("currency");

        // The animal's power, then its sleep timer with the sleeping "z".
        GrowthKit.ClearPlayArea();
        BoardKit.Settle(host);
        GrowthKit.Lay("1,2:g 2,2:g 3,2:g 2,1:g 2,3:g");
        var centre = GrowthKit.At(2, 2);
        var keeper = AnimalWrangler.Instance!;
        if (keeper.LandAnimal!.GameObject.ActiveInHierarchy) keeper.LandAnimal.DeactivateAnimal();
        keeper.AssignLandAnimal(centre);
        GrowthKit.SwipeUp(host, centre);
        host.RunFrames(3);
        var pies = new List<FloatingPieChart>();
        host.Runtime.Objects.FindAll(pies);
        Assert.Contains(pies, static p => p.Icon == WorldSpaceUI.PieIcons.SleepIcon);
        Look("animal power");

        // The dawn of a new season, with its banner.
        var clock = TimeOfDayManager.Instance!;
        clock.CurrentTurnInCycle = clock.TurnsInCycle - 2;
        clock.IsDayTime = false;
        var season = clock.CurrentSeason;
        for (var i = 0; i < 4 && clock.CurrentSeason == season; i++) BoardKit.PushSomeColumn(host, i);
        Assert.NotEqual(season, clock.CurrentSeason);
        host.RunSeconds(1f);
        Look("dawn");

        Open(Kind.Pause);
        Look("pause");
        Open(Kind.GameplayUI);

        // The game over, page by page.
        BoardKit.Grid.GameoverSequence();
        Assert.True(MenuKit.WaitForMenu(host, Kind.GameOver));
        var gameOver = (GameoverMenu)Menus.GetMenu(Kind.GameOver)!;
        Look("game over");
        for (var page = 1; page <= 2; page++)
        {
            MenuKit.TapButton(host, gameOver, "TapArea");
            host.RunSeconds(1.5f);
            Look($"game over page {page}");
        }

        Assert.True(looked > 200, $"only {looked} texts were looked at");
        Assert.True(wrong.Count == 0, string.Join("\n", wrong.Values));
    }
}
