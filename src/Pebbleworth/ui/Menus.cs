using System.Collections;
using Pebbleworth.Engine;

/// <summary>The menu kinds and the table of their templates.</summary>
public sealed class MenuDatabase : GenericSettings
{
    public enum MenuTypes
    {
        MainMenu = 0,
        Animal = 1,
        Pause = 2,
        PromptPopup = 3,
        Options = 4,
        Credits = 5,
        GameOver = 6,
        Events = 7,
        Quests = 8,
        Language = 9,
        Shop = 10,
        Screenshot = 11,
        GameplayUI = 12,
        TutorialUI = 13,
        Debug = 14,
        MAX = 15,
    }

    public MenuTemplateDictionary TemplateList = new();

    public override string GetTitle() => "Menu Database";
}

public sealed class MenuTemplateDictionary : Dictionary<MenuDatabase.MenuTypes, string> { }

namespace GameUI
{
    /// <summary>Base of every menu: the show and hide hooks the menu stack drives.</summary>
    public abstract class Menu : Component
    {
        public MenuDatabase.MenuTypes MenuType;

        public virtual void Initialize() { }
        public virtual void ShowMenu() { }
        public virtual void HideMenu() { }
    }

    /// <summary>The menu stack: builds every menu from the menu table at start-up and switches between them.</summary>
    public sealed class MenuManager : Manager<MenuManager>
    {
        private readonly Dictionary<MenuDatabase.MenuTypes, Menu> _menuList = new();

        public MenuDatabase.MenuTypes CurrentMenu { get; private set; } = MenuDatabase.MenuTypes.MAX;

        private static bool _inMainMenu;

        /// <summary>True while the title menu is the current screen, or when there is no menu stack.</summary>
        public static bool InMainMenu => _inMainMenu || Instance is null;

        public override void OnAwake() => _inMainMenu = false;

        public IReadOnlyDictionary<MenuDatabase.MenuTypes, Menu> Menus => _menuList;

        public override IEnumerator Initialize()
        {
            var database = EngineRuntime.Current.Resources.Load<MenuDatabase>(GameDatabases.Menus);
            if (database is null) yield break;
            foreach (var (kind, template) in database.TemplateList)
            {
                if (kind == MenuDatabase.MenuTypes.Debug && !EngineRuntime.Current.Platform.IsDebugBuild) continue;
                var menu = SceneUtils.Instantiate<Menu>(template, Transform, kind.ToString());
                if (menu is not null)
                {
                    menu.MenuType = kind;
                    _menuList[kind] = menu;
                    menu.Initialize();
                    menu.GameObject.SetActiveSafe(false);
                }
                yield return null;
            }
        }

        /// <summary>Shows a menu on top of the stack and sets the game state from it.</summary>
        public void SwitchToMenu(MenuDatabase.MenuTypes menu)
        {
            CurrentMenu = menu;
            if (menu == MenuDatabase.MenuTypes.MainMenu && !_inMainMenu)
            {
                _inMainMenu = true;
                SoundManager.Instance?.ResetSoundManager();
                MenuSoundManager.Instance?.Setup();
            }
            else if (menu == MenuDatabase.MenuTypes.GameplayUI)
            {
                _inMainMenu = false;
                MenuSoundManager.FadeOutMenuMusic = true;
            }
            GameManager.CurrentState = menu == MenuDatabase.MenuTypes.GameplayUI ? GameStates.Playing : GameStates.Menu;
            if (_menuList.TryGetValue(menu, out var shown))
            {
                shown.GameObject.SetActiveSafe(true);
                shown.ShowMenu();
            }
        }
    }
}

namespace GameUI
{
    /// <summary>The confirm-or-cancel dialog; each of its actions closes it.</summary>
    public sealed class Prompt : Menu
    {
        public void DoneWithPrompt() => GameObject.SetActiveSafe(false);
    }

    /// <summary>The in-game display and owner of the run's years score.</summary>
    public sealed partial class GameplayUI : Menu
    {
        public int YearsScore;

        /// <summary>The in-game display of the interface, if it is built.</summary>
        public static GameplayUI? Current => Binder.Instance.GameplayUI as GameplayUI;
    }
}
