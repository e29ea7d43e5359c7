using Pebbleworth.Engine;

namespace GameUI
{
    /// <summary>
    /// The title screen: the best score, a logo that suits the language, the way into a game through the
    /// darkened transition, and the ways to the other title-level menus. It redraws whenever it is shown.
    /// </summary>
    public sealed class MainMenu : Menu, ILocalized
    {
        public const string TemplatePath = "Templates/UI/MainMenu";

        /// <summary>The font of the Chinese word marks.</summary>
        public const string ChineseLogoFont = "PebbleKai-Bold";

        /// <summary>The logo; its three pictures are word marks under it, one shown at a time.</summary>
        public Image? _logo;
        public GameObject? _engLogo;
        public GameObject? _cnsLogo;
        public GameObject? _cntLogo;
        public Text? CenterYearsHighScoreText;

        private bool _activatedOnce;

        protected override void OnEnable()
        {
            if (_activatedOnce) return;
            _activatedOnce = true;
            if (Settings.HasKey("GoogleSignIn")) SignIn();
        }

        /// <summary>Asks the game service to sign in silently when the player is not signed in.</summary>
        public void SignIn()
        {
            var service = EngineRuntime.Current.GameService;
            if (!service.IsSignedIn) service.SignIn(true, static _ => { });
        }

        public override void Refresh() => HandleLocaleChanged();

        public override void PreShow()
        {
            base.PreShow();
            QuestManager.EndOfGameQuestRoundup();
            VirtualCameraManager.SwitchCam(VirtualCameraManager.Cameras.Menu);
            VirtualCameraManager.Instance?.SetPPVignette(false);
        }

        public void HandleLocaleChanged()
        {
            var locales = LocaleManager.Instance;
            if (locales.CurrentLocale is { } row) HandleLocaleChanged(row);
            else ShowFor(null);
        }

        /// <summary>Redraws the best score and picks the logo for the language.</summary>
        public void HandleLocaleChanged(LocalisationSettingsData newLocale) => ShowFor(newLocale.ID);

        private void ShowFor(string? localeId)
        {
            MenuText.Set(CenterYearsHighScoreText, "empty", MenuText.Number(SaveUtils.Data?.YearsHighScore ?? 0));
            GameObject? logo;
            try
            {
                logo = LogoFor(localeId);
            }
            catch (Exception e)
            {
                Log.Warning("No logo for " + localeId + ": " + e.Message);
                logo = _engLogo;
            }
            _engLogo.SetActiveSafe(logo == _engLogo);
            _cnsLogo.SetActiveSafe(logo == _cnsLogo);
            _cntLogo.SetActiveSafe(logo == _cntLogo);
        }

        /// <summary>The simplified and traditional Chinese rows have logos of their own; every other language
        /// shows the default one.</summary>
        public GameObject? LogoFor(string? localeId) => localeId switch
        {
            "zh_CN" => _cnsLogo ?? _engLogo,
            "zh_TW" => _cntLogo ?? _engLogo,
            _ => _engLogo,
        };

        // ---- buttons -------------------------------------------------------------------------------

        public void GotoGame()
        {
            if (MenuSoundManager.Instance is not null) MenuSoundManager.FadeOutMenuMusic = true;
            TimeOfDayManager.Instance?.SetupForNormalGame();
            MenuManager.FadeTransition(MenuDatabase.MenuTypes.GameplayUI, null, StartPlayGameBehindTheDark, null);
        }

        /// <summary>Starts a game on the board.</summary>
        public static void StartPlayGame() => GridManager.Instance?.StartPlayGame();

        /// <summary>Starts a game on the board over the dark frames of the transition.</summary>
        private static void StartPlayGameBehindTheDark() => GridManager.Instance?.StartPlayGame(behindTheDark: true);

