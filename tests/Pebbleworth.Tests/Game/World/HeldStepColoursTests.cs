using Pebbleworth.Engine;
using Pebbleworth.Tests.Engine;
using Pebbleworth.Tests.Game.Board;

namespace Pebbleworth.Tests.Game.World;

/// <summary>
/// A clock step that asks the grass, the sun and moon, the title's scenery and the sky for the colours they already
/// hold, with nothing under way, leaves them alone; so must the next such step. Whatever happened to one of those
/// colours in between — a value written by hand, an animation started through another value of it, run half way or
/// toward the very colour held, a new moment, a material joining the grass — the step after must move every colour
/// frame by frame exactly as an animation of its own started at that step would move a copy of its material.
/// </summary>
[Collection(EngineCollection.Name)]
public class HeldStepColoursTests
{
    public enum Between
    {
        Nothing,
        WrittenByHand,
        OtherValueOfTheMaterialWritten,
        AnimatedElsewhereHalfWay,
        AnimatedElsewhereJustStarted,
        AnimatedElsewhereTowardTheHeldColour,
        NewMoment,
        MaterialJoinsTheGrass,
    }

    private static readonly Color Odd = Color.FromHex("#3070C0");

    private sealed record Look(Material Material, int Id, Func<SeasonType, bool, float, Color> End);

    [Theory]
    [InlineData(Between.Nothing)]
    [InlineData(Between.WrittenByHand)]
    [InlineData(Between.OtherValueOfTheMaterialWritten)]
    [InlineData(Between.AnimatedElsewhereHalfWay)]
    [InlineData(Between.AnimatedElsewhereJustStarted)]
    [InlineData(Between.AnimatedElsewhereTowardTheHeldColour)]
    [InlineData(Between.NewMoment)]
    [InlineData(Between.MaterialJoinsTheGrass)]
    public void The_seasons_colours_after_a_held_step_move_as_their_own_animations_would(Between between)
    {
        using var host = BoardKit.StartBoard();
        var changer = host.Runtime.Objects.FindFirst<SeasonalMaterialChanger>()!;
        var looks = new List<Look>
        {
            new(changer.GrassMaterials[0], SeasonalMaterialChanger.Grass1Id, changer.SeasonColors1.GetColor),
            new(changer.GrassMaterials[^1], SeasonalMaterialChanger.Grass3Id, changer.SeasonColors3.GetColor),
            new(changer._bowIndicatorMaterial!, SeasonalMaterialChanger.ColourId, changer.WorldDividerColours.GetColor),
            new(changer._sunMaterial!, SeasonalMaterialChanger.ColorId, changer.SunSeasonColours.GetColor),
            new(changer._menuGroundMaterial!, SeasonalMaterialChanger.ColorId, changer.MenuGroundColors.GetColor),
        };
        if (between == Between.MaterialJoinsTheGrass)
        {
            var joining = new Material(changer.GrassMaterials[0]);
            joining.SetColor(SeasonalMaterialChanger.Grass2Id, Odd);
            looks.Add(new Look(joining, SeasonalMaterialChanger.Grass2Id, changer.SeasonColors2.GetColor));
        }
        Check(host, between, looks, (s, d, p) => changer.UpdateSeasonalMaterials(s, d, p, 1f), changer.GrassTweenTime,
            () => changer.GrassMaterials.Add(looks[^1].Material), null);
    }

