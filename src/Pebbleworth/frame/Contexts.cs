/*
 * Builds the game's systems at start-up as two coroutines that publish each system in their
 * namespace's Binder and report progress to the loading text. GameLogicContext walks an
 * enumeration, creating some systems by type, copying others from templates in a table and taking
 * two from their own singletons. GameUIContext walks its table instead, so the table decides both
 * what is built and in which order. The logic half reports progress up to 0.5 and the interface
 * half from there to 1, so the logic systems are expected to come first. Both are iterators: no
 * line of them runs until the caller first advances them.
 */
using System.Collections;
using Pebbleworth.Engine;

namespace GameLogic
{
    /// <summary>Builds the game-logic systems, one per frame, in the order of <see cref="GameLogicSystems"/>.</summary>
    public sealed class GameLogicContext : Context<GameLogicContext>
    {
        private Binder? _binder;

        public override IEnumerator Initialize()
        {
            var count = 0f;
            // GetValues sorts by numeric value, so the members' numbers, not the cases below, set
            // the build order; renumbering a member moves its system.
            var values = Enum.GetValues<GameLogicSystems>();
            // A missing table is not noticed here. Systems created by type still get built, and
            // the first one that needs a template throws in Copy.
            var database = EngineRuntime.Current.Resources.Load<GameLogicDatabase>(GameDatabases.GameLogic);
            var binder = Binder.Instance;

            foreach (var system in values)
            {
                count += 1f;
                switch (system)
                {
                    case GameLogicSystems.PerformanceManager:
                        binder.PerformanceManager = SceneUtils.CreateSceneObject<PerformanceManager>(Transform);
                        break;
                    case GameLogicSystems.SoundReference:
                        binder.SoundReference = SceneUtils.CreateSceneObject<SoundReference>(Transform);
                        break;
                    case GameLogicSystems.SoundManager:
                        binder.SoundManager = SceneUtils.CreateSceneObject<SoundManager>(Transform);
                        binder.SoundManager.Setup();
                        break;
                    case GameLogicSystems.SocialFeatureManager:
                        binder.SocialFeatureManager = SceneUtils.CreateSceneObject<SocialFeatureManager>(Transform);
                        break;
                    case GameLogicSystems.SaveManager:
                        var save = SceneUtils.CreateSceneObject<SaveManager>(Transform);
                        // Bound before Initialize runs, so code reached from the save's loading
                        // can already find it in the Binder. The nested routine is yielded to
                        // whatever drives this one.
                        binder.SaveManager = save;
                        yield return save.Initialize();
                        break;
                    case GameLogicSystems.QuestManager:
                        binder.QuestManager = SceneUtils.CreateSceneObject<QuestManager>(Transform);
                        break;
                    case GameLogicSystems.GestureManager:
                        binder.GestureManager = SceneUtils.CreateSceneObject<GestureManager>(Transform);
                        break;
                    case GameLogicSystems.TouchInput:
                        binder.TouchInput = SceneUtils.CreateSceneObject<TouchInput>(Transform);
                        break;
                    case GameLogicSystems.TouchManager:
                        // This and the tutorial come from their singleton accessors, so this
                        // context does not pass them its own Transform as parent.
                        binder.TouchManager = SceneSingleton<TouchManager>.Instance;
                        break;
                    case GameLogicSystems.TutorialManager:
                        binder.TutorialManager = TutorialManager.Instance;
                        break;
                    case GameLogicSystems.ZenGardenManager:
                        // Builds nothing, but the case must stand, since the default would throw
                        // for this member. It still counts toward the progress and takes a frame.
                        break;
                    case GameLogicSystems.CameraRigBrain:
                        binder.CameraRigBrain = Copy<CameraRigBrain>(database, system);
                        break;
                    case GameLogicSystems.VirtualCameraManager:
                        binder.VirtualCameraManager = Copy<VirtualCameraManager>(database, system);
                        break;
                    case GameLogicSystems.MenuSoundManager:
                        binder.MenuSoundManager = Copy<MenuSoundManager>(database, system);
                        break;
                    case GameLogicSystems.GameLoader:
                        // On waking, the loader makes the tutorial, the touch and the clock; while
                        // MainContext.BuildingSystems is true it leaves the rest for MakeLater.
                        binder.GameLoader = Copy<GameLoader>(database, system);
                        break;
                    case GameLogicSystems.MaterialManager:
                        binder.MaterialManager = Copy<MaterialManager>(database, system);
                        break;
                    case GameLogicSystems.GameManager:
                        binder.GameManager = SceneUtils.CreateSceneObject<GameManager>(Transform);
                        break;
                    default:
                        // A member added to the enumeration without a case stops the build here
                        // instead of leaving its slot silently null.
                        throw new ArgumentOutOfRangeException(nameof(system), system, "Unhandled game-logic system");
                }
                // Reported after the switch, so the text names the system just finished. The float
                // count keeps the division fractional: with 20 systems, the fifth gives 5 / 20 *
                // 0.5 = 0.125.
                Main.MainContext.UpdateLoadText(count / values.Length * 0.5f, system.ToString());
                yield return null;
            }
            _binder = binder;
            _ = _binder;
        }