        public void GotoSettings() => GoTo(MenuDatabase.MenuTypes.Options);
        public void GotoShop() => GoTo(MenuDatabase.MenuTypes.Shop);
        public void GotoAnimals() => GoTo(MenuDatabase.MenuTypes.Animal);
        public void GotoQuests() => GoTo(MenuDatabase.MenuTypes.Quests);
        public void GotoEvents() => GoTo(MenuDatabase.MenuTypes.Events);

        /// <summary>The language list, straight from the title screen.</summary>
        public void GotoLanguage() => GoTo(MenuDatabase.MenuTypes.Language);

        public void GotoZenGarden() => Log.Error("ZenGarden not set up");

        /// <summary>Switches to a title-level menu.</summary>
        private static void GoTo(MenuDatabase.MenuTypes kind) => MenuManager.Instance?.SwitchToMenu(kind);
    }

    /// <summary>
    /// The pause menu: the run's score, the best score and the currency, the music and effects controls, and
    /// the ways back to the game, to a restart, to the quests and to the title screen.
    /// </summary>
    public sealed class PauseMenu : Menu
    {
        public const string TemplatePath = "Templates/UI/PauseMenu";

        public Text? _yearsScoreText;
        public Text? _yearsHighScoreText;
        public Text? _animalCurrencyText;
        public Slider? m_musicSlider;
        public Slider? m_sfxSlider;
        public Toggle? m_musicToggle;
        public Toggle? m_sfxToggle;

        public override void Refresh()
        {
            SetUpAudioControls();
            MenuText.Set(_yearsScoreText, "empty", MenuText.Number(GameplayUI.Current?.YearsScore ?? 0));
            MenuText.Set(_yearsHighScoreText, "empty", MenuText.Number(SaveUtils.Data?.YearsHighScore ?? 0));
            MenuText.Set(_animalCurrencyText, "empty", MenuText.Number(SaveUtils.Data?.AnimalCurrency ?? 0));
        }

        public override void PostHide()
        {
            base.PostHide();
            SoundManager.SaveAudioSettings();
        }

        /// <summary>Sets the controls to the sound settings without setting anything off.</summary>
        public void SetUpAudioControls() => AudioControls.SetUp(m_musicSlider, m_sfxSlider, m_musicToggle, m_sfxToggle);

        public void OnToggleMusic(bool state) => AudioControls.OnToggleMusic(state);

        public void OnToggleSFX(bool state) => AudioControls.OnToggleSFX(state);

        /// <summary>Moving a muted channel's slider unmutes it.</summary>
        public void OnVolumeChangedMusic(float value) => AudioControls.OnVolumeChangedMusic(value, m_musicToggle);

        public void OnVolumeChangedSFX(float value) => AudioControls.OnVolumeChangedSFX(value, m_sfxToggle);

        // ---- buttons -------------------------------------------------------------------------------

        public void _GoToGameplay() => MenuManager.Instance?.SwitchToMenu(MenuDatabase.MenuTypes.GameplayUI);

        public void _GoToQuests() => MenuManager.Instance?.SwitchToMenu(MenuDatabase.MenuTypes.Quests);

        /// <summary>A new game at once, with no darkened transition.</summary>
        public void _GoToRestart()
        {
            MenuManager.Instance?.SwitchToMenu(MenuDatabase.MenuTypes.GameplayUI);
            if (GridManager.Instance is null) return;
            TimeOfDayManager.Instance?.SetupForNormalGame();
            MainMenu.StartPlayGame();
        }

        public void _GoToMainMenu()
        {
            GridManager.Instance?.LeaveForTitle();
            MenuManager.FadeTransition(MenuDatabase.MenuTypes.MainMenu, null,
                () => GridManager.Instance?.ClearGameBoard(true),
                ReportScore);
        }

        private static void ReportScore()
        {
            var years = GameplayUI.Current?.YearsScore ?? 0;
            if (years > 0) GameLogic.SocialFeatureManager.ReportScore(years);
        }
    }
}