    [Theory]
    [InlineData(Between.Nothing)]
    [InlineData(Between.WrittenByHand)]
    [InlineData(Between.OtherValueOfTheMaterialWritten)]
    [InlineData(Between.AnimatedElsewhereHalfWay)]
    [InlineData(Between.AnimatedElsewhereJustStarted)]
    [InlineData(Between.AnimatedElsewhereTowardTheHeldColour)]
    [InlineData(Between.NewMoment)]
    public void The_skys_colours_after_a_held_step_move_as_their_own_animations_would(Between between)
    {
        using var host = BoardKit.StartBoard();
        var sky = BGManager.Instance!;
        const float duration = 1f;
        var looks = new List<Look>
        {
            new(sky.MaterialFogBG!, BGManager.Colour2Id, sky.Colour2.GetColor),
            new(sky.MaterialFogCutout!, BGManager.Colour0Id, sky.Colour0.GetColor),
            new(sky.SkyboxMat!, BGManager.TopColorId, sky.SkyboxColourTop.GetColor),
            new(sky.SkyboxDark!, BGManager.BottomColorId, sky.SkyboxColourDark.GetColor),
            new(sky.AtmosFogFrontMat!, BGManager.ColourId, sky.AtmosFogFrontColour.GetColor),
        };
        Check(host, between, looks, (s, d, p) => sky.UpdateMaterialColours(s, d, p, duration), duration, null, sky.MaterialFogBG);
    }

    private static void Check(HeadlessHost host, Between between, List<Look> looks, Action<SeasonType, bool, float> step,
        float duration, Action? join, object? id)
    {
        const SeasonType season = SeasonType.Autumn;
        const float at = 0.5f;
        // A step run out, then the same step again: everything holds its colour.
        step(season, true, at);
        host.RunSeconds(duration + 0.2f);
        step(season, true, at);
        host.RunSeconds(duration + 0.2f);
        foreach (var look in looks.Where(l => between != Between.MaterialJoinsTheGrass || l != looks[^1]))
            Assert.Equal(look.End(season, true, at), look.Material.GetColor(look.Id));

        var (nextSeason, nextDay, nextAt) = between == Between.NewMoment ? (SeasonType.Winter, false, 0.25f) : (season, true, at);
        var copies = looks.Select(l => new Material(l.Material)).ToList();
        var touched = looks[0];
        var copyOfTouched = copies[0];
        switch (between)
        {
            case Between.WrittenByHand:
                touched.Material.SetColor(touched.Id, Odd);
                copyOfTouched.SetColor(touched.Id, Odd);
                break;
            case Between.OtherValueOfTheMaterialWritten:
                touched.Material.SetFloat("_Unrelated", 0.5f);
                copyOfTouched.SetFloat("_Unrelated", 0.5f);
                break;
            case Between.AnimatedElsewhereHalfWay:
            case Between.AnimatedElsewhereJustStarted:
            case Between.AnimatedElsewhereTowardTheHeldColour:
            {
                var toward = between == Between.AnimatedElsewhereTowardTheHeldColour ? touched.Material.GetColor(touched.Id) : Odd;
                new MaterialValue(touched.Material, Shader.IdToName(touched.Id)).ColourTo(toward, 1f, true, "elsewhere");
                new MaterialValue(copyOfTouched, Shader.IdToName(touched.Id)).ColourTo(toward, 1f, true, "elsewhere");
                // Just started, it has written nothing yet: only its start tells the step that it is under way.
                if (between != Between.AnimatedElsewhereJustStarted) host.RunSeconds(0.5f);
                break;
            }
            case Between.MaterialJoinsTheGrass:
                join!();
                break;
        }

        var before = Tweens.PlayingCount;
        step(nextSeason, nextDay, nextAt);
        for (var i = 0; i < looks.Count; i++)
        {
            var look = looks[i];
            new MaterialValue(copies[i], Shader.IdToName(look.Id)).ColourTo(look.End(nextSeason, nextDay, nextAt), duration, true, id);
        }
        if (between is Between.Nothing or Between.OtherValueOfTheMaterialWritten) Assert.Equal(before, Tweens.PlayingCount);

        var frames = (int)MathF.Ceiling(duration * host.FramesPerSecond) + 3;
        for (var f = 0; f < frames; f++)
        {
            host.Frame();
            for (var i = 0; i < looks.Count; i++) Assert.Equal(copies[i].GetColor(looks[i].Id), looks[i].Material.GetColor(looks[i].Id));
        }
        foreach (var look in looks) Assert.Equal(look.End(nextSeason, nextDay, nextAt), look.Material.GetColor(look.Id));
    }
}
