using Pebbleworth.Engine;

/// <summary>The address the support mail goes to.</summary>
public sealed class SupportSettings : GenericSettings
{
    public string SupportAddress = "";

    public override string GetTitle() => "Support Settings";
}

namespace GameUI
{
    /// <summary>
    /// The options menu, opened from the title: music and effects, the language and credits menus, the game
    /// service (sign-in, and the leaderboard and achievements while signed in), a support mail, the tutorial
    /// again, the reset of the player's progress behind a question, and a cloud-save switch that only keeps a
    /// flag. Every setting it writes reaches the disk at once.
    /// </summary>
    public sealed class OptionsMenu : Menu
    {
        public const string TemplatePath = "Templates/UI/OptionsMenu";
        public const string SignInKey = "GoogleSignIn";
        public const string SupportSubject = "Support Request";

        /// <summary>The game service's controls, and those of another platform's service (always hidden).</summary>
        public GameObject? _googlePlayGroup;
        public GameObject? _otherPlatformGroup;

        public TextUpdater? LanguageButtonTxt;
        public TextUpdater? SignInButtonText;

        public Slider? m_musicSlider;
        public Slider? m_sfxSlider;
        public Toggle? m_musicToggle;
        public Toggle? m_sfxToggle;

        /// <summary>The cloud-save switch; it shows the stored flag.</summary>
        public Toggle? m_cloudToggle;

        public string ConnectKey = "Connect";
        public string DisconnectKey = "Disconnect";
        public string ConnectingKey = "connecting";

        /// <summary>The game-service buttons, shown only while the player is signed in.</summary>
        public List<GameObject> GPGPSButtons = new();

        public override void Refresh()
        {
            LanguageButtonTxt?.L("Langname");
            AudioControls.SetUp(m_musicSlider, m_sfxSlider, m_musicToggle, m_sfxToggle);
            m_cloudToggle?.SetIsOnWithoutNotify(SaveUtils.Data?.UseCloudSave ?? false);
        }

        public override void PreShow()
        {
            base.PreShow();
            _otherPlatformGroup.SetActiveSafe(false);
            _googlePlayGroup.SetActiveSafe(true);
            if (!EngineRuntime.Current.GameService.IsSignedIn) return;
            SetServiceButtons(true);
            SignInButtonText?.L(DisconnectKey);
        }

        public override void PostHide()
        {
            base.PostHide();
            SoundManager.SaveAudioSettings();
        }

        // ---- sound ----------------------------------------------------------------------------------

        public void OnToggleMusic(bool state) => AudioControls.OnToggleMusic(state);

        public void OnToggleSFX(bool state) => AudioControls.OnToggleSFX(state);

        public void OnVolumeChangedMusic(float value) => AudioControls.OnVolumeChangedMusic(value, m_musicToggle);

        public void OnVolumeChangedSFX(float value) => AudioControls.OnVolumeChangedSFX(value, m_sfxToggle);

        // ---- the other menus ------------------------------------------------------------------------------

        public void GotoLanguage() => MenuManager.Instance?.SwitchToMenu(MenuDatabase.MenuTypes.Language);

        public void GotoCredits() => MenuManager.Instance?.SwitchToMenu(MenuDatabase.MenuTypes.Credits);

        public void GotoLeaderboard() => GameLogic.SocialFeatureManager.ShowLeaderboardUI();

        public void GotoAchievements() => GameLogic.SocialFeatureManager.ShowAchievementsUI();

        // ---- the game service ---------------------------------------------------------------------------

        /// <summary>Signs in (the service shows its own sign-in) or, when signed in, signs out.</summary>
        public void SignIn()
        {
            var service = EngineRuntime.Current.GameService;
            if (!service.IsSignedIn)
            {
                // The label says "connecting" before the service is asked, so an answer that comes at once is
                // not written over.
                SignInButtonText?.L(ConnectingKey);
                service.SignIn(false, SignInCallback);
                return;
            }
            service.SignOut();
            SignInButtonText?.L(ConnectKey);
            Settings.DeleteKey(SignInKey);
            Settings.Save();
            SetServiceButtons(false);
        }

        /// <summary>The answer to an interactive sign-in: the title signs in by itself from now on when it succeeded.</summary>
        public void SignInCallback(bool success)
        {
            if (!success)
            {
                SignInButtonText?.L(ConnectKey);
                return;
            }
            SignInButtonText?.L(DisconnectKey);
            Settings.SetInt(SignInKey, 1);
            Settings.Save();
            SetServiceButtons(true);
        }

        private void SetServiceButtons(bool shown)
        {
            foreach (var button in GPGPSButtons) button.SetActiveSafe(shown);
        }

        // ---- support ----------------------------------------------------------------------------------

        /// <summary>Opens a mail to the support address with the device's details in it.</summary>
        public void GotoSupport()
        {
            var address = EngineRuntime.Current.Resources.Load<SupportSettings>(GameDatabases.SupportSettings)?.SupportAddress ?? "";
            EngineRuntime.Current.Links.Open(SupportMailLink(address, Utils.DeviceInfo()));
        }

