using Pebbleworth.Engine;
using Pebbleworth.Tests.Engine;
using Pebbleworth.Tests.Game.Board;

namespace Pebbleworth.Tests.Game.World;

/// <summary>
/// A clock step fades the grass, the marker at the back of the world, the sun and moon and the title's scenery
/// together. Each of their colours must move frame by frame exactly as an animation of its own started at the
/// step would move a copy of its material, and end on the moment's colour.
/// </summary>
[Collection(EngineCollection.Name)]
public class ClockStepFadeTests
{
    [Theory]
    [InlineData(SeasonType.Autumn, true, 0.5f, SeasonType.Winter, false, 0.25f)]
    [InlineData(SeasonType.Summer, false, 0.8f, SeasonType.Summer, true, 0.1f)]
    public void Every_colour_of_a_step_moves_to_the_bit_as_its_own_animation_would(SeasonType firstSeason, bool firstDay, float first,
        SeasonType season, bool day, float at)
    {
        using var host = BoardKit.StartBoard();
        var changer = host.Runtime.Objects.FindFirst<SeasonalMaterialChanger>()!;
        // The marker at the back of the world takes its own material as a game starts.
        Assert.NotNull(changer._bowIndicatorMaterial);
        var looks = new (Material? Material, int Id, BGMatColours Colours)[]
        {
            (changer._bowIndicatorMaterial, SeasonalMaterialChanger.ColourId, changer.WorldDividerColours),
            (changer._sunMaterial, SeasonalMaterialChanger.ColorId, changer.SunSeasonColours),
            (changer._moonMaterial, SeasonalMaterialChanger.ColorId, changer.MoonSeasonColours),
            (changer._menuTreeMaterial, SeasonalMaterialChanger.MainColourId, changer.MenuTreeColors),
            (changer._menuGroundMaterial, SeasonalMaterialChanger.ColorId, changer.MenuGroundColors),
            (changer.GrassMaterials[0], SeasonalMaterialChanger.Grass2Id, changer.SeasonColors2),
        };
        Assert.All(looks, l => Assert.NotNull(l.Material));

        // A step that leaves everything at its first moment, run out.
        changer.UpdateSeasonalMaterials(firstSeason, firstDay, first, 1f);
        host.RunSeconds(changer.GrassTweenTime + 0.2f);

        // The next step, and beside it each colour on a copy of its material with an animation of its own.
        var copies = new List<(Material Real, Material Copy, int Id, Color End)>();
        foreach (var (material, id, colours) in looks)
        {
            var end = colours.GetColor(season, day, at);
            Assert.NotEqual(material!.GetColor(id), end);
            var copy = new Material(material);
            new MaterialValue(copy, Shader.IdToName(id)).ColourTo(end, changer.GrassTweenTime, true);
            copies.Add((material, copy, id, end));
        }
        changer.UpdateSeasonalMaterials(season, day, at, 1f);

        var frames = (int)MathF.Ceiling(changer.GrassTweenTime * host.FramesPerSecond) + 3;
        for (var f = 0; f < frames; f++)
        {
            host.Frame();
            foreach (var (real, copy, id, _) in copies) Assert.Equal(copy.GetColor(id), real.GetColor(id));
        }
        foreach (var (real, _, id, end) in copies) Assert.Equal(end, real.GetColor(id));
    }
}
