/*
 * Starts the game from a stored record with large amounts, then walks one session through title,
 * gallery, quests, play, pause and game over, checking how each amount is written. The record must
 * be in the store before the host starts, because the language and amounts come from it. Open
 * switches menu and waits for it, and Shows compares the text, so a failure names the screen. The
 * order matters, as later screens are reached from the state earlier ones leave.
 */
using GameUI;
using Pebbleworth.Engine;
using Pebbleworth.Tests.Engine;
using Pebbleworth.Tests.Game.Board;
using Pebbleworth.Tests.Game.Menus;
using Kind = MenuDatabase.MenuTypes;

namespace Pebbleworth.Tests.Game.Locale;

/// <summary>
/// Every number a player reads is grouped as the language groups digits, wherever it shows: the title, the
/// gallery, the game, the pause menu, the quests and every page of the game over.
/// </summary>
[Collection(EngineCollection.Name)]
public sealed class NumberGroupingTests
{
    /// <summary>
    /// Seven digits give two separators in groups of three and one in groups of four: 1,234,567
    /// against 123,4567. The three amounts differ, so a text showing the wrong one fails too.
    /// </summary>
    private const int Currency = 1234567;
    private const int Best = 7654321;
    private const int Reward = 2345678;

    // The language, and how it writes the currency, the best score and the quests' reward.
    [Theory]
    [InlineData("en_US", "1,234,567", "7,654,321", "2,345,678")]
    [InlineData("fr_FR", "1 234 567", "7 654 321", "2 345 678")]
    [InlineData("de_DE", "1.234.567", "7.654.321", "2.345.678")]
    [InlineData("zh_CN", "123,4567", "765,4321", "234,5678")]
    public void The_currency_the_best_score_and_the_reward_are_grouped_on_every_screen(string language, string currency, string best, string reward)
    {
        var record = GameSaveData.DefaultSaveData;
        record.Lang = language;
        record.Level = 5;
        record.AnimalCurrency = Currency;
        record.YearsHighScore = Best;
        record.ActiveQuests = QuestManager.GetQuestsForLevel(5);
        // The level must bring at least three quests, since the reward is put on the third.
        record.ActiveQuests[2].AnimalCurrencyReward = Reward;
        var store = new MemorySettingsStore();
        store.SetString(SaveManager.SaveKey, RecordJson.ToJson(record));
        store.SetInt(QuestManager.TutorialDoneKey, 0);

        using var host = GameHost.Start(store);
        Assert.True(host.RunStartUp());
        var menus = MenuKit.Menus;

        // Looks for the number inside the text, so words around it do no harm, while the ordinal
        // comparison keeps the separators exact.
        void Shows(Text? text, string expected, string where)
        {
            Assert.NotNull(text);
            Assert.True(text!.PlainText.Contains(expected, StringComparison.Ordinal), $"{where} shows \"{text.PlainText}\", not {expected}");
        }

        void Open(Kind kind)
        {
            menus.SwitchToMenu(kind);
            Assert.True(MenuKit.WaitForMenu(host, kind), $"{kind} did not show");
        }

        Assert.True(MenuKit.WaitForMenu(host, Kind.MainMenu));
        Shows(((MainMenu)menus.GetMenu(Kind.MainMenu)!).CenterYearsHighScoreText, best, "the title's best score");
        Open(Kind.Animal);
        Shows(((AnimalMenu)menus.GetMenu(Kind.Animal)!).CurrencyText, currency, "the gallery's currency");
        Open(Kind.Quests);
        Shows(((QuestsMenu)menus.GetMenu(Kind.Quests)!)._rewardText, reward, "the quests' reward");
        // Back to the title first, since play is started from there.
        Open(Kind.MainMenu);

        BoardKit.PlayFromTitle(host);
        var display = GameplayUI.Current!;
        Shows(display.AnimalCurrencyText, currency, "the game's currency");
        Shows(display.YearsHighScoreText, best, "the game's best score");

        Open(Kind.Pause);
        var pause = (PauseMenu)menus.GetMenu(Kind.Pause)!;
        Shows(pause._animalCurrencyText, currency, "the pause menu's currency");
        Shows(pause._yearsHighScoreText, best, "the pause menu's best score");
        Open(Kind.GameplayUI);

        // Ends the game directly instead of playing it out. The sequence brings up the game over
        // menu itself, so the test only waits for it.
        BoardKit.Grid.GameoverSequence();
        Assert.True(MenuKit.WaitForMenu(host, Kind.GameOver));
        var gameOver = (GameoverMenu)menus.GetMenu(Kind.GameOver)!;
        // The field is named for a score, but the amount expected in it is the currency.
        Shows(gameOver.WispScoreText!.TextObj, currency, "the game over's currency");
        Shows(gameOver.HighScoreText!.TextObj, best, "the game over's best score");
        Shows(gameOver._rewardText, reward, "the game over's reward");
    }
}