        /// <summary>The support mail's link: the address, the subject and the body, both escaped.</summary>
        public static string SupportMailLink(string address, string deviceInfo)
        {
            var body = "Hello!" + "\r\n" + "I would like to report the following issue(s):" + "\n\n\n\n" + deviceInfo;
            return "mailto:" + address + "?subject=" + Utils.MyEscapeURL(SupportSubject) + "&body=" + Utils.MyEscapeURL(body);
        }

        // ---- the tutorial and the reset ------------------------------------------------------------------

        /// <summary>Asks, then plays the tutorial again from its first lesson.</summary>
        public void GotoTutorial()
        {
            var prompt = Prompt.TriggerPrompt("Tutorial", "Tutorialconfirm", "");
            if (prompt is null) return;
            prompt.ConfirmButton?.OnClick.AddListener(() =>
            {
                Settings.DeleteKey(QuestManager.TutorialDoneKey);
                Settings.Save();
                (Binder.Instance.MainMenu as MainMenu)?.GotoGame();
                prompt.DoneWithPrompt();
            });
            prompt.CancelButton?.OnClick.AddListener(prompt.DoneWithPrompt);
        }

        /// <summary>Asks, then clears every setting, starts a fresh record and builds the whole game again.</summary>
        public void GotoResetSave()
        {
            var prompt = Prompt.TriggerPrompt("Resetprofile", "Resetprofileconfirm", "");
            if (prompt is null) return;
            prompt.ConfirmButton?.OnClick.AddListener(() =>
            {
                // The rebuild takes the question away; until then it answers nothing more.
                if (prompt.ConfirmButton.IsAlive()) prompt.ConfirmButton!.Interactable = false;
                if (prompt.CancelButton.IsAlive()) prompt.CancelButton!.Interactable = false;
                SaveManager.ResetProfile();
            });
            prompt.CancelButton?.OnClick.AddListener(prompt.DoneWithPrompt);
        }

        /// <summary>Flips the cloud-save flag and saves it; there is no cloud behind it.</summary>
        public void ToggleCloud(bool isOn)
        {
            _ = isOn;
            var data = SaveUtils.Data;
            if (data is not null)
            {
                data.UseCloudSave = !data.UseCloudSave;
                SaveUtils.Save(true);
            }
            Log.Error("cloud buttons not set up");
        }
    }

    /// <summary>
    /// The calendar events menu: the event running now (Halloween, Christmas, the Chinese New Year, or none)
    /// and a switch for it. Switching it off stores "Disable" and the event's name; on deletes that key; the
    /// season-gated pieces of the world follow at once.
    /// </summary>
    public sealed class EventsMenu : Menu
    {
        public const string TemplatePath = "Templates/UI/EventsMenu";

        public Toggle? m_eventToggle;

        /// <summary>The name of the running event.</summary>
        public TextUpdater? EventNameText;

        /// <summary>The settings key that switches an event off.</summary>
        public static string DisableKey(string eventName) => "Disable" + (eventName ?? "");

        /// <summary>The text key naming an event; none running has its own.</summary>
        public static string EventNameKey(string eventName) => eventName switch
        {
            SeasonalEventManager.HalloweenEvent => "Eventhalloween",
            SeasonalEventManager.XmasEvent => "Eventxmas",
            SeasonalEventManager.ChineseNewYearEvent => "Eventchinesenewyear",
            _ => "Eventnone",
        };

        public override void Refresh() => EventNameText?.L(EventNameKey(SeasonalEventManager.SeasonalEvent));

        public override void PreShow()
        {
            base.PreShow();
            m_eventToggle?.SetIsOnWithoutNotify(!Settings.HasKey(DisableKey(SeasonalEventManager.SeasonalEvent)));
        }

        public void OnEventToggle(bool isChecked)
        {
            var key = DisableKey(SeasonalEventManager.SeasonalEvent);
            if (isChecked) Settings.DeleteKey(key);
            else Settings.SetInt(key, 0);
            Settings.Save();
            SeasonalEventManager.UpdateSeasonalEventObjects();
        }
    }

    /// <summary>Who made the game and the fonts, sounds and libraries it ships, with their licences.</summary>
    public sealed class CreditsMenu : Menu
    {
        public const string TemplatePath = "Templates/UI/CreditsMenu";
    }

    /// <summary>The shop's page: what flowers buy, and the way to the animals. Nothing here is for sale.</summary>
    public sealed class ShopMenu : Menu
    {
        public const string TemplatePath = "Templates/UI/ShopMenu";
    }

    /// <summary>The tutorial's overlay menu; it has no content of its own.</summary>
    public sealed class TutorialUI : Menu
    {
        public const string TemplatePath = "Templates/UI/TutorialUI";
    }
}
