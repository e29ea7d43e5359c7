using System.Numerics;
using GameUI;
using Pebbleworth.Engine;
using Pebbleworth.Tests.Engine;
using Kind = MenuDatabase.MenuTypes;

using static Pebbleworth.Tests.Game.Menus.MenuKit;

namespace Pebbleworth.Tests.Game.Menus;

/// <summary>The animal gallery, opened from the title menu and played through its own buttons and the prompt.</summary>
[Collection(EngineCollection.Name)]
public class AnimalGalleryTests
{
    // Inside this namespace a bare "Menus" names the namespace; the stack is MenuKit's.
    private static MenuManager Menus => MenuKit.Menus;

    private static AnimalMenu Gallery => (AnimalMenu)Menus.GetMenu(Kind.Animal)!;

    private static Prompt ThePrompt => (Prompt)Binder.Instance.PromptPopup!;

    private static void Settle(HeadlessHost host) => Assert.True(host.RunUntil(() => !Menus.InTransition, 120));

    private static Button ButtonOf(Menu menu, string name) =>
        menu.GameObject.GetComponentsInChildren<Button>(includeInactive: true).First(b => b.GameObject.Name == name);

    /// <summary>Starts at the title with the record as <paramref name="prepare"/> leaves it, then opens the gallery by its button.</summary>
    private static HeadlessHost OpenGallery(MemorySettingsStore store, Action<GameSaveData>? prepare = null, DateTime? date = null)
    {
        var host = GameHost.Start(store, date: date);
        Assert.True(host.RunStartUp());
        Settle(host);
        // The texts below are English ones, whatever language an earlier game in this process left.
        LocaleManager.Instance.ChooseLocale("en_US");
        prepare?.Invoke(SaveUtils.Data!);
        Gallery.ForceReset();
        host.Tap(Centre(ButtonOf((Menu)Binder.Instance.MainMenu!, "AnimalsButton")));
        Settle(host);
        Assert.Equal(Kind.Animal, Menus.CurrentMenu);
        return host;
    }

    private static void Select(string name)
    {
        var gallery = Gallery;
        gallery.SelectedObject = gallery.ShownNames.ToList().IndexOf(name);
        Assert.True(gallery.SelectedObject >= 0, name + " is not in the gallery");
        gallery.UpdatePositions(false);
    }

    private static GameSaveData Stored(MemorySettingsStore store) => RecordJson.FromJson<GameSaveData>(store.GetString(SaveManager.SaveKey))!;

    /// <summary>Once the scaling has run: the selected model at 1, the others at 0 and switched off.</summary>
    private static void AssertOnlySelectedShows(HeadlessHost host)
    {
        host.RunFrames(20);
        var gallery = Gallery;
        for (var i = 0; i < gallery.AnimalTransforms.Count; i++)
        {
            var selected = i == gallery.SelectedObject;
            Assert.Equal(selected ? 1f : 0f, gallery.AnimalTransforms[i].LocalScale.X, 3);
            Assert.Equal(selected, gallery.AnimalTransforms[i].GameObject.ActiveSelf);
        }
    }

    // (animal, player level, animals owned besides Fox and Duck, currency) → the unlock button's label,
    // whether it takes a tap, and whether the upgrade button does.
    public static TheoryData<string, int, UnlockableAnimals, int, string, bool, bool> Offers => new()
    {
        { "ArcticFox", 1, 0, 120, "Unlock 120", true, false },        // small animals are open at level 1; exactly the price is enough
        { "ArcticFox", 1, 0, 119, "Unlock 120", false, false },       // one short
        { "Doe", 1, 0, 5000, "Reach level 3 to unlock", false, false }, // medium animals wait for level 3
        { "Doe", 3, 0, 5000, "Unlock 250", true, false },
        { "Doe", 1, UnlockableAnimals.Stag, 5000, "Unlock 250", true, false }, // another medium animal owned opens the class
        { "PolarBear", 5, UnlockableAnimals.Stag, 5000, "Reach level 6 to unlock", false, false }, // but not another class
        { "Fox", 1, 0, 40, "Chosen", false, true },                 // the chosen animal: nothing to do but upgrade (40)
        { "Fox", 1, 0, 39, "Chosen", false, false },
        { "Wolf", 1, UnlockableAnimals.Wolf, 0, "Choose", true, false }, // owned and not chosen: a tap chooses it
    };

