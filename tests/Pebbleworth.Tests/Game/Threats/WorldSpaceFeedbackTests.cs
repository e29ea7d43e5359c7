/*
 * Runs the overlay's pooled timers, pop-ups, labels and flying points, and several board items, in
 * a live game host and checks what is on screen, on the board and in the pools afterwards. Each
 * test opens its own host with ThreatKit.Start in a using, and must do so before it reads a
 * singleton such as WorldSpaceUI.Instance. Game time then moves in steps the test chooses, through
 * RunFrames, RunSeconds or ThreatKit.EndTurn, so an assertion before a step sees the immediate
 * state and one after it sees the animated state. Both classes belong to one xUnit collection, so
 * they do not run in parallel with each other.
 */
using System.Numerics;
using Pebbleworth.Engine;
using Pebbleworth.Tests.Engine;
using Pebbleworth.Tests.Game.Board;
using Pebbleworth.Tests.Game.Growth;

namespace Pebbleworth.Tests.Game.Threats;

/// <summary>The pie timers, pop-ups, labels and flying points over the board.</summary>
[Collection(EngineCollection.Name)]
public class WorldSpaceFeedbackTests
{
    /// <summary>
    /// Looked up at each use, so a test gets the instance of the host it has just started and not
    /// one kept from an earlier test.
    /// </summary>
    private static WorldSpaceUI Overlay => WorldSpaceUI.Instance;

    [Fact]
    public void A_pie_at_one_of_four_fills_to_three_quarters_shows_3_and_its_icon_alone()
    {
        using var host = ThreatKit.Start();
        var target = GrowthKit.At(2, 2).Transform;
        var pie = Overlay.GetFreshPie(target, 0, 4, WorldSpaceUI.PieIcons.QuarterHeart);
        // A fresh pie comes out inactive; the caller has to switch it on.
        Assert.False(pie.GameObject.ActiveSelf);
        pie.GameObject.SetActive(true);
        // The arguments are time used and time in all, and the pie shows what remains: 4 - 1 gives
        // the label 3, and 3 / 4 gives the fill 0.75. The empty text leaves the label to the
        // count.
        pie.UpdatePie(1, 4, "");
        Assert.Equal(0.75f, pie.Fill);
        Assert.Equal("3", pie.Label);
        Assert.Equal("3", pie.ThisPieText!.Value);
        // The quarter heart is the third of five icons, and the other four must be off.
        Assert.Equal(new[] { false, false, true, false, false }, pie.Icons.Select(i => i!.ActiveSelf));
        // Fill holds its end value at once, while the drawn image moves towards it, so the image
        // is compared only after 0.6 seconds and to three decimals.
        host.RunSeconds(0.6f);
        Assert.Equal(0.75f, pie.ThisPieImage!.FillAmount, 3);

        // On screen, over its target, at the main camera's projection.
        var screen = Camera.Main!.WorldToScreenPoint(target.Position + FloatingPieChart.Lift);
        var rect = pie.GetComponent<RectTransform>()!.GetScreenRect();
        Assert.Equal(screen.X, rect.Center.X, 1);
        Assert.Equal(screen.Y, rect.Center.Y, 1);

        // Fractions survive in the label: 4 - 1.5 is shown as 2.5.
        pie.UpdatePie(1.5f, 4, "");
        Assert.Equal("2.5", pie.Label);
        // A text that is not empty takes the place of the count, which would have been 4 here.
        pie.UpdatePie(0, 4, "Zz");
        Assert.Equal("Zz", pie.Label);
        Overlay.ReturnPieChart(pie);
    }

    /// <summary>
    /// Each value names the one thing that differs between two frames. TargetMovedBack ends where
    /// it began, but with a frame drawn in between.
    /// </summary>
    public enum PieChange { Nothing, TargetMoved, CameraMoved, CameraTurned, FieldOfViewWidened, CountChanged, WindowResized, TargetMovedBack }

