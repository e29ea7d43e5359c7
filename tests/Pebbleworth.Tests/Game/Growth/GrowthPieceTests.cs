/*
 * Exercises growth pieces directly on a bare board, without a player's drag. A test takes a piece
 * from the pool or puts one on a tile, calls its methods and reads its counters, shown parts and
 * materials; turning the tile back to dirt returns the piece, which is how reuse is reached. Pool,
 * grid, save data and settings are reached through static members, so both the shared xUnit
 * collection, which keeps its tests from running in parallel, and a fresh host per case matter.
 * ScriptedRandom at the end lets a test fix the integer draws a piece makes.
 */
using Pebbleworth.Engine;
using Pebbleworth.Tests.Engine;
using Pebbleworth.Tests.Game.Board;

namespace Pebbleworth.Tests.Game.Growth;

/// <summary>The growth pieces on their own: forests filling up, flowers' currency, trees' looks, houses' levels, the score.</summary>
[Collection(EngineCollection.Name)]
public class GrowthPieceTests
{
    // Trees proposed to a new forest; the trees it keeps, whether its tile becomes ForestMax, its counter.
    [Theory]
    [InlineData(1, 1, false, "1/5")]
    [InlineData(4, 4, false, "4/5")]
    [InlineData(5, 5, true, null)]
    [InlineData(9, 5, true, null)]
    public void A_confirmed_forest_keeps_at_most_its_maximum_and_a_full_one_turns_its_tile_into_ForestMax(
        int proposed, int kept, bool full, string? label)
    {
        using var host = GrowthKit.StartBareBoard();
        var tile = GrowthKit.At(2, 2);

        // Runs the whole path of request, grow and confirm, so the limit is checked on a confirmed
        // forest. With 9 proposed, 5 are kept, the tile reports ForestMax and the counter text is
        // null; with 4 it reads "4/5".
        var forest = GrowthKit.Forest(tile, proposed);

        Assert.Equal(kept, forest.TreeCount);
        Assert.Equal(kept, forest.GetForestCount());
        Assert.Equal(full, forest.IsCombo);
        Assert.Equal(full ? UpgradeBase.UpgradeTypes.ForestMax : UpgradeBase.UpgradeTypes.Forest, tile.CurrentUpgradeType);
        Assert.Equal(label, forest._floatGUIRef?.Text);
        // Shown parts are capped by the number of parts the model has, so the expected count is
        // the smaller of that and the trees kept.
        Assert.Equal(Math.Min(kept, forest.UpgradeParts.Length), forest.UpgradeParts.Count(p => p.GameObject.ActiveSelf));
    }

    [Fact]
    public void A_reused_forest_starts_empty_as_a_plain_forest_and_its_counter_goes_back()
    {
        using var host = GrowthKit.StartBareBoard();
        var growing = GrowthKit.Forest(GrowthKit.At(1, 2), 3);
        var full = GrowthKit.Forest(GrowthKit.At(3, 2), 6);
        // The label is held here because the forest drops its own reference on reuse, and the test
        // must still see it switched off after that.
        var label = growing._floatGUIRef!;
        Assert.True(label.GameObject.ActiveSelf);
        Assert.True(full.IsCombo);

        // Replacing the piece with dirt is what sends a forest back to the pool. One plain and one
        // full forest go back, so the reset is checked from both states.
        GrowthKit.At(1, 2).UpgradeTile(UpgradeBase.UpgradeTypes.Dirt);
        GrowthKit.At(3, 2).UpgradeTile(UpgradeBase.UpgradeTypes.Dirt);
        Assert.False(label.GameObject.ActiveSelf);
        var tile = GrowthKit.At(2, 2);
        // Two requests are made before checking, so the test does not depend on which of the two
        // forests the pool hands out first.
        var reused = new[]
        {
            GrowthKit.Pool.RequestUpgrade(UpgradeBase.UpgradeTypes.Forest, tile.Transform),
            GrowthKit.Pool.RequestUpgrade(UpgradeBase.UpgradeTypes.Forest, tile.Transform),
        };

        Assert.Contains(growing, reused);
        Assert.Contains(full, reused);
        Assert.All(reused.OfType<UpgradeForest>(), f =>
        {
            Assert.Equal(0, f.TreeCount);
            Assert.Equal(UpgradeBase.UpgradeTypes.Forest, f.UpgradeType);
            Assert.False(f.IsCombo);
            Assert.Null(f._floatGUIRef);
        });
    }