    [Theory]
    [MemberData(nameof(Offers))]
    public void The_unlock_is_offered_by_level_or_class_and_takes_a_tap_only_when_the_player_can_pay(
        string name, int level, UnlockableAnimals owned, int currency, string label, bool unlockTakesTap, bool upgradeTakesTap)
    {
        using var host = OpenGallery(new MemorySettingsStore(), d =>
        {
            d.Level = level;
            d.UnlockedAnimals |= owned;
            d.AnimalCurrency = currency;
        });

        Select(name);

        var gallery = Gallery;
        Assert.Equal(label, gallery.UnlockButtonText!.Value);
        Assert.Equal(unlockTakesTap, gallery.UnlockButton!.Interactable);
        Assert.Equal(upgradeTakesTap, gallery.UpgradeButton!.Interactable);
        Assert.Equal(LocaleManager.Instance.GetText("Animal" + name), gallery.TitleText!.Value);
        // A locked animal stands as a silhouette; an owned one in its colours.
        var silhouette = gallery.AnimalTransforms[gallery.SelectedObject].GameObject.GetComponentsInChildren<MeshRenderer>()
                                .All(r => r.SharedMaterial == gallery.LockedSilhouette);
        Assert.Equal(!SaveUtils.IsAnimalUnlocked(SaveManager.AnimRefDict[name]), silhouette);
        // The padlock shows while the unlock is not offered.
        host.RunFrames(15);
        Assert.Equal(label.StartsWith("Reach", StringComparison.Ordinal) ? 1f : 0f, gallery.Padlock!.Color.A, 2);
    }

    [Fact]
    public void Unlocking_spends_the_price_from_the_record_chooses_the_animal_and_saves_while_choosing_an_owned_one_spends_nothing()
    {
        var store = new MemorySettingsStore();
        using var host = OpenGallery(store, d => d.AnimalCurrency = 500);
        var gallery = Gallery;
        var events = (LogAnalyticsSink)host.Runtime.Analytics;

        // Two steps right from the chosen Fox: Wolf, then the Arctic fox.
        host.Tap(Centre(ButtonOf(gallery, "RightButton")));
        host.Tap(Centre(ButtonOf(gallery, "RightButton")));
        Assert.Equal("ArcticFox", gallery.ShownNames[gallery.SelectedObject]);
        AssertOnlySelectedShows(host);

        host.Tap(Centre(gallery.UnlockButton!));
        Assert.True(ThePrompt.GameObject.ActiveSelf);
        Assert.Equal("Unlock this animal for 120?", ThePrompt.DescriptionText!.Value);
        Assert.False(gallery.UnlockButton!.Interactable);
        host.Tap(Centre(ThePrompt.ConfirmButton!));

        Assert.False(ThePrompt.GameObject.ActiveSelf);
        var saved = Stored(store);
        Assert.Equal(380, saved.AnimalCurrency);
        Assert.Equal(UnlockableAnimals.Fox | UnlockableAnimals.Duck | UnlockableAnimals.ArcticFox, saved.UnlockedAnimals);
        Assert.Equal(UnlockableAnimals.ArcticFox, saved.LandAnimal);
        var (eventName, values) = events.Events.Last();
        Assert.Equal("AnimalUnlocked", eventName);
        Assert.Equal("ArcticFox", values!["animal_name"]);
        Assert.Equal(3, values["animals_UnlockedTotal"]);
        // The gallery is built again on the new animal, now in its colours and chosen.
        Assert.Equal("ArcticFox", gallery.ShownNames[gallery.SelectedObject]);
        Assert.DoesNotContain(gallery.AnimalTransforms[gallery.SelectedObject].GameObject.GetComponentsInChildren<MeshRenderer>(),
                              r => r.SharedMaterial == gallery.LockedSilhouette);
        Assert.Equal("Chosen", gallery.UnlockButtonText!.Value);
        Assert.Equal("380", gallery.CurrencyText!.Value);

        // The class button of the animal shown takes no tap; two steps left lead back to the Fox, and choosing
        // it asks nothing and spends nothing.
        var eventCount = events.Events.Count;
        Assert.False(ButtonOf(gallery, "SmallCategoryButton").Interactable);
        host.Tap(Centre(ButtonOf(gallery, "LeftButton")));
        host.Tap(Centre(ButtonOf(gallery, "LeftButton")));
        Assert.Equal("Fox", gallery.ShownNames[gallery.SelectedObject]);
        Assert.Equal("Choose", gallery.UnlockButtonText.Value);
        host.Tap(Centre(gallery.UnlockButton));
        Assert.False(ThePrompt.GameObject.ActiveSelf);
        saved = Stored(store);
        Assert.Equal(UnlockableAnimals.Fox, saved.LandAnimal);
        Assert.Equal(380, saved.AnimalCurrency);
        Assert.Equal(eventCount, events.Events.Count);
    }

