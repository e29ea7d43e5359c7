/*
 * Holds the references through which separately built parts of the game find each other, in four
 * classes that share the name Binder and differ by namespace. Code inside GameLogic or GameUI that
 * writes plain Binder gets its own namespace's class, so a caller elsewhere must qualify the name.
 * The two contexts fill the GameLogic and GameUI instances step by step while they build, so a
 * slot reads null until its system's turn has come. Nothing here creates a system or checks for
 * one.
 */
using Pebbleworth.Engine;

namespace Main
{
    /// <summary>The root context's locator.</summary>
    public static class Binder
    {
        public static MainContext? MainContext { get; set; }
    }
}

namespace GameLogic
{
    /// <summary>The locator of the game-logic systems, filled at start-up, one per process.</summary>
    public sealed class Binder
    {
        private static Binder? _instance;

        /// <summary>
        /// Made on the first read and kept in the static field, so later reads return the same
        /// object with whatever has been assigned so far.
        /// </summary>
        public static Binder Instance => _instance ??= new Binder();

        public SoundReference? SoundReference { get; set; }
        public SoundManager? SoundManager { get; set; }
        public SocialFeatureManager? SocialFeatureManager { get; set; }
        public QuestManager? QuestManager { get; set; }
        public TutorialManager? TutorialManager { get; set; }
        public TouchManager? TouchManager { get; set; }
        public SaveManager? SaveManager { get; set; }
        public GestureManager? GestureManager { get; set; }
        public GameObject? ZenGardenManager { get; set; }
        public Transform? DynamicObjParent { get; set; }
        public PerformanceManager? PerformanceManager { get; set; }
        public TouchInput? TouchInput { get; set; }
        public VirtualCameraManager? VirtualCameraManager { get; set; }
        public CameraManager? CameraManager { get; set; }
        public CameraRigBrain? CameraRigBrain { get; set; }

        /// <summary>
        /// These four references are static although their properties are not: they belong to the
        /// type, while the slots above belong to the one Binder object.
        /// </summary>
        private static MenuSoundManager? _menuSoundManager;
        private static GameLoader? _gameLoader;
        private static MaterialManager? _materialManager;
        private static GameManager? _gameManager;

        public MenuSoundManager? MenuSoundManager { get => _menuSoundManager; set => _menuSoundManager = value; }
        public GameLoader? GameLoader { get => _gameLoader; set => _gameLoader = value; }
        public MaterialManager? MaterialManager { get => _materialManager; set => _materialManager = value; }
        public GameManager? GameManager { get => _gameManager; set => _gameManager = value; }
    }
}

namespace GameUI
{
    /// <summary>The locator of the menus and interface systems, filled at start-up, one per process.</summary>
    public sealed class Binder
    {
        private static Binder? _instance;

        public static Binder Instance => _instance ??= new Binder();

        /// <summary>
        /// GameUIContext itself assigns only MenuManager, Fadinator, EventSystem and LocaleManager;
        /// it leaves the Menu slots alone.
        /// </summary>
        public Menu? EventsMenu { get; set; }
        public Menu? QuestsMenu { get; set; }
        public Menu? LanguageMenu { get; set; }
        public Menu? ShopMenu { get; set; }
        public MenuManager? MenuManager { get; set; }
        public EventSystem? EventSystem { get; set; }
        public Fadinator? Fadinator { get; set; }
        public Menu? MainMenu { get; set; }
        public Menu? AnimalMenu { get; set; }
        public Menu? PauseMenu { get; set; }
        public Menu? PromptPopup { get; set; }
        public Menu? GameplayUI { get; set; }
        public Menu? TutorialUI { get; set; }
        public LocaleManager? LocaleManager { get; set; }
        public Menu? OptionsMenu { get; set; }
        public Menu? CreditsMenu { get; set; }
        public Menu? GameOverMenu { get; set; }
        public Menu? ScreenshotManager { get; set; }
    }
}

namespace DebugView
{
    /// <summary>The debug context's locator: the debug menu, in debug builds.</summary>
    public static class Binder
    {
        /// <summary>
        /// DebugViewContext does not assign this, so readers must allow for null.
        /// </summary>
        public static global::DebugMenu? DebugMenu;
    }
}
