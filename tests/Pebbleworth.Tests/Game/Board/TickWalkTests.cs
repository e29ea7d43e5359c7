using Pebbleworth.Engine;
using Pebbleworth.Tests.Engine;

namespace Pebbleworth.Tests.Game.Board;

/// <summary>The end of turn's walk over the ticking pieces when a tick changes the list under it: pieces that
/// stay in the list tick once each wherever they now stand, pieces taken out do not tick, newcomers wait.</summary>
[Collection(EngineCollection.Name)]
public class TickWalkTests
{
    // Four pieces A, B, C, D placed in that order tick D first. What the named piece's tick does to the list, and
    // the pieces that tick in this turn and in the next.
    [Theory]
    [InlineData("D", "drop A", "DCB", "DCB")] // the pieces behind A each move down a place
    [InlineData("D", "drop B", "DCA", "DCA")] // C moves into B's place; A stays where it stood
    [InlineData("C", "drop A drop D", "DCB", "CB")] // D already ticked; B now stands where C did
    [InlineData("D", "drop C add E", "DBA", "EDBA")] // E takes the end of the list and waits a turn
    [InlineData("D", "drop A readd A", "DCBA", "ADCB")] // A back at the end of the list is still ticking
    [InlineData("D", "drop D", "DCBA", "CBA")] // the last piece leaving moves nobody
    [InlineData("B", "drop C", "DCBA", "DBA")] // a piece already ticked leaving changes nothing in this turn
    public void A_tick_that_changes_the_list_skips_only_the_pieces_that_left(string actor, string action, string ticked, string next)
    {
        using var host = BoardKit.StartBoard();
        var touch = BoardKit.Touch;
        var journal = new List<string>();
        var pieces = new Dictionary<string, ProbePiece>
        {
            ["A"] = ProbePiece.PlaceOn(BoardKit.TileAt(1, 2), "A", journal),
            ["B"] = ProbePiece.PlaceOn(BoardKit.TileAt(3, 2), "B", journal),
            ["C"] = ProbePiece.PlaceOn(BoardKit.TileAt(4, 3), "C", journal),
            ["D"] = ProbePiece.PlaceOn(BoardKit.TileAt(0, 3), "D", journal),
        };
        Assert.Equal(4, touch.TickUpgrades.Count);
        var done = false;
        pieces[actor].OnTick = _ =>
        {
            if (done) return;
            done = true;
            var words = action.Split(' ');
            for (var i = 0; i < words.Length; i += 2)
            {
                var name = words[i + 1];
                switch (words[i])
                {
                    case "drop":
                        Assert.True(touch.RemoveFromTick(pieces[name]));
                        break;
                    case "readd":
                        touch.TickUpgrades.Add(pieces[name]);
                        break;
                    case "add":
                        pieces[name] = ProbePiece.PlaceOn(BoardKit.TileAt(1, 3), name, journal);
                        break;
                }
            }
        };

        BoardKit.PushColumn(host, 2);
        Assert.True(done);
        Assert.DoesNotContain(host.Runtime.Log.Entries, e => e.Level == LogLevel.Error);
        Assert.Equal(ticked, string.Concat(journal));

        journal.Clear();
        BoardKit.PushColumn(host, 2);
        Assert.Equal(next, string.Concat(journal));
    }
}