    [Fact]
    public void The_back_key_on_the_unlock_prompt_cancels_it_and_leaves_the_unlock_button_usable()
    {
        var store = new MemorySettingsStore();
        using var host = OpenGallery(store, d => d.AnimalCurrency = 500);
        var gallery = Gallery;
        Select("MoggyCat");

        host.Tap(Centre(gallery.UnlockButton!));
        Assert.True(ThePrompt.GameObject.ActiveSelf);
        host.TapKey(Key.Escape);

        Assert.False(ThePrompt.GameObject.ActiveSelf);
        Assert.Equal(Kind.Animal, Menus.CurrentMenu);
        Assert.True(gallery.UnlockButton!.Interactable);
        Assert.Equal(500, SaveUtils.Currency);
        Assert.False(SaveUtils.IsAnimalUnlocked(UnlockableAnimals.MoggyCat));

        // The button works again: the prompt opens, and this time the cat is bought.
        host.Tap(Centre(gallery.UnlockButton));
        Assert.True(ThePrompt.GameObject.ActiveSelf);
        host.Tap(Centre(ThePrompt.ConfirmButton!));
        Assert.Equal(350, Stored(store).AnimalCurrency);
        Assert.Equal(UnlockableAnimals.MoggyCat, Stored(store).LandAnimal);
    }

    [Fact]
    public void An_upgrade_spends_its_cost_raises_the_level_from_where_it_stands_and_saves()
    {
        var store = new MemorySettingsStore();
        using var host = OpenGallery(store, d => d.AnimalCurrency = 200);
        var gallery = Gallery;
        Assert.Equal("Upgrade: 40", gallery.UpgradeButton!.GetComponentInChildren<Text>()!.Value);

        host.Tap(Centre(gallery.UpgradeButton));
        Assert.Equal("Upgrade for 40?", ThePrompt.DescriptionText!.Value);
        host.Tap(Centre(ThePrompt.ConfirmButton!));

        var saved = Stored(store);
        Assert.Equal(160, saved.AnimalCurrency);
        Assert.Equal(1, saved.AnimalUnlockLevels![UnlockableAnimals.Fox]);
        Assert.Equal(gallery.UpgradedColour, gallery.CategoryStars[1].Color);
        Assert.Equal(gallery.NeedUpgradeColour, gallery.CategoryStars[2].Color);
        Assert.Equal("Upgrade: 90", gallery.UpgradeButton.GetComponentInChildren<Text>()!.Value);

        // The second upgrade completes the animal: the button gives way to the fully upgraded mark.
        host.Tap(Centre(gallery.UpgradeButton));
        host.Tap(Centre(ThePrompt.ConfirmButton!));
        Assert.Equal(70, Stored(store).AnimalCurrency);
        Assert.Equal(2, Stored(store).AnimalUnlockLevels![UnlockableAnimals.Fox]);
        Assert.False(gallery.UpgradeButton.GameObject.ActiveSelf);
        Assert.True(gallery.FullyUpgradedObject!.ActiveSelf);

        // A class level from an older record counts: the next purchase goes one above it.
        Select("Fox");
        SaveUtils.Data!.SmallUpgradeLevel = 1;
        SaveUtils.Data.AnimalUnlockLevels![UnlockableAnimals.ArcticFox] = 0;
        SaveUtils.Data.UnlockedAnimals |= UnlockableAnimals.ArcticFox;
        Select("ArcticFox");
        gallery.DoUpgrade(60);
        Assert.Equal(2, Stored(store).AnimalUnlockLevels![UnlockableAnimals.ArcticFox]);
    }

