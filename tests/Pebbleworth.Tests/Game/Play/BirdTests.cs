/*
 * Plays the birds of pieces and the flocks in the sky through a started board or game and checks
 * what a player would see. The perch tests turn a tile into a piece with PieceOn, take its perch
 * with PerchOf and follow the bird through MyBirb; the flock tests find the BirdController and
 * read LastFlock. Flights and intervals advance as the host runs frames, 30 to the second, so a
 * test acts, runs frames up to a cap and then checks. Board, pool and settings are reached through
 * statics, so a host has to be started before they are used.
 */
using System.Numerics;
using Pebbleworth.Engine;
using Pebbleworth.Tests.Engine;
using Pebbleworth.Tests.Game.Board;
using TreeBirb;

namespace Pebbleworth.Tests.Game.Play;

/// <summary>The birds on trees, forests and houses, and the flocks crossing the sky.</summary>
[Collection(EngineCollection.Name)]
public class BirdTests
{
    /// <summary>A dirt tile in play that a finger can reach, turned into the piece.</summary>
    private static Tile PieceOn(int x, int rowsBack, UpgradeBase.UpgradeTypes type)
    {
        // Rows are counted from the newest one, at the front, and rise towards the back, so
        // rowsBack 3 is the third row behind the front wherever the front stands now.
        var tile = BoardKit.TileAt(x, BoardKit.Grid.NewestRow + rowsBack);
        tile.UpgradeTile(type);
        return tile;
    }

    /// <summary>
    /// Single is a check as well: it throws when the piece holds no perch or more than one, so
    /// callers can rely on one perch per piece.
    /// </summary>
    private static BirbPerch PerchOf(Tile tile) =>
        tile.GameObject.GetComponentsInChildren<BirbPerch>().Single();

    [Theory]
    [InlineData(UpgradeBase.UpgradeTypes.TreeRed)]
    [InlineData(UpgradeBase.UpgradeTypes.Forest)]
    [InlineData(UpgradeBase.UpgradeTypes.House)]
    public void A_new_pieces_bird_arrives_flying_goes_past_half_a_unit_then_lands_on_its_perch(UpgradeBase.UpgradeTypes type)
    {
        using var host = BoardKit.StartBoard();
        BoardKit.CalmWorld();
        var tile = PieceOn(2, 3, type);
        var perch = PerchOf(tile);
        Assert.True(perch.IsTreeSetup);
        var bird = perch.MyBirb!;
        Assert.Same(perch.Transform, bird.Transform.Parent);
        Assert.True(bird.Move);
        Assert.Equal(Birb.FlyingState, bird.BirdAnimator!.CurrentStateName);

        // The condition below runs as the flight goes on and keeps the largest distance seen. A
        // bird that stopped before passing TakeOffDistance would end the run with landedWhileNear
        // set, which tells a landing that came too early from one that never came. The cap of 30 *
        // 30 frames is 30 seconds.
        var farthest = 0f;
        var landedWhileNear = false;
        host.RunUntil(() =>
        {
            var d = Vector3.Distance(bird.Transform.Position, perch.Transform.Position);
            farthest = MathF.Max(farthest, d);
            if (!bird.Move && farthest <= Birb.TakeOffDistance) landedWhileNear = true;
            return !bird.Move;
        }, 30 * 30);
        Assert.False(bird.Move, "the bird never landed");
        Assert.False(landedWhileNear);
        Assert.True(farthest > Birb.TakeOffDistance);
        // Move turning false ends the run above at once; the place and the idle pose are read a
        // little later, when the landing has settled.
        host.RunSeconds(0.2f);
        Assert.Equal(0f, Vector3.Distance(bird.Transform.Position, perch.Transform.Position), 3);
        Assert.Contains(bird.BirdAnimator.CurrentStateName, new[] { Birb.IdleState, Birb.IdleState2 });
    }

