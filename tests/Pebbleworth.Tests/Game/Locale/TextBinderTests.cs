/*
 * Follows texts tied to string keys through a running game, from the first drawing to a change of
 * language and the binder's removal. Calling L on a text gives it a TextUpdater and draws it at
 * once; the binder registers with LocaleManager in the next frame, and setting CurrentLocale then
 * redraws it without a further frame. The nested Game class starts the host for each test and puts
 * English back at the end, because the current language is shared by the whole process.
 */
using GameUI;
using Pebbleworth.Engine;
using Pebbleworth.Tests.Engine;

namespace Pebbleworth.Tests.Game.Locale;

/// <summary>Texts bound to keys in the running game, following changes of language.</summary>
[Collection(EngineCollection.Name)]
public class TextBinderTests
{
    /// <summary>The game started, with English current; English again afterwards, since the language outlives a game.</summary>
    private sealed class Game : IDisposable
    {
        public readonly HeadlessHost Host;
        public readonly LocaleManager Locale;

        public Game(ISettingsStore? store = null)
        {
            Host = GameHost.Start(store);
            Assert.True(Host.RunStartUp());
            // Taken only after start-up has succeeded, then set to the fallback, so each test
            // begins in English whatever language the store or an earlier test left.
            Locale = LocaleManager.Instance;
            Locale.CurrentLocale = Locale.FallbackLocale;
        }

        /// <summary>
        /// Picks whichever complete language comes first after leaving out English, so the tests
        /// name no particular one. First throws if the table has none.
        /// </summary>
        public LocalisationSettingsData Other => Locale.Locales.dataArray.First(r => r.Iscomplete && r.ID != "en_US");

        public void Dispose()
        {
            // The language goes back while the host still stands, because the change redraws
            // registered binders; disposing comes after.
            Locale.CurrentLocale = Locale.FallbackLocale;
            Host.Dispose();
        }
    }

    private static Text NewText(string name = "Label") => new GameObject(name).AddComponent<Text>();

    [Fact]
    public void A_binder_added_at_run_time_shows_its_text_at_once_and_follows_the_language()
    {
        using var game = new Game();
        var text = NewText();
        text.L("tapToPlay");
        var english = game.Locale.FallbackLocale!;
        Assert.Equal(english["Taptoplay"], text.Value);
        Assert.Equal(english.Fontfilename, text.Font);
        var binder = text.GetComponent<TextUpdater>()!;
        // Being drawn and being registered are separate: the text is already right here, but a
        // language change would not reach it yet.
        Assert.False(binder.IsRegistered); // joins at its first activation, not when added
        game.Host.Frame();
        Assert.True(binder.IsRegistered);

        var other = game.Other;
        game.Locale.CurrentLocale = other;
        Assert.Equal(other["Taptoplay"], text.Value);
        Assert.Equal(other.Fontfilename, text.Font);
        // Guards the checks above: if both languages had the same text, they would pass without
        // any redraw.
        Assert.NotEqual(english["Taptoplay"], text.Value);
        // Setting the current language also writes its id into the loaded save record.
        Assert.Equal(other.ID, SaveUtils.Data!.Lang);
    }

    [Fact]
    public void A_binder_with_no_key_never_registers_and_language_changes_pass_it_by()
    {
        using var game = new Game();
        var text = NewText("Unbound");
        // Added directly, without L, so it has no key when the first frame activates it. That is
        // when it warns and stays out of the register.
        var binder = text.GameObject.AddComponent<TextUpdater>();
        game.Host.Frame();
        Assert.False(binder.IsRegistered);
        Assert.Contains("Unbound is missing a string key reference.", game.Host.Runtime.Log.Messages(LogLevel.Warning));

        binder.L("Resume"); // its own calls still draw it
        Assert.Equal(game.Locale.FallbackLocale!["Resume"], text.Value);
        // The text stays English because the earlier L call drew it without registering the
        // binder.
        game.Locale.CurrentLocale = game.Other;
        Assert.Equal(game.Locale.FallbackLocale!["Resume"], text.Value);
        Assert.False(game.Locale.IsRegistered(binder));
    }