        /// <summary>
        /// Looks up the system's template and instantiates it under this context, named after T. A
        /// missing table or entry throws with the system's name, but a null from Instantiate is
        /// passed on and ends up in the Binder.
        /// </summary>
        private T? Copy<T>(GameLogicDatabase? database, GameLogicSystems system) where T : class
        {
            if (database is null)
                throw new NullReferenceException($"No game-logic table to copy {system} from");
            if (!database.TemplateList.TryGetValue(system, out var template))
                throw new KeyNotFoundException($"The game-logic table has no template for {system}");
            return SceneUtils.Instantiate<T>(template, Transform, typeof(T).Name);
        }
    }
}

namespace GameUI
{
    /// <summary>Builds the interface systems in the stored order of the interface table, one per frame.</summary>
    public sealed class GameUIContext : Context<GameUIContext>
    {
        public override IEnumerator Initialize()
        {
            // Unlike the logic table, this one is needed from the first step, so its absence
            // throws at once.
            var database = EngineRuntime.Current.Resources.Load<GameUIDatabase>(GameDatabases.GameUI)
                           ?? throw new NullReferenceException("No interface table at " + GameDatabases.GameUI);
            var count = 0f;
            var total = database.TemplateList.Count;
            var binder = Binder.Instance;

            // Only systems with an entry are built: one left out of the table raises no error and
            // its slot stays as it was. An empty table skips the loop, and with it the division by
            // total.
            foreach (var (key, template) in database.TemplateList)
            {
                count += 1f;
                switch (key)
                {
                    case GameUIDatabase.GameUISystems.MenuManager:
                        var menus = SceneUtils.Instantiate<MenuManager>(template, Transform);
                        binder.MenuManager = menus;
                        // Instantiate may give null; the menus' own set-up is then skipped and the
                        // build goes on.
                        if (menus is not null) yield return menus.Initialize();
                        break;
                    case GameUIDatabase.GameUISystems.Fadinator:
                        binder.Fadinator = SceneUtils.Instantiate<Fadinator>(template, Transform);
                        break;
                    case GameUIDatabase.GameUISystems.EventSystem:
                        binder.EventSystem = SceneUtils.Instantiate<EventSystem>(template, Transform);
                        break;
                    case GameUIDatabase.GameUISystems.LocaleDatabase:
                        // The entry's template is not used; the entry only decides when the
                        // manager is fetched and bound.
                        binder.LocaleManager = LocaleManager.Instance;
                        break;
                    default:
                        throw new ArgumentOutOfRangeException(nameof(key), key, "Unhandled interface system");
                }
                // Starts from the half already filled: with four entries, the second gives 0.5 + 2
                // / 4 * 0.5 = 0.75.
                Main.MainContext.UpdateLoadText(0.5f + count / total * 0.5f, key.ToString());
                yield return null;
            }
        }
    }
}