    [Theory]
    [InlineData(180f, 1f)]
    [InlineData(90f, 2f)]
    [InlineData(0f, 3f)]
    public void A_bird_flies_at_base_speed_facing_away_and_three_times_that_facing_its_tree(float angle, float times)
    {
        using var host = BoardKit.StartBoard();
        var bird = PerchOf(PieceOn(1, 2, UpgradeBase.UpgradeTypes.TreeRed)).MyBirb!;
        // No frame runs between setting these fields and reading the speeds, so the flight cannot
        // overwrite them. With both random factors at 1, only the angle decides the result.
        bird._angle = angle;
        bird._ranSpeedFactor = 1f;
        bird._ranRotateFactor = 1f;
        Assert.Equal(times * bird.Speed, bird.CurrentSpeed, 4);
        // The expected values lie on straight lines as the angle falls from 180 to 0: speed is 1 +
        // 2 * (180 - angle) / 180 and turn is 1 + 29 * (180 - angle) / 180. At 90 degrees that
        // gives 2 and 1 + 14.5 = 15.5.
        var turn = angle switch { 180f => 1f, 90f => 15.5f, _ => 30f };
        Assert.Equal(turn * bird.RotateSpeed, bird.CurrentTurnSpeed, 4);
    }

    [Fact]
    public void A_take_off_climbs_and_draws_its_factors_within_their_spreads()
    {
        using var host = BoardKit.StartBoard();
        var bird = PerchOf(PieceOn(1, 2, UpgradeBase.UpgradeTypes.TreeRed)).MyBirb!;
        // The direction and factors are drawn at random, so one take-off would prove little;
        // twenty give a draw outside its spread more chances to show. The clamp below keeps Asin
        // from returning NaN if rounding pushes forward.Y just past 1.
        for (var i = 0; i < 20; i++)
        {
            bird.Startle();
            var forward = bird.Transform.Forward;
            // Between 10 and 90 degrees above the horizon.
            Assert.InRange(MathF.Asin(Math.Clamp(forward.Y, -1f, 1f)) * 180f / MathF.PI, 9.9f, 90.1f);
            Assert.InRange(bird._ranSpeedFactor, 0.8f, 1.2f);
            Assert.InRange(bird._ranRotateFactor, 0.8f, 1.2f);
            Assert.False(bird.CanLand);
            // At 180 degrees the bird counts as facing away from its tree, so a take-off begins at
            // base speed.
            Assert.Equal(180f, bird._angle);
        }
    }

    [Fact]
    public void A_bird_flies_home_to_the_perch_it_has_at_take_off_not_to_where_it_was_made()
    {
        using var host = BoardKit.StartBoard();
        BoardKit.CalmWorld();
        var first = PerchOf(PieceOn(1, 2, UpgradeBase.UpgradeTypes.TreeRed));
        var second = PerchOf(PieceOn(3, 4, UpgradeBase.UpgradeTypes.TreeRed));
        host.RunUntil(() => !first.MyBirb!.Move && !second.MyBirb!.Move, 900);

        // A bird fresh from the pool was made under the pool: its perch is the one it was handed to.
        var bird = first.MyBirb!;
        // Passing true keeps the bird where it is in the world while its parent changes, so it
        // still has to fly from the first tree to the second. Startle is what reads the new parent
        // into _myTree.
        bird.Transform.SetParent(second.Transform, true);
        bird.Startle();
        Assert.Same(second.Transform, bird._myTree);
        host.RunUntil(() => !bird.Move, 900);
        host.RunSeconds(0.2f);
        Assert.Equal(0f, Vector3.Distance(bird.LastLandingPosition, second.Transform.Position), 3);
    }

    [Fact]
    public void A_touch_on_the_tile_startles_its_bird_and_a_touch_elsewhere_does_not()
    {
        using var host = BoardKit.StartBoard();
        BoardKit.CalmWorld();
        var treeTile = PieceOn(2, 2, UpgradeBase.UpgradeTypes.TreeRed);
        var perch = PerchOf(treeTile);
        var bird = perch.MyBirb!;
        host.RunUntil(() => !bird.Move, 900);
        // The arrival is over by now, so the counts are compared with values read here and not
        // with zero.
        var startles = perch.Startles;

        var other = BoardKit.TileAt(0, BoardKit.Grid.NewestRow + 4);
        host.Press(BoardKit.ScreenOf(other));
        host.RunFrames(2);
        host.Release(BoardKit.ScreenOf(other));
        host.RunFrames(2);
        Assert.Equal(startles, perch.Startles);
        Assert.False(bird.Move);

        // Read after the touch elsewhere and just before the one on the tree, so that press and
        // release together must add exactly one take-off. No frame follows the release, so the
        // bird is still in the air when Move is checked.
        var takeOffs = bird.TakeOffs;
        host.Press(BoardKit.ScreenOf(treeTile));
        host.RunFrames(2);
        host.Release(BoardKit.ScreenOf(treeTile));
        Assert.Equal(startles + 1, perch.Startles);
        Assert.Equal(takeOffs + 1, bird.TakeOffs);
        Assert.True(bird.Move);
    }

