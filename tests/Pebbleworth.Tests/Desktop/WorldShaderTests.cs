using System.Numerics;
using System.Text.RegularExpressions;
using Pebbleworth.Desktop.Rendering;
using Pebbleworth.Engine;
using Pebbleworth.Tests.Engine;

namespace Pebbleworth.Tests.Desktop;

/// <summary>The world shaders' stages fit together and bend with the values the world sets.</summary>
[Collection(EngineCollection.Name)]
public partial class WorldShaderTests
{
    // ---- the shader stages ---------------------------------------------------------------------------

    [GeneratedRegex(@"^\s*(in|out|uniform)\s+(\w+)\s+(\w+)\s*;", RegexOptions.Multiline)]
    private static partial Regex Declaration();

    private static HashSet<(string Type, string Name)> Declared(string source, string qualifier) =>
        Declaration().Matches(source).Where(m => m.Groups[1].Value == qualifier)
                     .Select(static m => (m.Groups[2].Value, m.Groups[3].Value)).ToHashSet();

    public static TheoryData<string, string, string> Stages()
    {
        var data = new TheoryData<string, string, string>();
        foreach (var kind in Enum.GetValues<WorldShaderKind>())
        {
            var (vertex, fragment) = WorldShader.SourcesOf(kind);
            data.Add(kind.ToString(), vertex, fragment);
        }
        data.Add("quads", WorldShaderSources.QuadVertex, WorldShaderSources.QuadFragment);
        return data;
    }

    [Theory]
    [MemberData(nameof(Stages))]
    public void Each_world_shader_s_stages_fit_together_and_bend_the_position(string kind, string vertex, string fragment)
    {
        // What the fragment stage reads, the vertex stage writes, with the same type: otherwise the program does not
        // link and the meshes fall back to raylib's plain shader.
        var outputs = Declared(vertex, "out");
        foreach (var input in Declared(fragment, "in"))
            Assert.True(outputs.Contains(input), $"{kind}: the fragment stage reads {input.Type} {input.Name}, which no vertex output gives");
        // The vertex stage reads only what the vertex buffers hold (and raylib's batch gives the quads).
        string[] attributes = ["vertexPosition", "vertexNormal", "vertexColor", "vertexTexCoord"];
        Assert.All(Declared(vertex, "in"), a => Assert.Contains(a.Name, attributes));
        // Every one bends: the position written goes through the bend, with the values the world sets.
        var uniforms = Declared(vertex, "uniform");
        Assert.Contains(("vec4", "_CurvePivot_WorldPosition"), uniforms);
        Assert.Contains(("float", "_CurveAmount"), uniforms);
        Assert.Contains(("float", "_CurvePower"), uniforms);
        Assert.Contains(("float", "_NoCurve"), uniforms);
        Assert.Matches(@"gl_Position\s*=\s*mvp\s*\*\s*vec4\(\s*(bend\(vertexPosition\)|p)\s*,\s*1\.0\s*\)", vertex);
        if (!Regex.IsMatch(vertex, @"gl_Position\s*=\s*mvp\s*\*\s*vec4\(\s*bend\("))
            Assert.Matches(@"vec3\s+p\s*=\s*bend\(vertexPosition\)", vertex);
    }
}