    [Fact]
    public void Swiping_back_inside_a_growth_never_drops_below_the_confirmed_trees()
    {
        using var host = GrowthKit.StartBareBoard();
        var forest = GrowthKit.Forest(GrowthKit.At(2, 2), 2);
        // A second growth starts on a forest that already holds 2 confirmed trees, and the sweep
        // up in steps of 0.05 brings PartIndex to 3. Those 2 trees are the floor for the way back.
        forest.InitializeUpgrade(2, UpgradeBase.UpgradeColor.Green);
        for (var p = 0f; p <= 1f; p += 0.05f) forest.AnimateUpgradeProcess(p);
        Assert.Equal(3, forest.PartIndex);

        // Progress zero is sent twenty times and checked after each call, so a drop that happens
        // only after several backward steps is caught too.
        for (var i = 0; i < 20; i++)
        {
            forest.AnimateUpgradeProcess(0f);
            Assert.True(forest.PartIndex >= forest.TreeCount, $"part {forest.PartIndex}");
        }
    }

    // The draw 0 to 9 for a flower asked for more than one unit, and the wisps it shows.
    [Theory]
    [InlineData(5, 0, 1)]
    [InlineData(5, 4, 1)]
    [InlineData(5, 5, 2)]
    [InlineData(5, 8, 2)]
    [InlineData(5, 9, 3)]
    [InlineData(1, 9, 1)] // one unit asked: one wisp, no draw
    public void A_flower_shows_one_to_three_wisps_of_currency(int asked, int draw, int wisps)
    {
        using var host = GrowthKit.StartBareBoard();
        var flower = Assert.IsType<UpgradeFlower>(GrowthKit.Lay("2,2:f")[0].CurrentUpgrade);
        // Installed only after the flower is laid, so that draws made while setting up neither use
        // up the scripted value nor count in Draws.
        var random = new ScriptedRandom(host.Runtime.Random, draw);
        host.Runtime.Random = random;

        flower.ActivateCurrency(asked);

        Assert.Equal(wisps, flower.CurrencyCount);
        Assert.Equal(wisps, flower.WispSceneObjects.Count(w => w!.ActiveSelf));
        Assert.True(flower.AnimalCurrency!.ActiveSelf);
        // The draw count tells the two cases apart: asking for 1 must leave the scripted 9
        // untouched, while asking for 5 takes exactly one draw.
        Assert.Equal(asked == 1 ? 0 : 1, random.Draws);

        flower.ActivateCurrency(5); // already showing: nothing changes
        Assert.Equal(wisps, flower.CurrencyCount);
    }

    [Fact]
    public void A_pooled_tree_shows_one_model_and_takes_its_colour()
    {
        using var host = GrowthKit.StartBareBoard();
        var seen = new HashSet<UpgradeBase.UpgradeColor>();
        var tile = GrowthKit.At(2, 2);
        // No tree is returned inside the loop, so the thirty requests are outstanding together.
        // Which model shows varies by tree, and this many requests give at least three colours a
        // chance to turn up.
        for (var i = 0; i < 30; i++)
        {
            var tree = Assert.IsType<UpgradeTree>(GrowthKit.Pool.RequestUpgrade(UpgradeBase.UpgradeTypes.TreeRed, tile.Transform));
            var shown = Enumerable.Range(0, tree.TreeModels.Length).Where(k => tree.TreeModels[k]!.ActiveSelf).ToList();
            Assert.Single(shown);
            Assert.Equal(tree.ModelColours[shown[0]], tree.ColorOfUpgrade);
            // The colour also carries weight: a blue tree counts as two towards a forest, the
            // other colours as one.
            Assert.Equal(tree.ColorOfUpgrade == UpgradeBase.UpgradeColor.Blue ? 2 : 1, tree.GetForestCount());
            seen.Add(tree.ColorOfUpgrade);
        }
        Assert.True(seen.Count >= 3, string.Join(",", seen));
    }

