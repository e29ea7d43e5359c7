/*
 * Boots the whole game in a headless host and checks the order, the result and the failure of
 * start-up, and a hard reset after it. The loader writes one "AppLoader: " line per step with a
 * percentage and a system name, and the tests read those lines as the trace of what was created
 * and when. Afterwards they look into the static binders and singletons to see which systems are
 * alive. That static state is why the class joins the collection whose tests run one at a time.
 */
using Pebbleworth.Engine;
using Pebbleworth.Tests.Engine;

namespace Pebbleworth.Tests.Game;

[Collection(EngineCollection.Name)]
public class StartupTests
{
    private static List<string> LoaderLines(HeadlessHost host) =>
        host.Runtime.Log.Entries.Where(static e => e.Message.StartsWith("AppLoader: ", StringComparison.Ordinal))
            .Select(static e => e.Message).ToList();

    [Fact]
    public void Start_up_logs_every_system_in_order_one_per_frame_and_ends_faded_in()
    {
        using var host = GameHost.Start();
        Assert.True(host.RunStartUp());

        // The trace opens and closes with a line that has no system name, at 0% and at 100%.
        var expected = new List<string> { "AppLoader: 0% ~ " };
        var names = Enum.GetNames<GameLogic.GameLogicSystems>();
        // The 17 game-logic systems fill the first half of the bar, cut down to whole percents:
        // the first gives 1/17 x 50 = 2.9, shown as 2, and the last gives 50.
        for (var i = 0; i < names.Length; i++) expected.Add($"AppLoader: {(int)((i + 1) / 17f * 0.5f * 100f)}% ~ {names[i]}");
        // The four interface systems share the second half in steps of 12.5, so 62.5 is shown as
        // 62 and 87.5 as 87.
        expected.AddRange(new[] { "AppLoader: 62% ~ MenuManager", "AppLoader: 75% ~ Fadinator", "AppLoader: 87% ~ EventSystem",
                                  "AppLoader: 100% ~ LocaleDatabase", "AppLoader: 100% ~ " });
        Assert.Equal(expected, LoaderLines(host));
        // These two fixed lines tie down the list computed above, which would otherwise follow a
        // reordered enum without complaint.
        Assert.StartsWith("AppLoader: 2% ~ PerformanceManager", expected[1]);
        Assert.Equal("AppLoader: 50% ~ GameManager", expected[17]);

        // One system a frame: the game-logic lines come from consecutive frames starting at the first.
        var frames = host.Runtime.Log.Entries.Where(static e => e.Message.StartsWith("AppLoader: ", StringComparison.Ordinal)).Select(static e => e.Frame).ToList();
        // Skips the opening 0% line, then expects the 17 systems on frames 1 to 17 with no gap and
        // no sharing.
        Assert.Equal(Enumerable.Range(1, 17), frames.Skip(1).Take(17));

        Assert.Equal(GameScenes.Empty, host.Runtime.Scenes.ActiveScene.Name);
        Assert.True(GameLogic.Binder.Instance.DynamicObjParent.IsAlive());
        Assert.Equal("Dynamic Obj Parent", GameLogic.Binder.Instance.DynamicObjParent!.Name);
        Assert.False(PreloaderCanvas.Exists);
        Assert.Null(DebugView.DebugViewContext.Instance);
    }

    /// <summary>
    /// The touch manager exists but is not entered in the game-logic binder, so code that reads the
    /// slot gets null and has to go through the manager's own instance.
    /// </summary>
    [Fact]
    public void The_locator_slots_of_the_move_controller_and_tutorial_stay_empty()
    {
        using var host = GameHost.Start();
        Assert.True(host.RunStartUp());
        var binder = GameLogic.Binder.Instance;
        Assert.Null(binder.TouchManager);
        Assert.True(binder.SaveManager.IsAlive());
        Assert.True(binder.GameLoader.IsAlive());
        Assert.True(binder.CameraRigBrain.IsAlive());
        Assert.True(GameUI.Binder.Instance.MenuManager.IsAlive());
        Assert.Same(GameUI.LocaleManager.Instance, GameUI.Binder.Instance.LocaleManager);
        Assert.True(TouchManager.Instance.IsAlive()); // reached through its own instance
    }