    // A timer placed once, then something it hangs on changes between frames: after the next frame it sits, with its
    // count, at the camera's projection of its target on a canvas of the window's scale, whatever was skipped.
    [Theory]
    [InlineData(PieChange.Nothing)]
    [InlineData(PieChange.TargetMoved)]
    [InlineData(PieChange.CameraMoved)]
    [InlineData(PieChange.CameraTurned)]
    [InlineData(PieChange.FieldOfViewWidened)]
    [InlineData(PieChange.CountChanged)]
    [InlineData(PieChange.WindowResized)]
    [InlineData(PieChange.TargetMovedBack)]
    public void A_pie_sits_over_its_target_after_any_change_of_the_target_the_camera_or_the_window(PieChange change)
    {
        using var host = ThreatKit.Start();
        // The camera stays where it is put: no virtual camera drives it back.
        foreach (var virtualCamera in host.Runtime.Cameras.VirtualCameras.ToArray()) virtualCamera.Enabled = false;
        host.RunFrames(2);
        var camera = Camera.Main!;
        // A separate object stands in the tile's place, so the cases can move the target without
        // moving the board.
        var holder = new GameObject("Target");
        holder.Transform.Position = GrowthKit.At(2, 2).Transform.Position;
        var target = holder.Transform;
        var pie = Overlay.GetFreshPie(target, 1, 4, WorldSpaceUI.PieIcons.FullHeart);
        pie.GameObject.SetActive(true);
        // Lets the timer settle first, so that the change meets a pie already placed and not one
        // being placed for the first time.
        host.RunFrames(3);
        var start = target.Position;

        switch (change)
        {
            case PieChange.TargetMoved: target.Position += new Vector3(0.6f, 0f, -0.4f); break;
            case PieChange.CameraMoved: camera.Transform.Position += new Vector3(0.3f, -0.2f, 0.5f); break;
            case PieChange.CameraTurned: camera.Transform.Rotation *= Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.06f); break;
            case PieChange.FieldOfViewWidened: camera.FieldOfView += 6f; break;
            case PieChange.CountChanged: pie.UpdatePie(3, 4, ""); break;
            case PieChange.WindowResized: host.SetScreen(720, 1280); break;
            case PieChange.TargetMovedBack:
                target.Position += new Vector3(0.6f, 0f, -0.4f);
                // The pie must be drawn once at the moved place; without this frame the two moves
                // would cancel out unseen and the case would equal Nothing.
                host.RunFrames(1);
                target.Position = start;
                break;
        }
        // Taken after the change and compared after the frame, this proves that nothing else
        // steered the camera, so the projection below uses the same pose the pie was placed with.
        var cameraAt = camera.Transform.Position;
        var cameraFacing = camera.Transform.Rotation;
        host.RunFrames(1);
        Assert.Equal(cameraAt, camera.Transform.Position);
        Assert.Equal(cameraFacing, camera.Transform.Rotation);