    [Fact]
    public void Browsing_wraps_at_both_ends_and_each_model_keeps_its_own_name()
    {
        using var host = OpenGallery(new MemorySettingsStore());
        var gallery = Gallery;
        var count = gallery.AnimalTransforms.Count;
        Assert.Equal(0, gallery.SelectedObject);

        host.Tap(Centre(ButtonOf(gallery, "LeftButton")));
        Assert.Equal(count - 1, gallery.SelectedObject);
        AssertOnlySelectedShows(host);
        host.Tap(Centre(ButtonOf(gallery, "RightButton")));
        Assert.Equal(0, gallery.SelectedObject);

        // A name that is no animal is left out; every model still stands with its own panel.
        gallery.AnimalsOnThisGallery.Insert(1, "Dodo");
        gallery.FreshSetup();
        Assert.Equal(count, gallery.AnimalTransforms.Count);
        for (var i = 0; i < count; i++)
        {
            gallery.SelectedObject = i;
            gallery.UpdatePositions(false);
            var animal = gallery.GetSelectedAnimal();
            Assert.Equal(animal.ToString(), gallery.AnimalTransforms[i].GameObject.Name);
            Assert.Equal(LocaleManager.Instance.GetText("Animal" + animal), gallery.TitleText!.Value);
        }

        // A chosen animal the gallery does not show falls back to the first.
        SaveUtils.CurrentAnimal = UnlockableAnimals.Swan;
        gallery.FreshSetup();
        Assert.Equal(0, gallery.SelectedObject);
        Assert.Equal("Fox", gallery.TitleText!.Value);
    }

    // The date (and the calendar animals owned) → the names between the horse and the polar bear.
    public static TheoryData<DateTime, UnlockableAnimals, string> Calendars => new()
    {
        { new DateTime(2026, 6, 1, 12, 0, 0), 0, "" },
        { new DateTime(2026, 10, 30, 12, 0, 0), 0, "Unicorn" },
        { new DateTime(2026, 12, 20, 12, 0, 0), 0, "Reindeer" },
        { new DateTime(2026, 6, 1, 12, 0, 0), UnlockableAnimals.Reindeer | UnlockableAnimals.Unicorn, "Unicorn Reindeer" },
        { new DateTime(2026, 12, 20, 12, 0, 0), UnlockableAnimals.Unicorn, "Unicorn Reindeer" },
    };

    [Theory]
    [MemberData(nameof(Calendars))]
    public void The_calendar_animals_join_before_the_large_animals_the_unicorn_first(DateTime date, UnlockableAnimals owned, string between)
    {
        var store = new MemorySettingsStore();
        if (owned != 0)
        {
            var record = GameSaveData.DefaultSaveData;
            record.UnlockedAnimals |= owned;
            store.SetString(SaveManager.SaveKey, RecordJson.ToJson(record));
        }
        using var host = GameHost.Start(store, date: date);
        Assert.True(host.RunStartUp());
        Settle(host);

        var names = Gallery.ShownNames.ToList();
        var from = names.IndexOf("ThoroughbredHorse") + 1;
        var to = names.IndexOf("PolarBear");
        Assert.Equal(between, string.Join(" ", names.Skip(from).Take(to - from)));
        Assert.Equal(names.Count, Gallery.AnimalTransforms.Count);
    }

