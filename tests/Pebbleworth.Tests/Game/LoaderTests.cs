using Pebbleworth.Engine;
using Pebbleworth.Tests.Engine;

namespace Pebbleworth.Tests.Game;

/// <summary>What the game loader keeps for later (the board, the world's events, the animals, the particles and the
/// object pool) is made while the loading screen darkens, and the title opens in the frame after the screen is dark
/// and the making is done.</summary>
[Collection(EngineCollection.Name)]
public class LoaderTests
{
    private sealed record FrameSeen(int Frame, bool Building, float Darkness, bool PoolMade, int PoolStepsLeft, bool LoaderDone, string Scene,
                                    int LaterSystems, bool Clock);

    private static List<FrameSeen> WatchStartUp(HeadlessHost host)
    {
        var seen = new List<FrameSeen>();
        Assert.True(host.RunUntil(() =>
        {
            var pool = ObjectPool.Instance;
            var loader = GameLogic.Binder.Instance.GameLoader;
            seen.Add(new FrameSeen(host.Runtime.Time.FrameCount, Main.MainContext.BuildingSystems,
                Fadinator.Instance?._fadeCanvasGroup?.Alpha ?? 0f, pool.IsAlive(), pool.IsAlive() ? pool!.PrewarmStepsLeft : -1,
                loader.IsAlive() && loader!.AllMade, host.Runtime.Scenes.ActiveScene.Name,
                (GridManager.Instance.IsAlive() ? 1 : 0) + (WorldEventManager.Instance.IsAlive() ? 1 : 0) +
                (AnimalWrangler.Instance.IsAlive() ? 1 : 0) + (ParticleManager.Instance.IsAlive() ? 1 : 0),
                TimeOfDayManager.Instance.IsAlive()));
            return host.StartUpDone();
        }, 600));
        return seen;
    }

    [Fact]
    public void The_board_the_animals_and_the_pool_are_made_while_the_loading_screen_darkens_and_are_whole_when_the_title_opens()
    {
        using var host = GameHost.Start();
        var seen = WatchStartUp(host);

        // Not while the systems are built one a frame: those frames run as fast as they can. The clock is made then.
        Assert.All(seen.Where(static s => s.Building), static s => Assert.False(s.PoolMade, $"the pool is there in building frame {s.Frame}"));
        Assert.All(seen.Where(static s => s.Building), static s => Assert.Equal(0, s.LaterSystems));
        Assert.Contains(seen, static s => s.Building && s.Clock);
        var firstLater = seen.First(static s => s.LaterSystems > 0);
        Assert.Equal(GameScenes.GamePreloader, firstLater.Scene);
        Assert.InRange(firstLater.Darkness, 0.01f, 0.99f);
        var firstWithPool = seen.First(static s => s.PoolMade);
        Assert.Equal(GameScenes.GamePreloader, firstWithPool.Scene);
        Assert.InRange(firstWithPool.Darkness, 0.01f, 0.99f); // the darkening has begun and is not over
        // Whole before the title's scene opens, and from then on.
        var titleScene = seen.First(static s => s.Scene == GameScenes.Empty);
        Assert.All(seen.Where(s => s.Frame >= titleScene.Frame), static s =>
        {
            Assert.True(s.LoaderDone);
            Assert.Equal(0, s.PoolStepsLeft);
            Assert.Equal(4, s.LaterSystems);
        });
        Assert.Equal(ObjectPool.TileBatch, ObjectPool.Instance!.TilesMade);
    }

    [Fact]
    public void The_title_opens_in_the_frame_after_the_screen_is_dark_and_the_loader_is_done()
    {
        using var host = GameHost.Start();
        var seen = WatchStartUp(host);

        var dark = seen.First(static s => s.Darkness >= 1f).Frame;
        var done = seen.First(static s => s.LoaderDone && !s.Building).Frame;
        var titleScene = seen.First(static s => s.Scene == GameScenes.Empty).Frame;
        // Each is seen before the frame it names runs: what frame n did is seen at n + 1.
        Assert.Equal(Math.Max(dark, done) + 1, titleScene);
        Assert.Equal(1f, seen.Single(s => s.Frame == titleScene - 1).Darkness); // and it opened behind the dark
    }

    [Fact]
    public void A_loader_made_outside_start_up_makes_the_pool_whole_at_once()
    {
        using var host = GameHost.Start();
        var copy = host.Runtime.Templates.Instantiate(GameTemplatePaths.GameLoader, null)!;
        var loader = copy.GetComponent<GameLoader>()!;

        Assert.True(loader.AllMade);
        Assert.True(ObjectPool.Instance.IsAlive());
        Assert.Same(copy.Transform, ObjectPool.Instance!.Transform.Parent);
        Assert.Equal(0, ObjectPool.Instance.PrewarmStepsLeft);
        Assert.True(TutorialManager.Instance.IsAlive());
        Assert.True(GridManager.Instance.IsAlive());
        Assert.True(AnimalWrangler.Instance.IsAlive());
        Assert.True(loader.MakeLater(0.0)); // nothing left to make
    }
}
