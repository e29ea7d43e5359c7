using System.Collections;
using Pebbleworth.Engine;

namespace GameUI
{
    /// <summary>
    /// The menu stack. It builds every menu once at start-up from the menu table, then shows one menu at a
    /// time on top of a stack: a switch fades the top menu out and the new one in and pushes it (the same menu
    /// may stand in the stack many times), a return pops the top and shows the one below, and the darkened
    /// transition closes everything behind the fader before a game starts or ends. A switch also sets the game
    /// state and the title-screen flag. Switches and returns asked for while one runs wait their turn, so two
    /// menus are never on screen together.
    /// </summary>
    public sealed class MenuManager : Manager<MenuManager>
    {
        public const int InactivePriority = -100;
        public const int MenuUIPriority = 200;

        private enum MoveKind : byte { Switch, Return }

        private readonly List<Menu> _menuStack = new(16);
        private readonly MenuDictionary _menuList = new();
        private readonly Queue<(MoveKind Kind, MenuDatabase.MenuTypes Menu)> _pending = new(4);
        private Routine? _runner;
        private bool _inMainMenuFlag;

        // The title-screen flag; whoever waits on the title coming or going is told of each change.
        private bool _inMainMenu
        {
            get => _inMainMenuFlag;
            set
            {
                if (_inMainMenuFlag == value) return;
                _inMainMenuFlag = value;
                MainMenuChanged?.Invoke();
            }
        }

        /// <summary>
        /// Raised when what <see cref="InMainMenu"/> answers may have changed: the title came or went, or the menu
        /// stack it was read from was destroyed. Components that act only on that wait for it off the update walk.
        /// </summary>
        public static event Action? MainMenuChanged;

        protected override void OnDestroy() => MainMenuChanged?.Invoke();

        /// <summary>The gallery's scenery: its template, the live copy while the title is up, and its parent.</summary>
        public string _animalGalleryDressingTemplate = AnimalMenuTemplates.DressingTemplatePath;
        public GameObject? _animalGalleryDressing;
        private Transform? _animalGalleryDressingContainer;
        private bool _titleSoundsStarted;

        /// <summary>True while a switch or a return runs.</summary>
        public bool InTransition { get; private set; }

        /// <summary>The kind last passed to a switch; the back key reads it.</summary>
        public MenuDatabase.MenuTypes CurrentMenu { get; private set; } = MenuDatabase.MenuTypes.MAX;

        /// <summary>True when there is no menu stack, or the title screen is the current screen.</summary>
        public static bool InMainMenu
        {
            get
            {
                var menus = Instance;
                return menus is null || menus._inMainMenu;
            }
        }

        public IReadOnlyDictionary<MenuDatabase.MenuTypes, Menu> Menus => _menuList;

        /// <summary>The stack, bottom first.</summary>
        public IReadOnlyList<Menu> MenuStack => _menuStack;

        /// <summary>The live menu of a kind, if it was built.</summary>
        public Menu? GetMenu(MenuDatabase.MenuTypes kind) => _menuList.TryGetValue(kind, out var menu) ? menu : null;

        // ---- building ------------------------------------------------------------------------------

        /// <summary>Builds every menu of the menu table, one a frame, each hidden and inactive.</summary>
        public override IEnumerator Initialize()
        {
            var database = EngineRuntime.Current.Resources.Load<MenuDatabase>(GameDatabases.Menus)
                           ?? throw new NullReferenceException("No menu table at " + GameDatabases.Menus);
            var debugBuild = EngineRuntime.Current.Platform.IsDebugBuild;
            foreach (var (kind, template) in database.TemplateList)
            {
                Menu? menu;
                if (kind == MenuDatabase.MenuTypes.Debug)
                {
                    if (!debugBuild) continue;
                    menu = SceneUtils.Instantiate<Menu>(template, Transform, kind.ToString());
                    DebugView.Binder.DebugMenu = menu as DebugMenu;
                    // The debug gesture opens it.
                    if (GameLogic.Binder.Instance.GestureManager is { } gestures && menu is not null) gestures.DebugPanel = menu.GameObject;
                }
                else if (kind is >= MenuDatabase.MenuTypes.MainMenu and < MenuDatabase.MenuTypes.Debug)
                {
                    menu = SceneUtils.Instantiate<Menu>(template, Transform, kind.ToString());
                    Register(kind, menu);
                }
                else
                {
                    throw new ArgumentOutOfRangeException(nameof(kind), kind, "No menu of this kind");
                }

                if (menu is not null)
                {
                    menu.MenuType = kind;
                    _menuList[kind] = menu;
                    menu.Initialize();
                    menu.SetMenuState(false, InactivePriority);
                }
                yield return null;
            }
        }

