/*
 * Checks that the move controller's rules follow the entry order of the UpgradeEvents data and
 * that a lookup by tile type gives the expected rule. The first two tests use the data as deployed
 * beside the test binaries, through a normally started board. The last registers its own two-entry
 * table before boot, then swipes a tile to see the order decide a real gesture.
 */
using System.Text.Json;
using Pebbleworth.Engine;
using Pebbleworth.Tests.Engine;
using Pebbleworth.Tests.Game.Board;

namespace Pebbleworth.Tests.Game.Growth;

/// <summary>The move controller's rule list, built from its authored data file in the file's order.</summary>
[Collection(EngineCollection.Name)]
public class RuleListTests
{
    /// <summary>
    /// The JSON is parsed separately and compared entry by entry with the live rules, so a
    /// reordered, dropped or mistyped entry shows up at its index.
    /// </summary>
    [Fact]
    public void The_rule_list_follows_the_data_file_kind_by_kind_with_its_types_and_tags()
    {
        using var host = BoardKit.StartBoard();
        var path = Path.Combine(AppContext.BaseDirectory, "Resources", "Database", "UpgradeEvents.json");
        using var file = JsonDocument.Parse(File.ReadAllText(path));
        var entries = file.RootElement.GetProperty("Events").EnumerateArray().ToList();
        var rules = BoardKit.Touch.UpgradeEvents;

        Assert.Equal(entries.Count, rules.Length);
        for (var i = 0; i < entries.Count; i++)
        {
            var rule = rules[i]!;
            // Kind must equal the rule's class name exactly, spelling included, so renaming a rule
            // class means changing the data too.
            Assert.Equal(entries[i].GetProperty("Kind").GetString(), rule.GetType().Name);
            Assert.Equal(entries[i].GetProperty("Tag").GetString(), rule.Tag);
            // Triggers and results are stored as enum numbers, so renumbering UpgradeTypes would
            // change what the file means.
            Assert.Equal(entries[i].GetProperty("UpgradeTrigger").GetInt32(), (int)rule.UpgradeTrigger);
            Assert.Equal(entries[i].GetProperty("UpUpgrade").GetInt32(), (int)rule.UpUpgrade);
            Assert.Same(BoardKit.Touch.Transform, rule.Transform.Parent!.Parent);
            // Lift height and drop time are not compared with the file: each rule must carry the
            // controller's own values.
            Assert.Equal(BoardKit.Touch.MaxTileSwipeHeight, rule.MaxYHeight);
            Assert.Equal(BoardKit.Touch.TileDropTime, rule.DropTime);
        }
    }

    // The tile type and the rule the controller picks for it.
    [Theory]
    [InlineData(UpgradeBase.UpgradeTypes.Dirt, typeof(UpgradeEventDirt))]
    [InlineData(UpgradeBase.UpgradeTypes.Grass, typeof(UpgradeEventGrass))]
    [InlineData(UpgradeBase.UpgradeTypes.Flower, typeof(UpgradeEventFlower))]
    [InlineData(UpgradeBase.UpgradeTypes.TreeRed, typeof(UpgradeEventTree))]
    [InlineData(UpgradeBase.UpgradeTypes.Forest, typeof(UpgradeEventForest))]
    [InlineData(UpgradeBase.UpgradeTypes.Water, typeof(UpgradeEventWater))]
    [InlineData(UpgradeBase.UpgradeTypes.ForestMax, typeof(UpgrtadeEventForestMax))]
    [InlineData(UpgradeBase.UpgradeTypes.House, typeof(UpgradeEventTreeHouse))]
    [InlineData(UpgradeBase.UpgradeTypes.Shrub, typeof(UpgradeEventShrub))]
    [InlineData(UpgradeBase.UpgradeTypes.ShrubCombo, typeof(UpgradeEventShrubCombo))]
    // Two rules take ShrubComboMax: the release comes first and answers every full combination.
    [InlineData(UpgradeBase.UpgradeTypes.ShrubComboMax, typeof(UpgradeEventShrubComboMax))]
    [InlineData(UpgradeBase.UpgradeTypes.Hold, null)]
    [InlineData(UpgradeBase.UpgradeTypes.TreeHouse, null)]
    public void Each_tile_type_selects_its_rule(UpgradeBase.UpgradeTypes type, Type? expected)
    {
        using var host = BoardKit.StartBoard();
        // The null-conditional call turns a lookup that finds no rule into null, which is what the
        // Hold and TreeHouse rows expect.
        Assert.Equal(expected, BoardKit.Touch.GetUpgradeEvent(type)?.GetType());
    }

    [Fact]
    public void Between_rules_sharing_a_trigger_the_earlier_one_in_the_file_wins()
    {
        var table = new UpgradeEventsDatabase
        {
            Events =
            {
                new UpgradeEventsDatabase.Entry { Kind = nameof(UpgradeEventWater), UpgradeTrigger = UpgradeBase.UpgradeTypes.Grass },
                new UpgradeEventsDatabase.Entry { Kind = nameof(UpgradeEventGrass), Tag = "GrassEvent", UpgradeTrigger = UpgradeBase.UpgradeTypes.Grass, UpUpgrade = UpgradeBase.UpgradeTypes.TreeRed },
            },
        };
        // The table has to be registered before boot, under the database's own resource path, for
        // the rule list to be built from it.
        using var host = GameHost.Start(BoardKit.ReturningPlayer(), beforeBoot: runtime => runtime.Resources.Register(UpgradeEventsDatabase.ResourcePath, table));
        Assert.True(host.RunStartUp());
        BoardKit.PlayFromTitle(host);
        BoardKit.Settle(host);
        GrowthKit.ClearPlayArea();
        var tile = GrowthKit.Lay("2,2:g")[0];

        // Had the grass rule been picked, its UpUpgrade would aim this swipe at TreeRed; a tile
        // that stays Grass shows the water rule answered.
        GrowthKit.SwipeUp(host, tile);

        Assert.IsType<UpgradeEventWater>(BoardKit.Touch.GetUpgradeEvent(UpgradeBase.UpgradeTypes.Grass));
        Assert.Equal(UpgradeBase.UpgradeTypes.Grass, tile.CurrentUpgradeType); // the refusing rule came first: a plain drag
    }
}