    [Fact]
    public void A_text_in_the_scene_follows_the_language_and_leaves_the_scene_list_when_hidden()
    {
        using var game = new Game();
        var sign = new GameObject("Sign");
        var text = sign.AddComponent<WorldText>();
        // The key is set before the first frame, so the binder finds it at activation and
        // registers.
        sign.AddComponent<TextUpdaterWorld>().StringKeyRef = "winter";
        var world = RenderWorld.Of(game.Host.Runtime);
        // The text joins the scene list as soon as it is added, before any frame has run.
        Assert.Contains(text, world.WorldTexts.ToList());
        game.Host.Frame();
        Assert.Equal(game.Locale.FallbackLocale!["Winter"], text.Value);
        Assert.Equal(game.Locale.FallbackLocale!.Fontfilename + "World", text.FontMaterial?.Name);

        var other = game.Other;
        game.Locale.CurrentLocale = other;
        Assert.Equal(other["Winter"], text.Value);
        Assert.Equal(other.Fontfilename, text.Font);
        // Hiding the object takes its text off the list at once, with no frame between.
        sign.SetActive(false);
        Assert.DoesNotContain(text, world.WorldTexts.ToList());
    }

    [Fact]
    public void Arguments_set_alone_wait_for_the_next_redraw()
    {
        using var game = new Game();
        var text = NewText();
        text.L("yearsScoreFormat", "3");
        var binder = text.GetComponent<TextUpdater>()!;
        Assert.Equal(string.Format(game.Locale.FallbackLocale!["Yearsscoreformat"], 3), text.Value);
        // Assigning Parameters only stores them, so the text still shows 3. SetParameters stores
        // and redraws in one call, which is why 9 appears and 7 is never drawn.
        binder.Parameters = ["7"];
        Assert.Contains("3", text.Value);
        binder.SetParameters("9");
        Assert.Equal(string.Format(game.Locale.FallbackLocale!["Yearsscoreformat"], 9), text.Value);
    }

    [Fact]
    public void A_destroyed_binder_is_dropped_at_the_next_change_without_a_call()
    {
        using var game = new Game();
        var kept = NewText("Kept");
        kept.L("Resume");
        var lost = NewText("Lost");
        lost.L("Restart");
        // This frame registers both binders, so the count taken below includes them.
        game.Host.Frame();
        var lostBinder = lost.GetComponent<TextUpdater>()!;
        // The game's own binders may be counted too, so only the difference is checked.
        var before = game.Locale.RegisteredCount;
        GameObject.Destroy(lost.GameObject);
        game.Host.Frame();
        Assert.False(game.Locale.IsRegistered(lostBinder));
        game.Locale.CurrentLocale = game.Other;
        Assert.Equal(game.Other["Resume"], kept.Value);
        // Exactly one fewer: the destroyed binder is gone, and the kept one is still registered
        // and was redrawn.
        Assert.Equal(before - 1, game.Locale.RegisteredCount);
    }

    [Fact]
    public void A_missing_key_shows_its_marker_and_the_binder_names_itself()
    {
        using var game = new Game();
        var parent = new GameObject("Panel");
        var text = NewText("Caption");
        // The parent is set before L because the error message gives the path from the parent,
        // "Panel/Caption".
        text.Transform.SetParent(parent.Transform);
        text.L("noSuchKey");
        Assert.Equal("#noSuchKey", text.Value);
        Assert.Contains(game.Host.Runtime.Log.Messages(LogLevel.Error), m => m.StartsWith("Panel/Caption: \nGot an error while trying to get this key: noSuchKey"));
    }

    [Fact]
    public void Counting_up_shows_each_number_through_the_language()
    {
        using var game = new Game();
        game.Locale.CurrentLocale = game.Other;
        var text = NewText();
        // The routine is stepped by hand, without the host's frames. It yields twice, and by its
        // end the text must show exactly 4, in the current language and its font.
        var routine = text.DoTextCountUp("yearsScoreFormat", 0, 4, 2);
        var frames = 0;
        while (routine.MoveNext()) frames++;
        Assert.Equal(string.Format(game.Other["Yearsscoreformat"], 4), text.Value);
        Assert.Equal(game.Other.Fontfilename, text.Font);
        Assert.Equal(2, frames);
    }

    [Fact]
    public void Choosing_a_language_makes_it_current_and_saves_it_and_an_unknown_one_keeps_the_current()
    {
        // The test keeps its own store so that it can read the JSON the game wrote.
        var store = new MemorySettingsStore();
        using var game = new Game(store);
        var other = game.Other;
        // The chosen row is returned, and the store already holds its id with no separate save
        // call.
        Assert.Same(other, game.Locale.ChooseLocale(other.ID));
        Assert.Equal(other.ID, game.Locale.CurrentLocaleID);
        Assert.Contains($"\"Lang\":\"{other.ID}\"", store.GetString(SaveManager.SaveKey));

        // An unknown id returns the row still current, not null or English, and leaves both the
        // loaded record and the stored one as they were.
        Assert.Same(other, game.Locale.ChooseLocale("xx_YY"));
        Assert.Equal(other.ID, SaveUtils.Data!.Lang);
        Assert.Contains($"\"Lang\":\"{other.ID}\"", store.GetString(SaveManager.SaveKey));
    }
}
