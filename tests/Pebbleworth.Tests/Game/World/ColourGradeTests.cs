/*
 * Loads the authored grades and checks them in two ways: as look-up textures and as colours. For
 * the textures, ColourLookup.Apply gives the expected colour, Build bakes the grade and Read
 * samples it back, and the two must agree within a small distance. For the character of each
 * season, Apply is used alone and red is compared with blue.
 */
using System.Numerics;
using Pebbleworth.Engine;
using Pebbleworth.Tests.Engine;
using Pebbleworth.Tests.Game.Board;

namespace Pebbleworth.Tests.Game.World;

/// <summary>The authored grades and the look-up textures made from them.</summary>
[Collection(EngineCollection.Name)]
public class ColourGradeTests
{
    /// <summary>
    /// Black, white and a mid grey, then three colours whose channels all differ, so that channels
    /// swapped in the texture would show.
    /// </summary>
    private static readonly Vector3[] Probes =
    [
        new(0f, 0f, 0f), new(1f, 1f, 1f), new(0.5f, 0.5f, 0.5f), new(0.8f, 0.3f, 0.1f), new(0.2f, 0.6f, 0.9f), new(0.4f, 0.8f, 0.3f),
    ];

    private static ColourGradeTable Authored()
    {
        // The host runs only while the table loads and is disposed on return, so the tests use the
        // table without a running game.
        using var host = GameHost.Start(BoardKit.ReturningPlayer());
        return ColourGradeTable.Load();
    }

    [Fact]
    public void Every_season_has_an_authored_grade()
    {
        var table = Authored();
        foreach (var season in Enum.GetValues<SeasonType>()) Assert.NotNull(table.GradeOf(season));
        Assert.Equal(4, table.SunGradients.Count);
        Assert.True(table.TutorialVignette.Strength > table.GameVignette.Strength);
    }

    [Fact]
    public void A_look_up_texture_gives_its_grade_s_colours()
    {
        var table = Authored();
        foreach (var season in Enum.GetValues<SeasonType>())
        {
            var grade = table.GradeOf(season)!;
            var lut = ColourLookup.Build(grade, table.LookupSize, season + "LUT");
            // The cube of colours is laid out flat: a size of 16 gives 256 by 16 texels, one for
            // each of its 4096 cells.
            Assert.Equal(table.LookupSize * table.LookupSize, lut.Width);
            Assert.Equal(table.LookupSize, lut.Height);
            // A row of cells has one gap fewer than it has cells, so that the first stands for 0
            // and the last for 1.
            var step = 1f / (table.LookupSize - 1);
            foreach (var probe in Probes)
            {
                // On the texture's own grid, so that no blend between cells is involved.
                var onGrid = new Vector3(MathF.Round(probe.X / step) * step, MathF.Round(probe.Y / step) * step, MathF.Round(probe.Z / step) * step);
                var expected = ColourLookup.Apply(grade, onGrid);
                var read = ColourLookup.Read(lut, table.LookupSize, onGrid);
                Assert.True(Vector3.Distance(expected, read) < 0.01f, $"{season} {onGrid}: {read} for {expected}");
            }
        }
    }

    [Fact]
    public void Without_a_grade_the_look_up_texture_leaves_colours_as_they_are()
    {
        var lut = ColourLookup.Build(null, 16, "Identity");
        var step = 1f / 15f;
        foreach (var probe in Probes)
        {
            // With 16 cells, 0.6 is exactly cell 9, while 0.5 lies between cells 7 and 8 and is
            // moved onto one of them.
            var onGrid = new Vector3(MathF.Round(probe.X / step) * step, MathF.Round(probe.Y / step) * step, MathF.Round(probe.Z / step) * step);
            Assert.True(Vector3.Distance(onGrid, ColourLookup.Read(lut, 16, onGrid)) < 0.005f);
        }
    }

    [Fact]
    public void Each_season_s_look_is_its_own_winter_cold_and_blue_autumn_warm()
    {
        var table = Authored();
        // All channels start equal, so any gap between red and blue afterwards comes from the
        // grade.
        var grey = new Vector3(0.6f);
        Vector3 Graded(SeasonType s) => ColourLookup.Apply(table.GradeOf(s)!, grey);
        var winter = Graded(SeasonType.Winter);
        var autumn = Graded(SeasonType.Autumn);
        var summer = Graded(SeasonType.Summer);
        var spring = Graded(SeasonType.Spring);
        Assert.True(winter.Z > winter.X + 0.1f, $"winter {winter}");
        Assert.True(autumn.X > autumn.Z + 0.15f, $"autumn {autumn}");
        Assert.True(summer.X > summer.Z, $"summer {summer}");
        Assert.True(autumn.X - autumn.Z > summer.X - summer.Z, $"autumn {autumn} is warmer than summer {summer}");
        // Winter takes the warmth out of an orange; autumn keeps it.
        var orange = new Vector3(0.8f, 0.5f, 0.2f);
        // The orange starts with red 0.6 above blue. Winter has to turn that round, while autumn
        // must keep more than 0.4 of it.
        var wintry = ColourLookup.Apply(table.GradeOf(SeasonType.Winter)!, orange);
        var autumnal = ColourLookup.Apply(table.GradeOf(SeasonType.Autumn)!, orange);
        Assert.True(wintry.X - wintry.Z < 0f, $"winter orange {wintry}");
        Assert.True(autumnal.X - autumnal.Z > 0.4f, $"autumn orange {autumnal}");
        Assert.NotEqual(spring, summer);
    }
}