        // Worked out from the camera and target as they now stand, so one formula serves every
        // case.
        var expected = camera.WorldToScreenPoint(target.Position + FloatingPieChart.Lift);
        var canvas = Overlay.OverlayCanvas;
        var body = pie.GetComponent<RectTransform>()!.GetScreenRect();
        var count = pie.ThisPieText!.RectTransform.GetScreenRect();
        Assert.True(Vector2.Distance(new Vector2(expected.X, expected.Y), body.Center) < 0.05f, $"timer at {body.Center}, target at {expected}");
        Assert.True(Vector2.Distance(body.Center, count.Center) < 0.05f, $"count at {count.Center}, timer at {body.Center}");
        // The timer is 96 canvas units wide, so its width in pixels follows the scale factor,
        // which matters when the window is resized.
        Assert.Equal(96f * canvas.ScaleFactor, body.Width, 2);
        // The count is time left: 4 - 3 = 1 after the update, and 4 - 1 = 3 from the values given
        // to GetFreshPie in the other cases.
        Assert.Equal(change == PieChange.CountChanged ? "1" : "3", pie.ThisPieText.Value);
        Assert.True(pie.GameObject.ActiveInHierarchy);
    }

    [Fact]
    public void A_pie_returned_twice_sits_in_its_pool_once_and_stops_filling()
    {
        using var host = ThreatKit.Start();
        var pie = Overlay.GetFreshPie(GrowthKit.At(1, 1).Transform, 0, 4, WorldSpaceUI.PieIcons.FullHeart);
        pie.GameObject.SetActive(true);
        pie.UpdatePie(3, 4, "");
        host.RunFrames(1);
        // Read after a single frame, while the image is still on its way to the new fill.
        var filling = pie.ThisPieImage!.FillAmount;
        Overlay.ReturnPieChart(pie);
        // The second return and the null must both do nothing. A pie listed twice in the pool
        // could be handed to two targets at once.
        Overlay.ReturnPieChart(pie);
        Overlay.ReturnPieChart(null);
        Assert.Equal(1, Overlay._floatingPies.Count(p => p == pie));
        // The same 0.6 seconds that let a live pie finish its fill in the first test must leave a
        // returned one unchanged.
        host.RunSeconds(0.6f);
        Assert.Equal(filling, pie.ThisPieImage.FillAmount);
    }

    [Fact]
    public void A_pie_whose_target_is_taken_off_the_board_goes_back_to_the_pool_on_the_next_frame()
    {
        using var host = ThreatKit.Start();
        var rock = ThreatKit.Place<UpgradeRock>(2, 1, UpgradeBase.UpgradeTypes.Rock);
        // Keeps hold of the pie before the rock goes, to follow it back into the pool.
        var pie = rock._timer!;
        Assert.True(pie.GameObject.ActiveSelf);
        // No return is called here; hiding the rock alone must send its timer back within a frame.
        rock.GameObject.SetActive(false);
        host.RunFrames(1);
        Assert.False(pie.GameObject.ActiveSelf);
        Assert.Contains(pie, Overlay._floatingPies);
    }

    [Fact]
    public void The_eleventh_pie_while_ten_are_out_refills_the_pool_and_shows()
    {
        using var host = ThreatKit.Start();
        host.RunFrames(5);
        var target = GrowthKit.At(2, 2).Transform;
        // The number waiting is read and not assumed, so the test still empties the pool if some
        // pies are already out.
        var waiting = Overlay._floatingPies.Count;
        var pies = Enumerable.Range(0, waiting + 1).Select(_ => Overlay.GetFreshPie(target, 0, 2, WorldSpaceUI.PieIcons.SleepIcon)).ToList();
        Assert.Equal(waiting + 1, pies.Distinct().Count());
        // The last request finds the pool empty, which adds a whole batch and hands one of it out,
        // leaving PoolBatch - 1.
        Assert.Equal(WorldSpaceUI.PoolBatch - 1, Overlay._floatingPies.Count);
        foreach (var pie in pies) Overlay.ReturnPieChart(pie);
    }

    // Land gained: the scale of its pop-up.
    [Theory]
    [InlineData(4, 0.8f)]
    [InlineData(5, 1f)]
    [InlineData(9, 1f)]
    [InlineData(10, 1.5f)]
    public void A_land_pop_up_is_small_under_five_and_large_over_nine(int points, float scale)
    {
        using var host = ThreatKit.Start();
        Overlay.DoLandPointPopup(GrowthKit.At(2, 2).Transform, points);
        // This static field holds the pop-up just shown, so it is read straight after the call.
        var popup = WorldSpaceUI._gobRef!;
        Assert.True(popup.IsLandPoint);
        Assert.Equal("+" + points, popup.ScoreText!.Value);
        // The rows sit on both sides of each limit: 4 gives 0.8, 5 and 9 give 1, and 10 gives 1.5.
        Assert.Equal(scale, popup.Transform.LocalScale.X);
        var y = popup.GetComponent<RectTransform>()!.GetScreenRect().Center.Y;
        host.RunSeconds(0.3f);
        // Screen y grows upwards, so a rise is a larger y, here by more than 10 pixels after 0.3
        // seconds.
        Assert.True(popup.GetComponent<RectTransform>()!.GetScreenRect().Center.Y > y + 10f, "The pop-up rises");
        host.RunSeconds(0.3f);
        Assert.False(popup.GameObject.ActiveSelf);
        Assert.Contains(popup, Overlay.LandPointObjects);
    }

    [Fact]
    public void A_text_pop_up_rises_fades_and_returns_itself_after_its_fade_time()
    {
        using var host = ThreatKit.Start();
        // The last argument picks the kind: false gives a pop-up that ends by itself, true a label
        // that stays with its target.
        var popup = Assert.IsType<PointPopup>(Overlay.DoPointPopup(GrowthKit.At(2, 2).Transform, "+12", 1.2f, false));
        Assert.Equal("+12", popup.ScoreText!.Value);
        host.RunSeconds(0.25f);
        // Partway through the fade the alpha must lie strictly between clear and solid; by 0.55
        // seconds in all the pop-up is back in its pool.
        Assert.InRange(popup.ScoreText.Color.A, 0.01f, 0.99f);
        host.RunSeconds(0.3f);
        Assert.False(popup.GameObject.ActiveSelf);
        Assert.Contains(popup, Overlay.PointObjects);
    }

    [Fact]
    public void A_floating_label_follows_its_target_and_comes_back_only_when_the_target_is_gone()
    {
        using var host = ThreatKit.Start();
        var holder = new GameObject("Target");
        holder.Transform.Position = GrowthKit.At(2, 2).Transform.Position;
        var label = Assert.IsType<FloatingGUI>(Overlay.DoPointPopup(holder.Transform, "2/5", 1.25f, true));
        // Hiding the target is not enough to send a label back, unlike a pie; only destroying it
        // below does that.
        holder.SetActive(false);
        host.RunFrames(2);
        Assert.True(label.GameObject.ActiveSelf);
        GameObject.Destroy(holder);
        host.RunFrames(2);
        Assert.False(label.GameObject.ActiveSelf);
    }

    [Fact]
    public void Points_are_topped_up_by_fifty_when_two_are_left_not_three()
    {
        using var host = ThreatKit.Start();
        host.RunFrames(5);
        var points = FlyingPointUI.Instance;
        var start = GrowthKit.At(2, 2).GameObject;
        var counter = WorldSpaceTargets.CurrencyCounter;
        var waiting = points._pointSceneObjects.Count;
        // Guards the subtraction below, which needs at least three points waiting.
        Assert.True(waiting >= FlyingPointUI.PoolBatch);
        // Drains the pool to exactly three. The next request leaves two with no top-up, and the
        // one after it finds two and brings a batch.
        points.SpawnPointAtSceneObject(start, counter, waiting - 3);
        Assert.Equal(3, points._pointSceneObjects.Count);
        points.SpawnPointAtSceneObject(start, counter, 1);
        Assert.Equal(2, points._pointSceneObjects.Count);
        points.SpawnPointAtSceneObject(start, counter, 1);
        // Two waiting, plus a batch, less the one sent out.
        Assert.Equal(2 + FlyingPointUI.PoolBatch - 1, points._pointSceneObjects.Count);
    }

    [Fact]
    public void A_point_flies_to_the_counter_and_one_released_over_it_goes_back_at_once()
    {
        using var host = ThreatKit.Start();
        host.RunFrames(5);
        var points = FlyingPointUI.Instance;
        var counter = WorldSpaceTargets.CurrencyCounter!;
        points.SpawnPointAtSceneObject(GrowthKit.At(2, 0).GameObject, counter, 1);
        Assert.Equal(1, points.PointsInFlight);
        // Ample time for the flight; the point must then no longer count as in flight.
        host.RunSeconds(6f);
        Assert.Equal(0, points.PointsInFlight);

        var over = new GameObject("Over");
        var p = counter.GameObject.GetComponent<RectTransform>()!.GetScreenRect().Center;
        over.Transform.Position = Vector3.Zero;
        points.SpawnPointAtSceneObject(over, counter, 1);
        // Only active children are searched, so Single also proves that the point from the first
        // flight has been switched off.
        var point = points.GameObject.GetComponentsInChildren<FlyToPoint>(includeInactive: false).Single();
        // Puts the point on the counter's centre, leaving no distance to fly, so one frame must be
        // enough to end it.
        point.ScreenPosition = p;
        host.RunFrames(1);
        Assert.Equal(0, points.PointsInFlight);
    }
}

