/*
 * Checks when WorldShader.DrawsNothing may report that a material leaves nothing visible. Each
 * test starts a HeadlessHost, builds a Material, sets its opacity or tint and asks for the
 * verdict, passing the shader kind along. The expected answer is true only for a transparent
 * material with zero opacity or, on the lit and unlit shaders, a tint with zero alpha.
 */
using Pebbleworth.Desktop.Rendering;
using Pebbleworth.Engine;
using Pebbleworth.Tests.Engine;

namespace Pebbleworth.Tests.Desktop;

/// <summary>
/// xUnit runs the tests of one collection one after another, so these do not overlap with others in
/// the engine collection.
/// </summary>
[Collection(EngineCollection.Name)]
public class FadedMaterialTests
{
    private static readonly int OpacityId = Shader.PropertyToID("_Opacity");
    private static readonly int ColourId = Shader.PropertyToID("_Colour");

    public static TheoryData<string, string, bool, float?, float?, bool> Cases => new()
    {
        // what, shader, transparent, _Opacity, _Colour alpha (none: its own colour, opaque white), draws nothing
        { "a faded halo", "Pebble/Unlit", true, 0f, null, true },
        { "a halo half shown", "Pebble/Unlit", true, 0.5f, null, false },
        { "a clear tint on the unlit shader", "Pebble/Unlit", true, 1f, 0f, true },
        { "a clear tint on the lit shader", "Lit", true, null, 0f, true },
        { "a faded lit piece", "Lit", true, 0f, 1f, true },
        { "a lit piece showing", "Lit", true, 1f, 0.3f, false },
        // Opaque materials draw whatever their alpha says.
        { "an opaque plane at opacity 0", "Pebble/Unlit", false, 0f, 0f, false },
        // The gradients draw in their own colours, not the tint: only their opacity hides them.
        { "a sky gradient with a clear tint", "Pebble/SkyGradient", true, 1f, 0f, false },
        { "a faded sky gradient", "Pebble/SkyGradient", true, 0f, null, true },
        { "fog bands with a clear tint", "Pebble/FogBands", true, null, 0f, false },
        { "faded fog bands", "Pebble/FogBands", true, 0f, null, true },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_transparent_material_faded_out_draws_nothing(string what, string shader, bool transparent, float? opacity, float? alpha, bool nothing)
    {
        using var host = new HeadlessHost();
        var material = new Material(shader) { Name = what, IsTransparent = transparent };
        // A null leaves the property unset instead of writing a default, so rows such as the fog
        // bands with a clear tint also prove that a missing opacity does not count as zero.
        if (opacity is { } o) material.SetFloat(OpacityId, o);
        if (alpha is { } a) material.SetColor(ColourId, Color.White.WithAlpha(a));
        Assert.Equal(nothing, WorldShader.DrawsNothing(material, WorldShaders.KindOf(material)));
    }

    [Fact]
    public void A_material_that_fades_back_in_draws_again()
    {
        using var host = new HeadlessHost();
        var material = new Material("Pebble/Unlit") { Name = "Halo", IsTransparent = true };
        material.SetFloat(OpacityId, 0f);
        Assert.True(WorldShader.DrawsNothing(material, WorldShaderKind.Unlit));
        // Even 0.01 counts as showing, and the same material object is asked again, so an answer
        // remembered from the first call would fail here.
        material.SetFloat(OpacityId, 0.01f);
        Assert.False(WorldShader.DrawsNothing(material, WorldShaderKind.Unlit));
        // Opacity is still 0.01 here, so only the tint's zero alpha can turn the answer back to
        // true.
        material.Color = Color.Clear;
        Assert.True(WorldShader.DrawsNothing(material, WorldShaderKind.Unlit));
    }
}