    [Fact]
    public void The_eleventh_perch_makes_a_second_batch_and_a_perch_set_up_again_keeps_its_bird()
    {
        using var host = BoardKit.StartBoard();
        BoardKit.CalmWorld();
        // Pieces already on the board hold birds of their own. Turning them back to dirt first
        // leaves the pool's counts as the starting point for the sums below.
        foreach (var tile in BoardKit.Grid.TileGrid.Values)
            if (tile.CurrentUpgradeType != UpgradeBase.UpgradeTypes.Dirt) tile.UpgradeTile(UpgradeBase.UpgradeTypes.Dirt);
        var pool = BirbPool.Instance;
        var made = pool.BirdsMade;
        var waiting = BirbPool.Waiting;
        Assert.Equal(0, made % BirbPool.BatchSize);

        var perches = new List<BirbPerch>();
        // One perch more than there are waiting birds empties the pool and forces a new batch, of
        // which one bird is used at once. With 10 waiting, i runs from 0 to 10 over five columns,
        // and the last piece goes to column 0, row 1 + 10 / 5 = 3.
        for (var i = 0; i < waiting + 1; i++)
            perches.Add(PerchOf(PieceOn(i % 5, 1 + i / 5, UpgradeBase.UpgradeTypes.TreeRed)));
        Assert.Equal(made + BirbPool.BatchSize, pool.BirdsMade);
        Assert.Equal(BirbPool.BatchSize - 1, BirbPool.Waiting);
        Assert.Equal(perches.Count, perches.Select(p => p.MyBirb).Distinct().Count());

        var perch = perches[0];
        var bird = perch.MyBirb!;
        // Hiding the perch hides its bird but does not give it back. Showing it again sends the
        // same bird flying in, and the unchanged Waiting count at the end proves that no second
        // one was drawn.
        perch.GameObject.SetActive(false);
        Assert.False(perch.IsTreeSetup);
        Assert.False(bird.GameObject.ActiveSelf);
        perch.GameObject.SetActive(true);
        Assert.True(perch.IsTreeSetup);
        Assert.Same(bird, perch.MyBirb);
        Assert.True(bird.GameObject.ActiveSelf);
        Assert.True(bird.Move);
        Assert.Equal(BirbPool.BatchSize - 1, BirbPool.Waiting);
    }

    [Fact]
    public void A_perch_not_set_up_ignores_a_startle()
    {
        using var host = BoardKit.StartBoard();
        var perch = PerchOf(PieceOn(1, 2, UpgradeBase.UpgradeTypes.TreeRed));
        // Only the flag is cleared; the bird is still there. An unchanged take-off count therefore
        // shows that the flag stops the startle, not a missing bird.
        perch.IsTreeSetup = false;
        var takeOffs = perch.MyBirb!.TakeOffs;
        perch.StartleBirb();
        Assert.Equal(takeOffs, perch.MyBirb.TakeOffs);
    }

