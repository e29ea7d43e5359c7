using Pebbleworth.Engine;
using Pebbleworth.Tests.Engine;
using Pebbleworth.Tests.Game.Growth;

namespace Pebbleworth.Tests.Game.Threats;

/// <summary>Threats and items on a board that night falls on: they stay to be seen while the land darkens.</summary>
[Collection(EngineCollection.Name)]
public class NightLegibilityTests
{
    private static TimeOfDayManager Clock => TimeOfDayManager.Instance ?? throw new InvalidOperationException("No clock");

    private static readonly UpgradeBase.UpgradeTypes[] ThreatsAndItems =
    {
        UpgradeBase.UpgradeTypes.Rock, UpgradeBase.UpgradeTypes.BigRock, UpgradeBase.UpgradeTypes.Fire, UpgradeBase.UpgradeTypes.Factory,
        UpgradeBase.UpgradeTypes.Totem, UpgradeBase.UpgradeTypes.Present, UpgradeBase.UpgradeTypes.Pumpkin,
    };

    /// <summary>How bright a white face turned up is drawn with a material: the light that falls on it (the
    /// ambient light and the sun) and the light the material gives off itself.</summary>
    private static float Lit(Material material) =>
        LegibleByNight.UpwardLight(RenderWorld.Current) + LegibleByNight.Luminance(material.EmissionColor);

    /// <summary>The dimmest any model of the piece is drawn, face up.</summary>
    private static float Dimmest(UpgradeBase piece) =>
        piece.GameObject.GetComponentsInChildren<MeshRenderer>()
             .Where(static r => r.IsActiveAndEnabled && r.SharedMaterial is not null)
             .Min(static r => Lit(r.SharedMaterial!));

    [Fact]
    public void By_night_threats_and_items_keep_their_brightness_while_the_land_darkens()
    {
        using var host = ThreatKit.Start();
        var pieces = ThreatsAndItems.Select((type, i) =>
        {
            var tile = GrowthKit.At(i % GridManager.Columns, 1 + i / GridManager.Columns);
            tile.UpgradeTile(type);
            return (Type: type, Piece: tile.CurrentUpgrade!);
        }).ToList();
        var land = GrowthKit.At(2, 3).TileMeshRenderers[0]!.SharedMaterial!;
        host.RunFrames(2);

        var day = pieces.ToDictionary(static p => p.Type, static p => Dimmest(p.Piece));
        var landByDay = Lit(land);
        // By day nothing glows.
        Assert.All(ThreatTemplates.Materials(), static m => Assert.Equal(Color.Black, m.EmissionColor));

        // Thirty turns of the clock and a few more: deep in the night.
        for (var i = 0; i < 34; i++) Clock.UpdateTimeOfDay();
        Assert.True(host.RunUntil(() => Clock._tweensToDo == 0 && !Tweens.IsTweening(TimeOfDayManager.TweenID), 34 * 60));
        host.RunFrames(2);
        Assert.False(Clock.IsDayTime);

        var landByNight = Lit(land);
        Assert.True(landByNight < 0.6f * landByDay, $"No night fell: the land is drawn at {landByNight / landByDay:P0} of its daylight");
        var faults = new List<string>();
        foreach (var (type, piece) in pieces)
        {
            var night = Dimmest(piece);
            if (night < 0.5f * day[type]) faults.Add($"{type} falls to {night / day[type]:P0} of its daylight");
            if (night < 1.6f * landByNight) faults.Add($"{type} is drawn only {night / landByNight:0.00} times as bright as the land");
        }
        Assert.True(faults.Count == 0, string.Join("\n", faults));
    }
}
