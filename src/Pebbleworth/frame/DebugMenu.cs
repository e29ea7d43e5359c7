using System.Numerics;
using Pebbleworth.Engine;

namespace DebugView
{
    /// <summary>The debug build's context: it makes nothing of its own; its menu is built with the others.</summary>
    public sealed class DebugViewContext : Context<DebugViewContext>
    {
        public override System.Collections.IEnumerator Initialize()
        {
            yield return MapBindings();
        }

        public override System.Collections.IEnumerator MapBindings()
        {
            yield break;
        }
    }
}

/// <summary>
/// The debug build's menu of test actions on the player's record and the running game: animal upgrades,
/// locking and unlocking the animals, score and currency, the languages, the game service's screens, the
/// quests, and a button to become each land animal. Its buttons are copies of one template button, laid out
/// in two columns. Nothing it changes is saved by itself. The debug gesture (or F1) opens it.
/// </summary>
public sealed class DebugMenu : GameUI.Menu
{
    public const string TemplatePath = "Templates/UI/DebugMenu";
    public const float ColumnStep = 470f;
    public const float RowStep = 104f;

    public SuperButton? templateButton;

    private int _made;

    public override void Initialize()
    {
        base.Initialize();
        _made = 0;
        SetupButton("Reset Anim Upgrades", ResetAnimalUpgrades);
        SetupButton("Random Anim Upgrade", RandomAnimUpgrade);
        SetupButton("Lock All Animals", LockAllAnimals);
        SetupButton("Unlock All Animals", UnlockAllAnimals);
        SetupButton("Add Score", AddScore);
        SetupButton("Add Animal Currency", AddAnimalCurrency);
        SetupButton("Next Locale", NextLocale);
        SetupButton("Last Locale", LastLocale);
        SetupButton("Open Achievements", OpenAchievements);
        SetupButton("Open LeaderBoard", OpenLeaderBoard);
        SetupButton("Complete Current Quests", CompleteCurrentQuests);
        foreach (var animal in Enum.GetValues<UnlockableAnimals>())
        {
            if (animal is UnlockableAnimals.Duck or UnlockableAnimals.Swan) continue;
            SetupButton(string.Format(System.Globalization.CultureInfo.InvariantCulture, "Switch to: {0}", animal), () => SwitchToAnimal(animal));
        }
        templateButton.SetActiveSafe(false);
    }

    /// <summary>A copy of the template button beside it, named and labelled <paramref name="label"/>, that runs <paramref name="action"/>.</summary>
    public void SetupButton(string label, Action action)
    {
        if (!templateButton.IsAlive()) return;
        var copy = SceneUtils.Instantiate<SuperButton>(templateButton!.GameObject, templateButton.Transform.Parent, label);
        if (copy is null) return;
        copy.GameObject.Name = label;
        copy.Label = label;
        copy.OnClick.RemoveAllListeners();
        copy.OnClick.AddListener(action);
        if (copy.GetComponent<RectTransform>() is { } rect && templateButton.GetComponent<RectTransform>() is { } origin)
            rect.AnchoredPosition = origin.AnchoredPosition + new Vector2(_made % 2 * ColumnStep, -(_made / 2) * RowStep);
        _made++;
    }

    private static GameSaveData Data => SaveUtils.Data!;

    public void ResetAnimalUpgrades()
    {
        Data.SmallUpgradeLevel = 0;
        Data.MediumUpgradeLevel = 0;
        Data.LargeUpgradeLevel = 0;
    }

    public void RandomAnimUpgrade()
    {
        Data.SmallUpgradeLevel = Rng.Range(0, 3);
        Data.MediumUpgradeLevel = Rng.Range(0, 3);
        Data.LargeUpgradeLevel = Rng.Range(0, 3);
    }

    public void LockAllAnimals()
    {
        Data.LandAnimal = UnlockableAnimals.Fox;
        Data.SeaAnimal = UnlockableAnimals.Duck;
        Data.UnlockedAnimals = (UnlockableAnimals)1025;
    }