    [Fact]
    public void A_house_shows_its_second_level_when_merged_and_a_reused_one_starts_at_the_first()
    {
        using var host = GrowthKit.StartBareBoard();
        var tile = GrowthKit.At(2, 2);
        tile.UpgradeTile(UpgradeBase.UpgradeTypes.House);
        var house = Assert.IsType<UpgradeHouse>(tile.CurrentUpgrade);
        // Placing the house is enough to turn the soil to grass; no separate soil call is made
        // here. Parts[0] is the second level, hidden at first, and Parts[1] the first.
        Assert.True(tile.TileTopSoil!.ShowsGrass);
        Assert.False(house.Parts[0]!.ActiveSelf);
        Assert.True(house.Parts[1]!.ActiveSelf);
        Assert.True(house.Level1Lights[0]!.ActiveSelf);

        // Called directly in place of a merge: this call is what reveals the second level.
        house.DeactivateCombo();
        Assert.All(house.Parts, p => Assert.True(p!.ActiveSelf));

        // The detour through dirt pools the house so that the next request can hand it out again.
        // Assert.Same below proves it is the same object, without which the level checks would say
        // nothing about resetting.
        tile.UpgradeTile(UpgradeBase.UpgradeTypes.Dirt);
        tile.UpgradeTile(UpgradeBase.UpgradeTypes.House);
        Assert.Same(house, tile.CurrentUpgrade);
        Assert.False(house.Parts[0]!.ActiveSelf);
        Assert.True(house.Parts[1]!.ActiveSelf);
    }

    [Fact]
    public void Polluted_water_wears_the_polluted_materials_and_gets_its_own_back_when_cleansed()
    {
        using var host = GrowthKit.StartBareBoard();
        var tile = GrowthKit.Lay("2,2:w")[0];
        var water = Assert.IsType<UpgradeWater>(tile.CurrentUpgrade);
        // The clean materials are remembered before polluting, as cleansing must restore these
        // very instances. Renderer 0 is the side and renderer 1 the top.
        var side = water.TreeRenderers[0].SharedMaterial;
        var top = water.TreeRenderers[1].SharedMaterial;
        var materials = MaterialManager.Instance!;

        // Preparation comes before the pollution itself. The tile's type then reads Polluted,
        // while the same water piece goes on being drawn with other materials.
        tile.PrepForPollution();
        tile.PolluteTile();
        Assert.Equal(UpgradeBase.UpgradeTypes.Polluted, tile.CurrentUpgradeType);
        Assert.Same(materials.WaterPollutedSides, water.TreeRenderers[0].SharedMaterial);
        Assert.Same(materials.WaterPollutedTop, water.TreeRenderers[1].SharedMaterial);

        tile.CleanseTile();
        Assert.Equal(UpgradeBase.UpgradeTypes.Water, tile.CurrentUpgradeType);
        Assert.Same(side, water.TreeRenderers[0].SharedMaterial);
        Assert.Same(top, water.TreeRenderers[1].SharedMaterial);
    }

    [Fact]
    public void The_years_start_again_at_every_game_start_and_the_best_score_rises_only_after_the_tutorial()
    {
        using var host = GrowthKit.StartBareBoard();
        var display = GameUI.GameplayUI.Current!;
        var data = SaveUtils.Data!;
        // Starting the best score from zero makes a rise during the tutorial visible, whatever the
        // save data held.
        data.YearsHighScore = 0;
        Settings.DeleteKey("runTutorial"); // as while the tutorial is being played

        display.AddScore(12);
        Assert.Equal(12, display.YearsScore);
        Assert.Equal(0, data.YearsHighScore);
        Assert.Equal("12 years", display.YearsScoreText!.Value);

        GrowthKit.TutorialDone();
        // The best score takes the whole running total, not only what was earned after the
        // tutorial: 12 + 3 gives 15.
        display.AddScore(3);
        Assert.Equal(15, data.YearsHighScore);

        // Starting a game clears the running score and its text but must leave the best score at
        // 15.
        GridManager.RaiseStartTheGame(tutorial: false);
        Assert.Equal(0, display.YearsScore);
        Assert.Equal("0 years", display.YearsScoreText.Value);
        Assert.Equal(15, data.YearsHighScore);
    }
}

/// <summary>Answers the scripted integers first, then draws from another source.</summary>
public sealed class ScriptedRandom : IRandomSource
{
    private readonly IRandomSource _then;
    private readonly Queue<int> _script;

    public ScriptedRandom(IRandomSource then, params int[] script)
    {
        _then = then;
        _script = new Queue<int>(script);
    }

    public int Draws { get; private set; }

    public int Range(int min, int max)
    {
        // Counts integer draws whether scripted or passed on. A scripted value is returned as it
        // is, without regard to min and max, so a script must hold values that fit the range asked
        // for.
        Draws++;
        return _script.Count > 0 ? _script.Dequeue() : _then.Range(min, max);
    }

    /// <summary>
    /// Float draws go straight to the other source; they neither use the script nor raise Draws.
    /// </summary>
    public float Range(float min, float max) => _then.Range(min, max);

    public float Value => _then.Value;
}
