using System.Collections;
using Pebbleworth.Engine;

namespace Main
{
    /// <summary>
    /// The root of the game, in the boot scene "GamePreloader". It builds the game-logic and interface
    /// systems one per frame behind the loading bar, keeps itself across scene loads, loads "Empty" and
    /// opens the title menu; the hard reset rebuilds everything on the same root.
    /// </summary>
    public sealed class MainContext : Context<MainContext>
    {
        public PlatformKind CurrentPlatform { get; private set; }

        /// <summary>True while the systems are being built behind the loading bar, one a frame: nothing else moves
        /// then, so a backend may run those frames as fast as it can.</summary>
        public static bool BuildingSystems { get; private set; }

        /// <summary>How long the loading screen takes to darken once the systems are built.</summary>
        public const float DarkeningSeconds = 0.25f;

        /// <summary>
        /// How much of each frame of that darkening the loader may use to make what it kept for later, behind the
        /// loading screen: the fade runs at the game's 30 frames a second and its drawing takes about a third of a frame.
        /// </summary>
        public const double MakingMsADarkFrame = 15.0;

        public override void OnStart()
        {
            var recorded = Instance;
            if (recorded.IsAlive() && recorded != this)
            {
                Enabled = false;
                GameObject.Destroy(GameObject);
                return;
            }
            Tweens.SetCapacity(500, 1);
            var platform = EngineRuntime.Current.Platform;
            if (platform.IsMobile) platform.VSyncCount = 0;
            platform.TargetFrameRate = 30;
            StartCoroutine(Initialize());
        }

        public override IEnumerator Initialize()
        {
            Binder.MainContext = this;
            CurrentPlatform = EngineRuntime.Current.Platform.Kind;
            UpdateLoadText(0f, "");
            Tweens.SetCapacity(750, 1);
            SeasonalEventManager.Initialise();

            BuildingSystems = true;
            try
            {
                yield return MapBindings();
            }
            finally
            {
                BuildingSystems = false;
            }
            GameObject.DontDestroyOnLoad(GameObject);
            GameObject.Name = "MainContext";

            // The loading screen, which hides the world, darkens while the loader makes what it kept for later, a few
            // milliseconds of each frame of the fade. The title's scene is asked for in the update the screen goes dark (or the
            // first one after, when the making runs longer), so the title opens in the next frame.
            var loader = GameLogic.Binder.Instance.GameLoader;
            var made = false;
            SceneLoadOperation? load = null;
            var fade = Fadinator.StartDarkening(DarkeningSeconds);
            fade.OnComplete(() =>
            {
                if (made) load ??= EngineRuntime.Current.Scenes.LoadAsync(GameScenes.Empty);
            });
            while (true)
            {
                if (!made)
                {
                    made = !loader.IsAlive() || loader!.MakeLater(fade.IsActive ? MakingMsADarkFrame : double.MaxValue);
                    // What building left behind (tables read, templates copied) goes now, behind the loading screen,
                    // and the heap gives back the room it took rather than holding it through play.
                    if (made) GC.Collect(GC.MaxGeneration, GCCollectionMode.Aggressive, blocking: true, compacting: true);
                }
                if (made && !fade.IsActive) load ??= EngineRuntime.Current.Scenes.LoadAsync(GameScenes.Empty);
                if (load is not null) break;
                yield return null;
            }
            while (!load.IsDone) yield return null;

            var dynamicParent = new GameObject("Dynamic Obj Parent");
            GameLogic.Binder.Instance.DynamicObjParent = dynamicParent.Transform;
            VirtualCameraManager.SwitchCam(VirtualCameraManager.Cameras.Menu);
            UpdateLoadText(1f, "");
            GameUI.Binder.Instance.MenuManager?.SwitchToMenu(MenuDatabase.MenuTypes.MainMenu);
            yield return Fadinator.EnLightenRoutine(0.25f);
        }

        public override IEnumerator MapBindings()
        {
            var logic = SceneUtils.CreateSceneObject<GameLogic.GameLogicContext>(Transform);
            yield return logic.Initialize();
            var ui = SceneUtils.CreateSceneObject<GameUI.GameUIContext>(Transform);
            yield return ui.Initialize();
            if (EngineRuntime.Current.Platform.IsDebugBuild)
            {
                var debug = SceneUtils.CreateSceneObject<DebugView.DebugViewContext>(Transform);
                yield return debug.Initialize();
            }
        }

        /// <summary>Logs the progress and moves the loading bar.</summary>
        public static void UpdateLoadText(float percentage, string system)
        {
            Log.Info(string.Format(System.Globalization.CultureInfo.InvariantCulture, "AppLoader: {0}% ~ {1}",
                (int)(percentage * 100f), system));
            PreloaderCanvas.UpdateBar(percentage);
        }

        /// <summary>Tears every system down and runs start-up again on this root.</summary>
        public void HardReset() => StartCoroutine(HardResetRoutine());

        private IEnumerator HardResetRoutine()
        {
            yield return Fadinator.EnDarkenRoutine(0.25f);

            var logicBinder = GameLogic.Binder.Instance;
            if (logicBinder.DynamicObjParent.IsAlive()) GameObject.Destroy(logicBinder.DynamicObjParent!.GameObject);
            logicBinder.DynamicObjParent = null;

            GameLogic.GameLogicContext.Instance?.Cleanup();
            GameUI.GameUIContext.Instance?.Cleanup();
            if (EngineRuntime.Current.Platform.IsDebugBuild) DebugView.DebugViewContext.Instance?.Cleanup();

            for (var i = 0; i < Transform.ChildCount; i++) GameObject.Destroy(Transform.GetChild(i).GameObject, 0.5f);

            yield return TimeUtils.WaitForUnscaledSeconds(1f);

            var load = EngineRuntime.Current.Scenes.LoadAsync(GameScenes.GamePreloader);
            while (!load.IsDone) yield return null;

            yield return Initialize();
            Log.Info("Hard Reset Complete");
        }
    }
}
