using System.Runtime.InteropServices;
using System.Security.Cryptography;
using Pebbleworth.Tests.Engine;
using Pebbleworth.Tests.Game.Board;

namespace Pebbleworth.Tests.Game.SoundAndMusic;

/// <summary>
/// The music renders to the very samples it always has: every layer of every phrase and both title pieces, as
/// floats before they are turned into 16-bit samples, bit for bit. Rendering them again, in any order, gives the
/// same bits. So do the ambience loops.
/// </summary>
[Collection(EngineCollection.Name)]
public class MusicSamplesTests
{
    // SHA-256 of every piece's float samples, the phrases' layers in order then the title's intro and loop.
    private const string Expected = "5560D5E83C3E2036340C0DBA2A336C7A00CF73E734157635C156842B5145B164";

    private static string HashOfEveryPiece(MusicScore score, bool backwards)
    {
        var pieces = new List<float[]>();
        for (var i = 0; i < score.Phrases.Count; i++)
            foreach (var layer in ScoreRenderer.Layers)
                pieces.Add(ScoreRenderer.PhraseLayer(score, i, layer));
        pieces.Add(ScoreRenderer.Title(score, true));
        pieces.Add(ScoreRenderer.Title(score, false));
        if (backwards)
        {
            // Rendered once more from the last to the first: nothing one piece leaves behind reaches the next.
            var again = new List<float[]>();
            again.Add(ScoreRenderer.Title(score, false));
            again.Add(ScoreRenderer.Title(score, true));
            for (var i = score.Phrases.Count - 1; i >= 0; i--)
                for (var l = ScoreRenderer.Layers.Length - 1; l >= 0; l--)
                    again.Add(ScoreRenderer.PhraseLayer(score, i, ScoreRenderer.Layers[l]));
            again.Reverse();
            pieces = again;
        }
        using var sha = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
        foreach (var piece in pieces) sha.AppendData(MemoryMarshal.AsBytes(piece.AsSpan()));
        return Convert.ToHexString(sha.GetHashAndReset());
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Every_phrase_layer_and_title_piece_renders_to_the_same_bits_as_always(bool backwards)
    {
        using var host = BoardKit.StartBoard();
        var score = SoundBank.Score;
        Assert.Equal(6, score.Phrases.Count);
        Assert.Equal(Expected, HashOfEveryPiece(score, backwards));
    }

    // SHA-256 of every ambience loop's float samples, in the order of their names.
    private const string ExpectedLoops = "C2D52CEE3268F1DD566A416373B74DC6816A3C9A3624E35D199FD915EED1A617";

    [Fact]
    public void Every_ambience_loop_renders_to_the_same_bits_as_always()
    {
        var names = Ambiences.Names.Order(StringComparer.Ordinal).ToList();
        Assert.Equal(["blizzard", "day", "night", "rain", "water", "windy"], names);
        using var sha = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
        foreach (var name in names)
        {
            var loop = new float[Ambiences.LoopSamples];
            Ambiences.Render(name, loop);
            sha.AppendData(MemoryMarshal.AsBytes(loop.AsSpan()));
        }
        Assert.Equal(ExpectedLoops, Convert.ToHexString(sha.GetHashAndReset()));
    }
}