    [Fact]
    public void The_models_and_their_scenery_stand_while_the_title_is_up_and_go_when_a_game_starts()
    {
        using var host = GameHost.Start();
        Assert.True(host.RunStartUp());
        Settle(host);
        Assert.NotEmpty(Gallery.AnimalTransforms);
        // Switching to the title again lays out no second island.
        Menus.SwitchToMenu(Kind.MainMenu);
        Assert.Equal(1, host.Runtime.Objects.All().Count(static o => o.Name == "DressingContainer"));
        var bind = GameObject.Find(AnimalMenu.BindPointName)!;
        Assert.All(Gallery.AnimalTransforms, m => Assert.Same(bind.Transform, m.Parent));

        Menus.SwitchToMenu(Kind.GameplayUI);
        host.RunFrames(2);
        Assert.Empty(Gallery.AnimalTransforms);
        Assert.Null(GameObject.Find("DressingContainer"));
        Assert.Empty(bind.Transform.Children);
    }

    // Upright and wide windows: every animal of the gallery, the calendar ones too, turning on its stage, stands
    // whole between the name plate over it and the panel under it.
    [Theory]
    [InlineData(540, 960)]
    [InlineData(540, 1170)]
    [InlineData(768, 1024)]
    [InlineData(1280, 720)]
    public void Every_animal_stands_clear_of_the_name_plate_and_the_panel(int width, int height)
    {
        var store = new MemorySettingsStore();
        var record = GameSaveData.DefaultSaveData;
        record.UnlockedAnimals |= UnlockableAnimals.Unicorn;
        store.SetString(SaveManager.SaveKey, RecordJson.ToJson(record));
        using var host = GameHost.Start(store, width: width, height: height, date: new DateTime(2026, 12, 20, 12, 0, 0));
        Assert.True(host.RunStartUp());
        Settle(host);
        host.Tap(Centre(ButtonOf((Menu)Binder.Instance.MainMenu!, "AnimalsButton")));
        Settle(host);
        Assert.True(host.RunUntil(() => !host.Runtime.Cameras.IsBlending, 200));
        var gallery = Gallery;
        Assert.Contains("Reindeer", gallery.ShownNames);
        Assert.Contains("Unicorn", gallery.ShownNames);
        var plate = Find<Image>(gallery, "NameCard").RectTransform.GetScreenRect();
        var panel = Find<Image>(gallery, "Panel").RectTransform.GetScreenRect();
        var camera = Camera.Main!;

        var faults = new List<string>();
        foreach (var name in gallery.ShownNames)
        {
            Select(name);
            foreach (var turn in new[] { 0, 30, 45 }) // three turns of the stage, an eighth of a turn apart and more
            {
                host.RunFrames(turn);
                float top = float.MinValue, bottom = float.MaxValue, left = float.MaxValue, right = float.MinValue;
                var model = gallery.AnimalTransforms[gallery.SelectedObject];
                foreach (var renderer in model.GameObject.GetComponentsInChildren<MeshRenderer>())
                {
                    if (renderer.Mesh is not { } mesh || !renderer.IsActiveAndEnabled) continue;
                    foreach (var v in mesh.Vertices)
                    {
                        var p = camera.WorldToScreenPoint(Vector3.Transform(v, renderer.LocalToWorld));
                        top = MathF.Max(top, p.Y);
                        bottom = MathF.Min(bottom, p.Y);
                        left = MathF.Min(left, p.X);
                        right = MathF.Max(right, p.X);
                    }
                }
                if (top > plate.YMin) faults.Add($"{name}: reaches {top - plate.YMin:0} px behind the name plate");
                if (bottom < panel.YMax) faults.Add($"{name}: stands {panel.YMax - bottom:0} px behind the panel");
                if (left < 0f || right > width) faults.Add($"{name}: leaves the screen ({left:0} to {right:0})");
            }
        }
        Assert.True(faults.Count == 0, string.Join("\n", faults.Distinct()));
    }
}
