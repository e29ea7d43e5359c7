/*
 * Compares colour fades through MaterialValue.ColourTo in its two forms: one where each colour
 * gets a tween of its own, and one where a Tween handle goes by ref from call to call so that like
 * colours can share it. The first test runs both forms side by side on equal materials and demands
 * exactly equal colours after each frame. The second varies one setting at a time and sees whether
 * the handle still names the first tween. Time moves through the HeadlessHost, which each test
 * creates before its materials.
 */
using Pebbleworth.Engine;
using Pebbleworth.Tests.Engine;

namespace Pebbleworth.Tests.Game.World;

/// <summary>
/// The clock's looks fade the colours they change together in one tween. Each colour must move as it did with
/// an animation of its own: the ones held and idle stay out, one still animating toward elsewhere is outweighed,
/// and a colour asked with another length, clock or identifier starts a fade of its own.
/// </summary>
[Collection(EngineCollection.Name)]
public class SharedFadeTests
{
    private static readonly string[] Names = { "_Grass1", "_Grass2", "_Grass3", "_Grass4" };
    /// <summary>
    /// The second colour starts here and its first target is the same value, so in step 0 it is
    /// asked to go where it already stands. It begins to move in step 1.
    /// </summary>
    private static readonly Color Held = Color.FromHex("#335577");

    private static Material[] Materials()
    {
        var list = new Material[3];
        for (var m = 0; m < list.Length; m++)
        {
            list[m] = new Material("Standard");
            for (var n = 0; n < Names.Length; n++) list[m].SetColor(Names[n], n == 1 ? Held : new Color(0.1f * m, 0.2f * n, 0.3f, 1f));
        }
        return list;
    }

    /// <summary>
    /// Targets differ by material, colour and step, so a mixed-up colour shows. For m 2, n 3, step
    /// 1 the result is (0.6, 0.6, 0.5, 0.4); alpha changes too.
    /// </summary>
    private static Color Target(int m, int n, int step) => n == 1 && step == 0 ? Held : new Color(0.9f - 0.1f * n, 0.25f * m + 0.1f * step, 0.5f, 1f - 0.2f * n);

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void Colours_faded_together_move_to_the_bit_as_colours_faded_singly(int steps)
    {
        using var host = new HeadlessHost();
        var singly = Materials();
        var together = Materials();
        var singleValues = singly.Select(m => Names.Select(n => new MaterialValue(m, n)).ToArray()).ToArray();
        var sharedValues = together.Select(m => Names.Select(n => new MaterialValue(m, n)).ToArray()).ToArray();
        var fades = new List<Tween>();

        for (var step = 0; step < steps; step++)
        {
            // An empty handle at each step makes the step start a new fade, which the later calls
            // of that step then receive by ref.
            var fade = default(Tween);
            for (var m = 0; m < singly.Length; m++)
                for (var n = 0; n < Names.Length; n++)
                {
                    singleValues[m][n].ColourTo(Target(m, n, step), 1.5f, true);
                    sharedValues[m][n].ColourTo(Target(m, n, step), ref fade, 1.5f, true);
                }
            fades.Add(fade);
            // A step arrives while the last one is still under way.
            for (var f = 0; f < 17; f++)
            {
                host.Frame();
                for (var m = 0; m < singly.Length; m++)
                    foreach (var name in Names)
                        Assert.Equal(singly[m].GetColor(name), together[m].GetColor(name));
            }
        }
        // One distinct tween per step shows that the colours really shared it; equal colours alone
        // would not.
        Assert.Equal(steps, fades.Distinct().Count());
        host.RunSeconds(2f);
        for (var m = 0; m < singly.Length; m++)
            for (var n = 0; n < Names.Length; n++)
            {
                Assert.Equal(Target(m, n, steps - 1), together[m].GetColor(Names[n]));
                Assert.False(sharedValues[m][n].ColourAnimating);
            }
    }

    public enum Unlike { Nothing, Length, Clock, Identifier, SameColour }

    [Theory]
    [InlineData(Unlike.Nothing, true)]
    [InlineData(Unlike.Length, false)]
    [InlineData(Unlike.Clock, false)]
    [InlineData(Unlike.Identifier, false)]
    [InlineData(Unlike.SameColour, false)]
    public void A_colour_joins_the_fade_only_when_it_would_have_faded_alike(Unlike unlike, bool joins)
    {
        using var host = new HeadlessHost();
        var material = new Material("Standard");
        var first = new MaterialValue(material, "_Grass1");
        var second = new MaterialValue(material, unlike == Unlike.SameColour ? "_Grass1" : "_Grass2");
        var id = new object();
        var fade = default(Tween);
        first.ColourTo(Color.Red, ref fade, 1f, true, id);
        var made = fade;
        // Each case changes one argument from a call that would join. SameColour changes none of
        // them but aims both values at the same property.
        second.ColourTo(Color.Blue, ref fade, unlike == Unlike.Length ? 2f : 1f, unlike != Unlike.Clock, unlike == Unlike.Identifier ? new object() : id);

        Assert.Equal(joins, made == fade);
        Assert.True(made.IsActive);
        Assert.Equal(joins ? 1 : 2, Tweens.PlayingCount);
        // Long enough for the longest fade here, 2 seconds in the Length case. In SameColour the
        // later request, blue, must win.
        host.RunSeconds(2.1f);
        Assert.Equal(unlike == Unlike.SameColour ? Color.Blue : Color.Red, material.GetColor("_Grass1"));
        if (unlike != Unlike.SameColour) Assert.Equal(Color.Blue, material.GetColor("_Grass2"));
    }
}