    public void UnlockAllAnimals()
    {
        var all = (UnlockableAnimals)1;
        foreach (var animal in Enum.GetValues<UnlockableAnimals>()) all |= animal;
        Data.UnlockedAnimals = all;
    }

    public void AddScore()
    {
        if (GameUI.GameplayUI.Current is { } display) display.AddScore(Rng.Range(400, 500));
    }

    public void AddAnimalCurrency()
    {
        if (GameUI.GameplayUI.Current is { } display) display.AddAnimalCurrency(500);
        else Data.AnimalCurrency = PWExtensions.AddSaturated(Data.AnimalCurrency, 500);
    }

    public void NextLocale() => GameUI.LocaleManager.NextLocale();

    public void LastLocale() => GameUI.LocaleManager.LastLocale();

    public void OpenAchievements() => EngineRuntime.Current.GameService.ShowAchievements();

    public void OpenLeaderBoard() => EngineRuntime.Current.GameService.ShowLeaderboard();

    /// <summary>Every active quest reaches its quota; the rewards come at the next end-of-game roundup.</summary>
    public void CompleteCurrentQuests()
    {
        if (Data.ActiveQuests is not { } quests) return;
        foreach (var quest in quests)
            if (quest is not null) quest.Current = quest.QuotaNeeded;
    }

    public void SwitchToAnimal(UnlockableAnimals animal)
    {
        Data.LandAnimal = animal;
        Data.SeaAnimal = UnlockableAnimals.Duck;
        Data.UnlockedAnimals |= animal;
    }
}

/// <summary>The debug menu's template: a card with a title, one template button (hidden once its copies
/// stand) and a close button. Its labels are for the developers and stay in English.</summary>
public static class DebugMenuTemplates
{
    public static void Register(TemplateRegistry templates) => templates.Register(DebugMenu.TemplatePath, Build);

    private static GameObject Build(Transform? parent)
    {
        var menu = GameUI.MenuLayout.NewMenu<DebugMenu>("DebugMenu", parent, out var safe);
        GameUI.MenuLayout.Backdrop(menu, "Shade", GameUI.MenuLayout.Night.WithAlpha(0.6f), true);
        var card = GameUI.MenuLayout.Card_(safe.Transform, "Card", UIPlacement.Centered(new Vector2(1020f, 1840f)));
        var t = card.Transform;
        UIFactory.CreateText(t, "Title", "Debug", 64f, GameUI.MenuLayout.Bark, UIPlacement.Row(1f, -20f, 90f), font: "Comfortaa-Bold");

        var template = GameUI.MenuLayout.Button(t, "TemplateButton", "",
            UIPlacement.At(new Vector2(0.5f, 1f), new Vector2(-DebugMenu.ColumnStep / 2f, -130f), new Vector2(450f, 92f), new Vector2(0.5f, 1f)),
            GameUI.MenuLayout.Moss, static () => { }, 34f);
        var label = UIFactory.CreateText(template.Transform, "Label", "", 32f, Color.White, UIPlacement.Stretch(12f, 0f, 12f, 0f), font: "Comfortaa-Bold");
        label.BestFit = true;
        label.MinSize = 18;
        label.MaxSize = 32;
        menu.templateButton = template;

        var close = GameUI.MenuLayout.Button(t, "CloseButton", "",
            UIPlacement.At(new Vector2(0.5f, 0f), new Vector2(0f, 30f), new Vector2(360f, 100f), new Vector2(0.5f, 0f)), GameUI.MenuLayout.Bark, menu.CloseMenu, 40f);
        UIFactory.CreateText(close.Transform, "Label", "Close", 40f, Color.White, UIPlacement.Stretch(), font: "Comfortaa-Bold");

        menu.GameObject.SetActive(true);
        return menu.GameObject;
    }
}
