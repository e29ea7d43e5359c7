using System.Collections;
using Pebbleworth.Engine;

namespace GameUI
{
    /// <summary>
    /// The screen at the end of a game. It reports the run's score, shows the score, the best score and the
    /// currency, then on taps the quest page and a summary on which the quest rewards have been paid, and
    /// offers another game or the way back to the title (where players past level 3 are asked, once, to rate
    /// the game).
    /// </summary>
    public sealed class GameoverMenu : Menu
    {
        public const string TemplatePath = "Templates/UI/GameoverMenu";
        public const string RateUsAskedKey = "RateUsAsked";
        public const string StoreSettingsPath = "Database/StoreSettings";

        /// <summary>Seconds of real time between the switch and the fade-in.</summary>
        public const float ShowDelay = 1.5f;

        public CanvasGroup? _tapToContinueGroup;
        public CanvasGroup? _scoreGroup;
        public CanvasGroup? _questGroup;
        public CanvasGroup? _playAgainGroup;

        /// <summary>The page: 0 the score, 1 the quests, 2 the summary.</summary>
        public int _state;

        public TextUpdater? ScoreText;
        public TextUpdater? HighScoreText;
        public TextUpdater? WispScoreText;

        public Text? LevelText;
        public Text?[] QuestTexts = Array.Empty<Text?>();
        public Image?[] QuestStars = Array.Empty<Image?>();
        public Text? _rewardText;

        public override void PreShow()
        {
            base.PreShow();
            VirtualCameraManager.SwitchCam(VirtualCameraManager.Cameras.Menu);
            GameLogic.SocialFeatureManager.ReportScore(GameplayUI.Current?.YearsScore ?? 0);

            var locales = LocaleManager.Instance;
            var data = SaveUtils.Data;
            ScoreText?.SetParameters(locales.TryLocalFormatNumber(GameplayUI.Current?.YearsScore ?? 0));
            HighScoreText?.SetParameters(locales.TryLocalFormatNumber(data?.YearsHighScore ?? 0));
            WispScoreText?.SetParameters(locales.TryLocalFormatNumber(data?.AnimalCurrency ?? 0));

            UpdateQuestTexts();
            _state = 0;
            SwitchGameOverScreen();
        }

        /// <summary>The menu fades in only a moment after the board has begun to sink.</summary>
        public override IEnumerator Show()
        {
            yield return new WaitForSecondsRealtime(ShowDelay);
            yield return base.Show();
        }

        public void UpdateQuestTexts() => QuestLines.UpdateQuestTexts(LevelText, QuestTexts, QuestStars, _rewardText);

        /// <summary>Shows the page of <see cref="_state"/>.</summary>
        public void SwitchGameOverScreen()
        {
            switch (_state)
            {
                case 0:
                    _tapToContinueGroup.ShowCanvas(true, 0f, 0f, true);
                    _scoreGroup.ShowCanvas(true, 0f, 0f, true);
                    _questGroup.HideCanvas(true, 0f, 0f, true);
                    _playAgainGroup.HideCanvas(true, 0f, 0f, true);
                    break;
                case 1:
                    _scoreGroup.HideCanvas(false, FadeTime, 0f, true);
                    _playAgainGroup.HideCanvas(false, FadeTime, 0f, true);
                    _questGroup.ShowCanvas(false, FadeTime, FadeTime, true);
                    _tapToContinueGroup.ShowCanvas(false, FadeTime, FadeTime, true);
                    break;
                case 2:
                    QuestManager.EndOfGameQuestRoundup();
                    WispScoreText?.SetParameters(LocaleManager.Instance.TryLocalFormatNumber(SaveUtils.Data?.AnimalCurrency ?? 0));
                    _questGroup.HideCanvas(false, FadeTime, 0f, true);
                    _tapToContinueGroup.HideCanvas(false, FadeTime, 0f, true);
                    _scoreGroup.ShowCanvas(false, FadeTime, FadeTime, true);
                    _playAgainGroup.ShowCanvas(false, FadeTime, FadeTime, true);
                    break;
            }
        }

        // ---- buttons -------------------------------------------------------------------------------

        public void _TapScreen()
        {
            _state++;
            SwitchGameOverScreen();
        }

        public void _GotoQuests()
        {
            _state = 1;
            SwitchGameOverScreen();
        }

        /// <summary>Another game at once: the quests are paid first (a second payment finds nothing to pay).</summary>
        public void _GotoReplay()
        {
            QuestManager.EndOfGameQuestRoundup();
            TimeOfDayManager.Instance?.SetupForNormalGame();
            MenuManager.Instance?.SwitchToMenu(MenuDatabase.MenuTypes.GameplayUI);
            GridManager.Instance?.StartPlayGame();
        }

        public void _GotoMenu()
        {
            GridManager.Instance?.LeaveForTitle();
            MenuManager.FadeTransition(MenuDatabase.MenuTypes.MainMenu, null, AtMidFade, null);
        }

        private static void AtMidFade()
        {
            GridManager.Instance?.ClearGameBoard(true);
            AskForRating();
        }

        /// <summary>Once per settings store, for players past level 3: a request to rate the game.</summary>
        private static void AskForRating()
        {
            if (Settings.HasKey(RateUsAskedKey) || (SaveUtils.Data?.Level ?? 0) <= 3) return;
            var prompt = Prompt.TriggerPrompt("rateUs", "rateUsContent", "");
            Settings.SetInt(RateUsAskedKey, 0);
            Settings.Save();
            if (prompt is null) return;
            prompt.ConfirmButton?.OnClick.AddListener(() =>
            {
                OpenStorePage();
                prompt.DoneWithPrompt();
            });
            prompt.CancelButton?.OnClick.AddListener(prompt.DoneWithPrompt);
        }

        /// <summary>The game's page in the store, through the system's link opener.</summary>
        private static void OpenStorePage()
        {
            var store = EngineRuntime.Current.Resources.Load<StoreSettings>(StoreSettingsPath);
            if (store is null || string.IsNullOrEmpty(store.StoreId))
            {
                Log.Warning("No store page is set for the game");
                return;
            }
            EngineRuntime.Current.Links.Open("market://details?id=" + Uri.EscapeDataString(store.StoreId));
        }
    }

    /// <summary>Where the game stands in the application store.</summary>
    public sealed class StoreSettings : GenericSettings
    {
        public string StoreId = "";
    }
}