        private static void Register(MenuDatabase.MenuTypes kind, Menu? menu)
        {
            var binder = Binder.Instance;
            switch (kind)
            {
                case MenuDatabase.MenuTypes.MainMenu: binder.MainMenu = menu; break;
                case MenuDatabase.MenuTypes.Animal: binder.AnimalMenu = menu; break;
                case MenuDatabase.MenuTypes.Pause: binder.PauseMenu = menu; break;
                case MenuDatabase.MenuTypes.PromptPopup: binder.PromptPopup = menu; break;
                case MenuDatabase.MenuTypes.Options: binder.OptionsMenu = menu; break;
                case MenuDatabase.MenuTypes.Credits: binder.CreditsMenu = menu; break;
                case MenuDatabase.MenuTypes.GameOver: binder.GameOverMenu = menu; break;
                case MenuDatabase.MenuTypes.Events: binder.EventsMenu = menu; break;
                case MenuDatabase.MenuTypes.Quests: binder.QuestsMenu = menu; break;
                case MenuDatabase.MenuTypes.Language: binder.LanguageMenu = menu; break;
                case MenuDatabase.MenuTypes.Shop: binder.ShopMenu = menu; break;
                case MenuDatabase.MenuTypes.Screenshot: binder.ScreenshotManager = menu; break;
                case MenuDatabase.MenuTypes.GameplayUI: binder.GameplayUI = menu; break;
                case MenuDatabase.MenuTypes.TutorialUI: binder.TutorialUI = menu; break;
            }
        }

        // ---- switching -----------------------------------------------------------------------------

        /// <summary>Shows a menu on top of the stack; the menu already on top only has its effects run again.</summary>
        public void SwitchToMenu(MenuDatabase.MenuTypes menu)
        {
            OnSwitchMenu(menu);
            if (!InTransition && _pending.Count == 0 && !_menuStack.Empty() && _menuStack.Peek().MenuType == menu) return;
            Enqueue(MoveKind.Switch, menu);
        }

        /// <summary>Pops the top menu and shows the one below again.</summary>
        public void ReturnToPreviousMenu() => Enqueue(MoveKind.Return, MenuDatabase.MenuTypes.MAX);

        /// <summary>Pops and hides every menu at once, with no fades; a switch or return still waiting is dropped.</summary>
        public void CloseAllMenus()
        {
            _pending.Clear();
            if (_runner is not null)
            {
                _runner.Stop();
                _runner = null;
            }
            InTransition = false;
            while (!_menuStack.Empty())
            {
                var menu = _menuStack.Pop();
                menu.PostHide();
                menu.SetMenuState(false, InactivePriority);
            }
        }

        private void Enqueue(MoveKind kind, MenuDatabase.MenuTypes menu)
        {
            _pending.Enqueue((kind, menu));
            if (_runner is null || !_runner.IsRunning) _runner = StartCoroutine(RunPending());
        }

        /// <summary>Carries out the waiting switches and returns one after the other.</summary>
        private IEnumerator RunPending()
        {
            while (_pending.Count > 0)
            {
                var (kind, menu) = _pending.Dequeue();
                if (kind == MoveKind.Switch)
                {
                    if (!_menuStack.Empty() && _menuStack.Peek().MenuType == menu) continue;
                    yield return SwitchRoutine(menu);
                }
                else
                {
                    yield return ReturnRoutine();
                }
            }
            _runner = null;
        }

        private IEnumerator SwitchRoutine(MenuDatabase.MenuTypes kind)
        {
            InTransition = true;
            _menuList.TryGetValue(kind, out var next);
            if (!next.IsAlive())
            {
                Log.Warning("No menu of the kind " + kind + " to switch to");
                InTransition = false;
                yield break;
            }

            if (!_menuStack.Empty())
            {
                var top = _menuStack.Peek();
                top.PreHide();
                yield return top.Hide();
                top.PostHide();
                top.SetMenuState(false, InactivePriority);
            }

            var shown = next!;
            shown.SetMenuState(true, MenuUIPriority + _menuStack.Count);
            _menuStack.Push(shown);

            if (shown.Canvas.IsAlive()) shown.Canvas!.Enabled = true;
            shown.Refresh();
            shown.PreShow();
            yield return shown.Show();
            shown.PostShow();
            InTransition = false;
        }

