using System.Numerics;
using System.Text.RegularExpressions;
using Pebbleworth.Desktop.Rendering;
using Pebbleworth.Engine;
using Pebbleworth.Tests.Engine;

namespace Pebbleworth.Tests.Desktop;

/// <summary>The world shaders' stages fit together, and the bend they share takes the values the world sets.</summary>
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
        // Every one bends: the position written goes through the bend, whose one value is set once a draw.
        Assert.Contains(("vec4", "_Bend"), Declared(vertex, "uniform"));
        Assert.Matches(@"gl_Position\s*=\s*mvp\s*\*\s*vec4\(\s*(bend\(vertexPosition\)|p)\s*,\s*1\.0\s*\)", vertex);
        if (!Regex.IsMatch(vertex, @"gl_Position\s*=\s*mvp\s*\*\s*vec4\(\s*bend\("))
            Assert.Matches(@"vec3\s+p\s*=\s*bend\(vertexPosition\)", vertex);
    }

    [Fact]
    public void The_bend_value_drops_the_far_rows_as_the_shaders_square_and_nothing_for_a_material_that_opts_out()
    {
        var bend = new WorldBend(new Vector4(0f, 0f, 4f, 0f), 0.02f, 2f);
        Assert.Equal(new Vector4(4f, 0.02f, 2f, 0f), bend.Uniform(bends: true));
        Assert.Equal(0f, bend.Uniform(bends: false).Y);
        Assert.Equal(0f, bend.DropAt(3f));
        Assert.Equal(0.02f * 36f, bend.DropAt(10f), 5);
        // The square and any other power agree where they meet.
        var near = new WorldBend(bend.Pivot, 0.02f, 2.0001f);
        Assert.Equal(bend.DropAt(10f), near.DropAt(10f), 3);
        Assert.Equal(0.02f * 6f, new WorldBend(bend.Pivot, 0.02f, 1f).DropAt(10f), 5);

        var plain = new Material("Lit");
        var far = new Material("Lit");
        far.SetFloat(WorldBend.NoCurveId, 1f);
        Assert.True(WorldShader.Bends(plain));
        Assert.False(WorldShader.Bends(far));
    }
}