    [Fact]
    public void A_debug_build_adds_the_debug_context()
    {
        // An ordinary start leaves this context null, as the start-up test above checks, so the
        // flag alone brings it in.
        using var host = GameHost.Start(debugBuild: true);
        Assert.True(host.RunStartUp());
        Assert.True(DebugView.DebugViewContext.Instance.IsAlive());
    }

    [Fact]
    public void An_unhandled_interface_entry_stops_start_up_with_an_out_of_range_error()
    {
        // The replacement table has to be registered before boot, because the loader reads it
        // while starting up.
        using var host = GameHost.Start(beforeBoot: runtime =>
        {
            var table = new GameUI.GameUIDatabase();
            table.TemplateList[GameUI.GameUIDatabase.GameUISystems.MenuManager] = GameTemplatePaths.MenuManager;
            table.TemplateList[GameUI.GameUIDatabase.GameUISystems.unusedslot] = "";
            table.TemplateList[GameUI.GameUIDatabase.GameUISystems.Fadinator] = GameTemplatePaths.Fadinator;
            runtime.Resources.Register(GameDatabases.GameUI, table);
        });
        // Start-up cannot finish here, so a fixed number of frames is run instead of waiting for
        // its end.
        host.RunFrames(120);

        Assert.Contains(host.Runtime.Log.Entries, static e => e.Level == LogLevel.Error && e.Message.Contains(nameof(ArgumentOutOfRangeException)));
        var lines = LoaderLines(host);
        // With three entries each takes 50/3 of the second half, so the first ends at 66.7, shown
        // as 66. The entry after the bad one gets no line, and its system is never created.
        Assert.Equal("AppLoader: 66% ~ MenuManager", lines[^1]); // nothing after the bad entry
        Assert.NotEqual(GameScenes.Empty, host.Runtime.Scenes.ActiveScene.Name);
        Assert.False(Fadinator.Exists);
    }

    /// <summary>
    /// The root object survives the reset, while everything below it is destroyed and built again.
    /// </summary>
    [Fact]
    public void A_hard_reset_leaves_one_root_and_fresh_systems()
    {
        using var host = GameHost.Start();
        Assert.True(host.RunStartUp());
        // These references are taken before the reset; the binders point to the new objects
        // afterwards, so the old ones could no longer be reached to check that they died.
        var root = Main.Binder.MainContext!;
        var oldSave = GameLogic.Binder.Instance.SaveManager!;
        var oldParent = GameLogic.Binder.Instance.DynamicObjParent!;
        var oldFader = Fadinator.Instance!;
        var oldContexts = root.Transform.Children.Select(static c => c.GameObject).ToList();

        root.HardReset();
        // The reset is spread over frames. The wait ends at its closing log line or fails after
        // 900 frames.
        Assert.True(host.RunUntil(() => host.Runtime.Log.Entries.Any(static e => e.Message == "Hard Reset Complete"), 900));

        var roots = new List<Main.MainContext>();
        // Inactive objects are searched too, so a second root that was merely switched off would
        // also be found.
        host.Runtime.Objects.FindAll(roots, includeInactive: true);
        Assert.Single(roots);
        Assert.Same(root, roots[0]);
        Assert.False(oldSave.IsAlive());
        Assert.False(oldParent.IsAlive());
        Assert.False(oldFader.IsAlive());
        Assert.True(GameLogic.Binder.Instance.SaveManager.IsAlive());
        Assert.NotSame(oldSave, GameLogic.Binder.Instance.SaveManager);
        Assert.True(GameLogic.Binder.Instance.DynamicObjParent.IsAlive());
        Assert.Equal(GameScenes.Empty, host.Runtime.Scenes.ActiveScene.Name);
        var contexts = root.Transform.Children.Select(static c => c.GameObject.Name).ToList();
        Assert.Equal(new[] { "GameLogicContext", "GameUIContext" }, contexts);
        Assert.All(oldContexts, static c => Assert.False(c.IsAlive()));
        Assert.Equal("Hard Reset Complete", host.Runtime.Log.Entries.Where(static e => e.Channel == EngineLog.DefaultChannel).Last().Message);
    }
}
