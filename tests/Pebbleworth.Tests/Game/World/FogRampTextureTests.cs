using Pebbleworth.Engine;
using Pebbleworth.Tests.Engine;

namespace Pebbleworth.Tests.Game.World;

/// <summary>The fog's ramp texture and its key colours among the shader globals: every texel is the channel bytes of
/// the ramp read at its place, and the globals hold the ramp's keys after every rebuild, however the globals' table
/// changed in between.</summary>
[Collection(EngineCollection.Name)]
public class FogRampTextureTests
{
    private static readonly int[] KeyIds =
    {
        Shader.PropertyToID("_FogRamp0"), Shader.PropertyToID("_FogRamp1"),
        Shader.PropertyToID("_FogRamp2"), Shader.PropertyToID("_FogRamp3"),
    };

    private static byte[] Plain(Color[] colours)
    {
        var bytes = new byte[colours.Length * 4];
        for (var i = 0; i < colours.Length; i++)
        {
            bytes[i * 4] = Color.ToByte(colours[i].R);
            bytes[i * 4 + 1] = Color.ToByte(colours[i].G);
            bytes[i * 4 + 2] = Color.ToByte(colours[i].B);
            bytes[i * 4 + 3] = Color.ToByte(colours[i].A);
        }
        return bytes;
    }

    // Channel values where the conversion can go wrong: halves of a step (rounding to even), the ends, out of
    // range, signed zeros, the largest and smallest floats, infinities and NaN.
    private static readonly float[] Awkward =
    {
        0f, -0f, 1f, 0.5f / 255f, 1.5f / 255f, 2.5f / 255f, 254.5f / 255f, 253.5f / 255f, 127.5f / 255f, 128.5f / 255f,
        0.49999997f / 255f, 1.0000001f, 0.99999994f, -0.001f, -1f, 1.002f, 2f, 300f, -300f, 8388608f, -8388608f,
        float.MaxValue, float.MinValue, float.Epsilon, -float.Epsilon, float.PositiveInfinity, float.NegativeInfinity,
        float.NaN, 3e9f, -3e9f, 0.2f, 0.7333333f,
    };

    [Theory]
    [InlineData(1)]
    [InlineData(3)]
    [InlineData(4)]
    [InlineData(5)]
    [InlineData(16)]
    [InlineData(19)]
    public void Texels_are_the_channel_bytes_of_each_colour(int count)
    {
        // Every awkward value in every channel and every lane of a group of four.
        var colours = new Color[count];
        for (var start = 0; start < Awkward.Length; start++)
        {
            for (var i = 0; i < count; i++)
            {
                var k = start + i * 3;
                colours[i] = new Color(Awkward[k % Awkward.Length], Awkward[(k + 1) % Awkward.Length],
                    Awkward[(k + 5) % Awkward.Length], Awkward[(k + 11) % Awkward.Length]);
            }
            var bytes = new byte[count * 4 + 3];
            Array.Fill(bytes, (byte)0xA5);
            StylizedFog.WriteTexels(colours, bytes);
            Assert.Equal(Plain(colours), bytes[..(count * 4)]);
            // Nothing past the texels is written.
            Assert.All(bytes[(count * 4)..], b => Assert.Equal(0xA5, b));
        }
    }

    [Fact]
    public void Texels_match_the_channel_bytes_across_the_range_of_floats()
    {
        // Bit patterns spread over all of them, and densely over 0..1 and a little beyond.
        var values = new List<float>();
        for (long bits = 0; bits <= uint.MaxValue; bits += 65537) values.Add(BitConverter.Int32BitsToSingle((int)(uint)bits));
        for (var i = -2000; i <= 257000; i++) values.Add(i / 255000f);
        var colours = new Color[16];
        var bytes = new byte[64];
        for (var at = 0; at + 64 <= values.Count; at += 64)
        {
            for (var i = 0; i < 16; i++) colours[i] = new Color(values[at + i], values[at + 16 + i], values[at + 32 + i], values[at + 48 + i]);
            StylizedFog.WriteTexels(colours, bytes);
            Assert.Equal(Plain(colours), bytes);
        }
    }

    [Fact]
    public void The_ramp_texture_and_the_key_globals_follow_every_rebuild()
    {
        using var host = new HeadlessHost();
        var fog = new GameObject("Fog").AddComponent<StylizedFog>();
        var keys = new[]
        {
            new GradientColourKey(Color.FromHex("#102030"), 0f), new GradientColourKey(Color.FromHex("#80A0C0"), 0.3f),
            new GradientColourKey(Color.FromHex("#F0E0D0"), 0.7f), new GradientColourKey(Color.FromHex("#203040"), 1f),
        };
        var alphas = new[] { new GradientAlphaKey(0.2f, 0f), new GradientAlphaKey(1f, 0.6f) };
        fog.Ramp = new WorldGradient(keys, alphas);
        var globals = RenderWorld.Current.Globals;
        for (var round = 0; round < 6; round++)
        {
            // The keys fade as a clock step's do; between rebuilds the globals' table is emptied or gains others ahead of
            // the keys, so where each key sat last time holds another value or nothing.
            for (var i = 0; i < keys.Length; i++) keys[i] = keys[i] with { Colour = Color.Lerp(keys[i].Colour, Color.FromHex("#5A3C1E"), 0.2f) };
            fog.Ramp.SetKeys(keys, alphas);
            if (round == 2) globals.Values.Clear();
            if (round == 3) globals.SetFloat(Shader.PropertyToID("_SomethingElse"), 2f);
            if (round == 4)
            {
                globals.Values.Clear();
                globals.SetFloat(Shader.PropertyToID("_SomethingElse"), 3f);
                globals.SetColor(Shader.PropertyToID("_AnotherColour"), Color.Red);
            }
            fog.UpdateTexture();
            var texture = globals.GetTexture(StylizedFog.RampTextureId)!;
            var expected = new Color[16];
            for (var x = 0; x < 16; x++) expected[x] = fog.Ramp.Evaluate(x / 15f);
            Assert.Equal(Plain(expected), texture.Pixels);
            for (var i = 0; i < 4; i++) Assert.Equal(keys[i].Colour, globals.GetColor(KeyIds[i]));
            if (round >= 3) Assert.Equal(round == 3 ? 2f : 3f, globals.GetFloat(Shader.PropertyToID("_SomethingElse")));
            if (round == 4) Assert.Equal(Color.Red, globals.GetColor(Shader.PropertyToID("_AnotherColour")));
        }
        Assert.Equal(6, fog.Rebuilds);
    }
}