/// <summary>The items: the totem's respawn wait, the seed's growth and the pumpkin's looks; and pooled tiles.</summary>
[Collection(EngineCollection.Name)]
public class ItemPieceTests
{
    [Fact]
    public void A_totem_counts_the_land_animals_respawn_turns_then_gives_way_to_grass_with_the_animal()
    {
        using var host = ThreatKit.Start();
        var totem = ThreatKit.Place<UpgradeTotem>(2, 2, UpgradeBase.UpgradeTypes.Totem);
        var tile = totem.UpgradeTile!;
        Assert.True(totem.RespawnTimer >= 1);
        Assert.Equal(WorldSpaceUI.PieIcons.RespawnIcon, totem._timer!.Icon);
        // Stops one turn short. With a timer of 3 the loop ends two turns and the totem still
        // stands; the third turn, below, turns the tile to grass.
        for (var i = 1; i < totem.RespawnTimer; i++) ThreatKit.EndTurn();
        Assert.Equal(UpgradeBase.UpgradeTypes.Totem, tile.CurrentUpgradeType);
        ThreatKit.EndTurn();
        Assert.Equal(UpgradeBase.UpgradeTypes.Grass, tile.CurrentUpgradeType);
        Assert.True(Animals.AnimalKit.Active(Animals.AnimalKit.Land));
    }