        private IEnumerator ReturnRoutine()
        {
            InTransition = true;
            if (!_menuStack.Empty())
            {
                var top = _menuStack.Pop();
                top.PreHide();
                yield return top.Hide();
                top.PostHide();
                top.SetMenuState(false, InactivePriority);
            }
            if (_menuStack.Empty())
            {
                InTransition = false;
                yield break;
            }

            var below = _menuStack.Peek();
            below.GameObject.SetActiveSafe(true);
            if (below.Canvas.IsAlive()) below.Canvas!.Enabled = true;
            below.Refresh();
            below.PreShow();
            yield return below.Show();
            below.PostShow();
            below.SetMenuState(true, MenuUIPriority + _menuStack.Count);
            InTransition = false;
        }

        /// <summary>What a switch to a kind does at once, whether or not the menu changes.</summary>
        private void OnSwitchMenu(MenuDatabase.MenuTypes menu)
        {
            CurrentMenu = menu;
            switch (menu)
            {
                case MenuDatabase.MenuTypes.MainMenu:
                    if (!_titleSoundsStarted)
                    {
                        // The title's scenery is built: the sound starts over and the title music begins.
                        _titleSoundsStarted = true;
                        SoundManager.Instance?.ResetSoundManager();
                        MenuSoundManager.Instance?.Setup();
                    }
                    _inMainMenu = true;
                    if (!_animalGalleryDressing.IsAlive()) DressGallery();
                    (Binder.Instance.AnimalMenu as AnimalMenu)?.CheckSetup();
                    GameManager.CurrentState = GameStates.Menu;
                    break;
                case MenuDatabase.MenuTypes.GameplayUI:
                    GameManager.CurrentState = GameStates.Playing;
                    _inMainMenu = false;
                    _titleSoundsStarted = false;
                    if (_animalGalleryDressing.IsAlive()) GameObject.Destroy(_animalGalleryDressing!);
                    _animalGalleryDressing = null;
                    (Binder.Instance.AnimalMenu as AnimalMenu)?.CleanOutAnimals();
                    MenuSoundManager.FadeOutMenuMusic = true;
                    break;
                default:
                    GameManager.CurrentState = GameStates.Menu;
                    break;
            }
        }

        /// <summary>Lays the gallery's scenery out beside its animals, under the parent of the scene's bind point.</summary>
        private void DressGallery()
        {
            if (!_animalGalleryDressingContainer.IsAlive())
                _animalGalleryDressingContainer = GameObject.Find(AnimalMenu.BindPointName)?.Transform.Parent;
            if (_animalGalleryDressingContainer is null) return;
            var templates = EngineRuntime.Current.Templates;
            if (!templates.Has(_animalGalleryDressingTemplate))
            {
                Log.Error("No gallery scenery at " + _animalGalleryDressingTemplate);
                return;
            }
            var dressing = templates.Instantiate(_animalGalleryDressingTemplate, _animalGalleryDressingContainer)!;
            dressing.Name = "DressingContainer";
            dressing.Transform.LocalPosition = System.Numerics.Vector3.Zero;
            _animalGalleryDressing = dressing;
        }

        // ---- the darkened transition -----------------------------------------------------------------

        /// <summary>
        /// Closes every menu and darkens the screen; 2.5 s later, behind the dark, switches to the menu and runs
        /// the mid-fade action; then lightens again and runs the finishing action as the light returns.
        /// </summary>
        public static void FadeTransition(MenuDatabase.MenuTypes menuType, Action? onBeforeFade, Action? onMidFade, Action? onTransitionFinished)
        {
            var menus = Instance;
            if (menus is null)
            {
                Log.Error("No menu stack for a transition to " + menuType);
                return;
            }
            menus.CloseAllMenus();
            onBeforeFade?.Invoke();
            Fadinator.EnDarken(0.5f);
            menus.StartCoroutine(menus.FadeTransitionRoutine(menuType, onMidFade, onTransitionFinished));
        }

        private IEnumerator FadeTransitionRoutine(MenuDatabase.MenuTypes menuType, Action? onMidFade, Action? onTransitionFinished)
        {
            if (menuType == MenuDatabase.MenuTypes.MainMenu) _inMainMenu = true;
            yield return new WaitForSecondsRealtime(2.5f);
            SwitchToMenu(menuType);
            onMidFade?.Invoke();
            yield return null;
            BGManager.Instance?.SetBGArt();
            yield return new WaitForSecondsRealtime(0.25f);
            // The leavings of the old screen go in the last dark frame, once the new one has been built over the
            // frames before it, not in the frame that started building it.
            GC.Collect();
            Fadinator.EnLighten(0.25f);
            onTransitionFinished?.Invoke();
        }
    }
}
