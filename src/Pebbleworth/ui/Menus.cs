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

/// <summary>The live menus by kind.</summary>
public sealed class MenuDictionary : Dictionary<MenuDatabase.MenuTypes, GameUI.Menu> { }

namespace GameUI
{
    /// <summary>
    /// Base of every menu: a canvas of its own, built once and then only shown and hidden by the menu stack
    /// through these hooks. Shows and hides fade the menu's canvas group over half a second of real time.
    /// </summary>
    public abstract class Menu : Component
    {
        public const float FadeTime = 0.5f;

        public Canvas? Canvas;
        public CanvasScaler? CanvasScaler;
        public GraphicRaycaster? GraphicRaycaster;
        public CanvasGroup? CanvasGroup;
        public MenuDatabase.MenuTypes MenuType;

        /// <summary>Set in the templates of menus that cover the whole screen; nothing reads it.</summary>
        public bool FullScreen;

        protected override void Awake()
        {
            FillReferences();
            OnAwake();
        }

        private void FillReferences()
        {
            if (!Canvas.IsAlive()) Canvas = GetComponent<Canvas>();
            if (!CanvasScaler.IsAlive()) CanvasScaler = GetComponent<CanvasScaler>();
            if (!GraphicRaycaster.IsAlive()) GraphicRaycaster = GetComponent<GraphicRaycaster>();
            if (!CanvasGroup.IsAlive()) CanvasGroup = GetComponent<CanvasGroup>();
        }

        /// <summary>Called when the menu object is created, after its references are filled.</summary>
        public virtual void OnAwake() { }

        /// <summary>Called once by the menu stack right after it built the menu.</summary>
        public virtual void Initialize() => FillReferences();

        public virtual void Cleanup() { }

        /// <summary>First step of every show: redraw the content.</summary>
        public virtual void Refresh() { }

        public virtual void PreShow()
        {
            if (!CanvasGroup.IsAlive()) return;
            CanvasGroup!.Alpha = 0f;
            CanvasGroup.Interactable = true;
        }

        /// <summary>Fades the menu in; ends when the fade has finished.</summary>
        public virtual IEnumerator Show()
        {
            var fade = CanvasGroup.ShowCanvas(false, FadeTime, 0f, false);
            while (fade.IsActive) yield return null;
        }

        public virtual void PostShow()
        {
            if (CanvasGroup.IsAlive()) CanvasGroup!.Alpha = 1f;
        }

        public virtual void PreHide()
        {
            if (!CanvasGroup.IsAlive()) return;
            CanvasGroup!.Alpha = 1f;
            CanvasGroup.Interactable = false;
        }

        /// <summary>Fades the menu out; ends when the fade has finished.</summary>
        public virtual IEnumerator Hide()
        {
            var fade = CanvasGroup.HideCanvas(false, FadeTime, 0f, false);
            while (fade.IsActive) yield return null;
        }

        public virtual void PostHide()
        {
            if (CanvasGroup.IsAlive()) CanvasGroup!.Alpha = 0f;
        }

        /// <summary>For back buttons in the templates: return to the menu below.</summary>
        public virtual void CloseMenu() => MenuManager.Instance?.ReturnToPreviousMenu();
    }
}