    [Fact]
    public void A_totem_whose_row_leaves_play_takes_its_tile_off_the_board_and_the_pool_hands_it_out_clean()
    {
        using var host = ThreatKit.Start();
        var totem = ThreatKit.Place<UpgradeTotem>(1, 3, UpgradeBase.UpgradeTypes.Totem);
        var tile = totem.UpgradeTile!;
        // Noted before the tile leaves play, to check afterwards that its old place in the grid is
        // empty.
        var key = tile.Key;
        tile.SetOutOfPlay();
        Assert.False(tile.GameObject.ActiveSelf);
        Assert.Null(GrowthKit.Grid.GetTileInGrid(key));
        Assert.DoesNotContain(totem, BoardKit.Touch.TickUpgrades);
        // Leaving the board is not a finished wait, so the land animal must not come back with it.
        Assert.False(Animals.AnimalKit.Active(Animals.AnimalKit.Land));
        Assert.Equal(UpgradeBase.UpgradeTypes.Dirt, tile.CurrentUpgradeType);

        var pool = ObjectPool.Instance!;
        Tile? again = null;
        // Draws until this very tile comes round again, so the test does not depend on the pool's
        // order; 200 draws is the limit before it fails.
        for (var i = 0; i < 200 && again != tile; i++) again = pool.GetTile();
        Assert.Same(tile, again);
        Assert.Equal(UpgradeBase.UpgradeTypes.Dirt, again!.CurrentUpgradeType);
        Assert.True(again.InPlay);
    }

    [Fact]
    public void A_seed_sprouts_into_a_red_tree_at_its_third_tick()
    {
        using var host = ThreatKit.Start();
        var holder = GameTemplates.NewInactive("Seeds", null);
        var seed = Assert.IsType<UpgradeSeed>(ThreatTemplates.Seed(holder.Transform));
        // The template stays under its inactive holder, and only the copy is switched on and
        // placed.
        var copy = GameObject.Instantiate(seed.GameObject);
        copy.SetActive(true);
        var tile = GrowthKit.At(3, 2);
        tile.UpgradeTile(copy.GetComponent<UpgradeSeed>()!);
        Assert.Equal(UpgradeBase.UpgradeTypes.Seed, tile.CurrentUpgradeType);
        // Two turns must leave the seed as it is; the third makes the tree.
        ThreatKit.EndTurn();
        ThreatKit.EndTurn();
        Assert.Equal(UpgradeBase.UpgradeTypes.Seed, tile.CurrentUpgradeType);
        ThreatKit.EndTurn();
        Assert.Equal(UpgradeBase.UpgradeTypes.TreeRed, tile.CurrentUpgradeType);
        Assert.IsType<UpgradeTree>(tile.CurrentUpgrade);
    }

    [Fact]
    public void A_pumpkin_shows_one_of_its_shapes_at_each_placing()
    {
        using var host = ThreatKit.Start();
        var seen = new HashSet<int>();
        var tile = GrowthKit.At(2, 3);
        for (var i = 0; i < 20; i++)
        {
            tile.UpgradeTile(UpgradeBase.UpgradeTypes.Pumpkin);
            var pumpkin = Assert.IsType<UpgradePumpkin>(tile.CurrentUpgrade);
            Assert.Equal(1, pumpkin.Models.Count(m => m!.ActiveSelf));
            Assert.True(pumpkin.Models[pumpkin.ModelShown]!.ActiveSelf);
            seen.Add(pumpkin.ModelShown);
            // Back to dirt between placings, so that every round places a pumpkin anew and picks
            // its shape again.
            tile.UpgradeTile(UpgradeBase.UpgradeTypes.Dirt);
        }
        // Twenty placings must show at least two different shapes; a fixed choice would fail here.
        Assert.True(seen.Count > 1);
    }
}