    [Theory]
    [InlineData(2026, 10, 31, false, "Bats")]
    [InlineData(2026, 10, 31, true, "LeftBirds")] // the player switched the event off
    [InlineData(2026, 6, 1, false, "LeftBirds")]
    public void The_flock_is_bats_while_halloween_is_on_and_birds_otherwise(int year, int month, int day, bool switchedOff, string flock)
    {
        var store = BoardKit.ReturningPlayer();
        // The presence of this key is what switches the event off: 1 does it here, 0 does it in
        // the next test, and deleting the key brings the event back.
        if (switchedOff) store.SetInt("Disable" + SeasonalEventManager.HalloweenEvent, 1);
        using var host = GameHost.Start(store, date: new DateTime(year, month, day, 12, 0, 0));
        Assert.True(host.RunStartUp());
        var controller = EngineRuntime.Current.Objects.FindFirst<BirdController>()!;
        Assert.False(controller.LeftBirds!.ActiveSelf);
        Assert.False(controller.Bats!.ActiveSelf);

        // The interval runs out: a flock is sent without being asked.
        host.RunUntil(() => controller.LastFlock is not null, 30 * (int)(controller.MaxTimeBetweenBirds + 2));
        Assert.Equal(flock, controller.LastFlock!.Name);
        Assert.True(controller.LastFlock.ActiveSelf);
        var other = controller.LastFlock == controller.Bats ? controller.LeftBirds : controller.Bats;
        Assert.False(other.ActiveSelf);

        // It crosses and hides itself.
        var crossing = controller.LastFlock.GetComponent<BirdFlock>()!;
        // The flock hides itself once CrossingTime has passed; the extra 0.2 seconds, six frames,
        // allow for rounding to whole frames.
        host.RunSeconds(crossing.CrossingTime + 0.2f);
        Assert.False(controller.LastFlock.ActiveSelf);
    }

    [Fact]
    public void Switching_halloween_off_sends_the_bats_away_and_birds_come_next()
    {
        using var host = GameHost.Start(BoardKit.ReturningPlayer(), date: new DateTime(2026, 10, 31, 12, 0, 0));
        Assert.True(host.RunStartUp());
        var controller = EngineRuntime.Current.Objects.FindFirst<BirdController>()!;
        controller.SendFlock();
        Assert.True(controller.Bats!.ActiveSelf);

        // What the events page's switch does.
        Settings.SetInt("Disable" + SeasonalEventManager.HalloweenEvent, 0);
        // The changed setting is applied to what is already in the sky by this call, so it has to
        // come before the check on the bats.
        SeasonalEventManager.UpdateSeasonalEventObjects();
        Assert.False(controller.Bats.ActiveSelf);
        controller.SendFlock();
        Assert.Same(controller.LeftBirds, controller.LastFlock);
        Assert.True(controller.LeftBirds!.ActiveSelf);

        // Birds in the sky stay when the event is switched on again; the next flock is bats.
        Settings.DeleteKey("Disable" + SeasonalEventManager.HalloweenEvent);
        SeasonalEventManager.UpdateSeasonalEventObjects();
        Assert.True(controller.LeftBirds.ActiveSelf);
        controller.SendFlock();
        Assert.Same(controller.Bats, controller.LastFlock);
    }

    [Fact]
    public void Flocks_come_at_intervals_drawn_between_their_bounds()
    {
        using var host = GameHost.Start(BoardKit.ReturningPlayer());
        Assert.True(host.RunStartUp());
        var controller = EngineRuntime.Current.Objects.FindFirst<BirdController>()!;
        // From one flock to the next, each wait is the interval drawn when the last one was sent.
        Assert.True(host.RunUntil(() => controller._currentTimer == 0f && controller.LastFlock is not null, 30 * 40));
        // The run above stopped on a frame in which a flock had just been sent and the timer stood
        // at zero, so counting starts at the beginning of an interval.
        var intervals = new List<float>();
        for (var i = 0; i < 3; i++)
        {
            intervals.Add(controller.CurrentTimeBetweenBirds);
            var frames = 0;
            // The timer is still zero from the last flock when the condition is first tried, so
            // ++frames > 1 passes over that try. An interval of 8 seconds should then take about
            // 240 frames, and the 0.1 second tolerance accepts 237 to 243.
            Assert.True(host.RunUntil(() => ++frames > 1 && controller._currentTimer == 0f, 30 * 40));
            Assert.InRange(frames / 30f, intervals[^1] - 0.1f, intervals[^1] + 0.1f);
        }
        Assert.All(intervals, t => Assert.InRange(t, controller.MinTimeBetweenBirds, controller.MaxTimeBetweenBirds));
        Assert.True(intervals.Distinct().Count() > 1);
    }
}
