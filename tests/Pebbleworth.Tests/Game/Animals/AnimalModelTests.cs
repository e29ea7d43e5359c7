using System.Numerics;
using Pebbleworth.Engine;

namespace Pebbleworth.Tests.Game.Animals;

/// <summary>The animals' built shapes, measured on their meshes: the marks they wear and the tails they carry.</summary>
public class AnimalModelTests
{
    /// <summary>Where a vertex of the body lies against the barrel of the body: 1 on its surface, below inside.</summary>
    private static float AgainstBarrel(AnimalLooks.Kind k, Vector3 p)
    {
        var centre = new Vector3(0f, k.Leg + k.Height * 0.5f, 0f);
        var d = p - centre;
        return MathF.Sqrt(Sq(d.X / (k.Width * 0.5f)) + Sq(d.Y / (k.Height * 0.5f)) + Sq(d.Z / (k.Length * 0.5f)));
    }

    private static float Sq(float v) => v * v;

    [Theory]
    [InlineData(UnlockableAnimals.Tiger)]
    [InlineData(UnlockableAnimals.MoggyCat)]
    public void Stripes_lie_on_the_coat_and_wrap_down_the_flanks(UnlockableAnimals animal)
    {
        var k = AnimalLooks.KindOf(animal);
        var mesh = AnimalLooks.Body(animal);
        var centreY = k.Leg + k.Height * 0.5f;
        // The stripes' colour on the barrel (the tail's tip may share it, behind the body).
        var stripes = mesh.Vertices.Where((v, i) => mesh.Colors[i] == k.Accent && v.Z > -k.Length * 0.45f).ToList();
        Assert.NotEmpty(stripes);

        var furthest = stripes.Max(v => AgainstBarrel(k, v));
        var deepest = stripes.Min(v => AgainstBarrel(k, v));
        Assert.True(furthest < 1.04f, $"A stripe stands {furthest - 1f:P0} of the body off its coat");
        Assert.True(deepest > 0.98f, $"A stripe sinks {1f - deepest:P0} into the coat");
        // Bands round the body, not ridges along its back: they come down below the middle of the flanks.
        Assert.True(stripes.Min(v => v.Y) < centreY, "The stripes stop above the middle of the flanks");
        Assert.True(stripes.Max(v => MathF.Abs(v.X)) > k.Width * 0.45f, "The stripes do not reach the sides");
    }

    [Theory]
    [InlineData(UnlockableAnimals.ThoroughbredHorse)]
    [InlineData(UnlockableAnimals.Unicorn)]
    public void A_horse_s_tail_falls_from_its_rump_and_thins_to_its_end(UnlockableAnimals animal)
    {
        var k = AnimalLooks.KindOf(animal);
        var mesh = AnimalLooks.Body(animal);
        // Behind the rump there is only the tail.
        var tail = mesh.Vertices.Where(v => v.Z < -k.Length * 0.5f - 0.01f).ToList();
        Assert.NotEmpty(tail);
        var dock = k.Leg + k.Height * 0.62f;
        float low = tail.Min(v => v.Y), high = tail.Max(v => v.Y), span = high - low;
        Assert.True(low < dock - k.Leg * 0.6f, "The tail does not hang down behind the hocks");

        float Spread(float from, float to)
        {
            var band = tail.Where(v => v.Y >= low + from * span && v.Y <= low + to * span).ToList();
            Assert.NotEmpty(band);
            return band.Max(v => v.X) - band.Min(v => v.X);
        }
        var end = Spread(0f, 0.15f);
        var body = Spread(0.45f, 0.75f);
        Assert.True(end < body * 0.6f, $"The tail's end is {end:0.000} across, its fullest part {body:0.000}: no taper");
    }
}
