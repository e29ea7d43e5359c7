using Pebbleworth.Engine;

/// <summary>
/// The authored list of combination rules, in the order the move controller asks them: the first rule whose
/// trigger is the touched tile's type takes the press. Each entry names the rule's kind, the scene tag the
/// lessons find it by, and its trigger and result types.
/// </summary>
public sealed class UpgradeEventsDatabase : GenericSettings
{
    public const string ResourcePath = "Database/UpgradeEvents";

    /// <summary>One rule of the list.</summary>
    public sealed class Entry
    {
        public string Kind = "";
        public string Tag = "";
        public UpgradeBase.UpgradeTypes UpgradeTrigger;
        public UpgradeBase.UpgradeTypes UpUpgrade;
        public UpgradeBase.UpgradeTypes DownUpgrade;

        /// <summary>The types a neighbour chain follows (the house merge gathers its group by them).</summary>
        public UpgradeBase.UpgradeTypes[] ComboUpUpgrades = Array.Empty<UpgradeBase.UpgradeTypes>();
        public UpgradeBase.UpgradeTypes[] ComboDownUpgrades = Array.Empty<UpgradeBase.UpgradeTypes>();

        /// <summary>The neighbour types a release cleanses back to dirt.</summary>
        public UpgradeBase.UpgradeTypes[] Clensibles = Array.Empty<UpgradeBase.UpgradeTypes>();
    }

    public List<Entry> Events = new();

    public override string GetTitle() => "Upgrade Events";

    /// <summary>
    /// Makes one object per listed rule under an "UpgradeEvents" holder below <paramref name="parent"/>, in list
    /// order, and answers the rules in that order. A kind the game does not know is reported and left out.
    /// </summary>
    public static UpgradeEventBase?[] Build(Transform parent)
    {
        var table = EngineRuntime.Current.Resources.Load<UpgradeEventsDatabase>(ResourcePath);
        if (table is null)
        {
            Log.Error("No rule list at " + ResourcePath);
            return Array.Empty<UpgradeEventBase?>();
        }
        var holder = GameTemplates.NewInactive("UpgradeEvents", parent);
        var rules = new List<UpgradeEventBase?>(table.Events.Count);
        foreach (var entry in table.Events)
        {
            var go = new GameObject(entry.Kind);
            go.Transform.SetParent(holder.Transform, false);
            if (entry.Tag.Length > 0) go.Tag = entry.Tag;
            var rule = AddRule(go, entry.Kind);
            if (rule is null)
            {
                Log.Error("Unknown rule kind in the rule list: " + entry.Kind);
                GameObject.Destroy(go);
                continue;
            }
            rule.UpgradeTrigger = entry.UpgradeTrigger;
            rule.UpUpgrade = entry.UpUpgrade;
            rule.DownUpgrade = entry.DownUpgrade;
            ApplyLists(rule, entry);
            rules.Add(rule);
        }
        holder.SetActive(true);
        return rules.ToArray();
    }

    private static UpgradeEventBase? AddRule(GameObject go, string kind) => kind switch
    {
        nameof(UpgradeEventDirt) => go.AddComponent<UpgradeEventDirt>(),
        nameof(UpgrtadeEventForestMax) => go.AddComponent<UpgrtadeEventForestMax>(),
        nameof(UpgradeEventHouse) => go.AddComponent<UpgradeEventHouse>(),
        nameof(UpgradeEventTreeHouse) => go.AddComponent<UpgradeEventTreeHouse>(),
        nameof(UpgradeEventShrub) => go.AddComponent<UpgradeEventShrub>(),
        nameof(UpgradeEventShrubCombo) => go.AddComponent<UpgradeEventShrubCombo>(),
        nameof(UpgradeEventShrubComboMax) => go.AddComponent<UpgradeEventShrubComboMax>(),
        nameof(UpgradeEventGrass) => go.AddComponent<UpgradeEventGrass>(),
        nameof(UpgradeEventFlower) => go.AddComponent<UpgradeEventFlower>(),
        nameof(UpgradeEventWater) => go.AddComponent<UpgradeEventWater>(),
        nameof(UpgradeEventTree) => go.AddComponent<UpgradeEventTree>(),
        nameof(UpgradeEventForest) => go.AddComponent<UpgradeEventForest>(),
        nameof(UpgradeEventTotem) => go.AddComponent<UpgradeEventTotem>(),
        nameof(UpgradeEventGoldTotem) => go.AddComponent<UpgradeEventGoldTotem>(),
        nameof(UpgradeEventPresent) => go.AddComponent<UpgradeEventPresent>(),
        nameof(UpgradeEventPumpkin) => go.AddComponent<UpgradeEventPumpkin>(),
        nameof(UpgradeEventRock) => go.AddComponent<UpgradeEventRock>(),
        nameof(UpgradeEventPollution) => go.AddComponent<UpgradeEventPollution>(),
        nameof(UpgradeEventBear) => go.AddComponent<UpgradeEventBear>(),
        nameof(UpgradeEventDeer) => go.AddComponent<UpgradeEventDeer>(),
        nameof(UpgradeEventFox) => go.AddComponent<UpgradeEventFox>(),
        nameof(UpgradeEventDuck) => go.AddComponent<UpgradeEventDuck>(),
        _ => null,
    };

    /// <summary>The chain types and the cleansed types, for the rules that have them.</summary>
    private static void ApplyLists(UpgradeEventBase rule, Entry entry)
    {
        if (rule is UpgradeEventComboChain chain)
        {
            if (entry.ComboUpUpgrades.Length > 0) chain.ComboUpUpgrades = entry.ComboUpUpgrades;
            if (entry.ComboDownUpgrades.Length > 0) chain.ComboDownUpgrades = entry.ComboDownUpgrades;
        }
        if (rule is UpgradeEventShrubComboMax release) release.Clensibles = entry.Clensibles;
    }
}
