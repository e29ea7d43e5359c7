using System.Collections;
using System.Numerics;
using Pebbleworth.Engine;

namespace GameUI
{
    /// <summary>
    /// The in-game display over the board. It owns the run's years (every part of the game adds them through
    /// <see cref="AddScore"/>) and is the one place animal currency is earned. It shows the years, the best
    /// score and the currency with timed fades and "+n" pop-ups, pulses the years as they rise, resets itself at
    /// every game start, raises and saves the best score once the tutorial is done, and runs the tutorial's
    /// years count-up. Its two buttons open the pause menu and photo mode.
    /// </summary>
    public sealed class GameplayUI : Menu
    {
        public const string TemplatePath = "Templates/UI/GameplayUI";

        /// <summary>Where a counter's "+n" appears, below and left of it (screen pixels).</summary>
        public static readonly Vector3 MoveDownPointPopup = new(50f, 300f, 0f);

        public static GameplayUI? Instance { get; private set; }

        public static bool Exists => Instance.IsAlive();

        /// <summary>The in-game display of the interface, if it is built.</summary>
        public static GameplayUI? Current => Instance.IsAlive() ? Instance : Binder.Instance.GameplayUI as GameplayUI;

        /// <summary>The years of the current run; 0 at every game start.</summary>
        public int YearsScore;

        public float StartFontSize;
        public float MaxFontSize;

        public float OnStartWaitXBeforeUI = 3f;
        public float StayYearsText = 3f;
        public float FadeInTimer = 0.5f;
        public float FadeOutTimer = 0.5f;
        public float FadeInTimerTutorial = 1f;
        public float FadeOutTimerTutorial = 1f;
        public float OnscreenTimerTutorial = 3f;
        public float WaitBeforeShowingNormalYearsScore = 2f;

        public GameObject? ScreenshotButton;
        public CanvasGroup? FinalYearsAlphaGroup;
        public CanvasGroup? AnimalCurrencyAlphaGroup;
        public Text? YearsScoreText;
        public Text? YearsHighScoreText;
        public Text? AnimalCurrencyText;
        public Text? TutorialYearsCountup;

        private GridManager.StartGame? _onStartGame;

        // ---- creation and game start ---------------------------------------------------------------

        public override void OnAwake()
        {
            Instance = this;
            _onStartGame ??= SetupGameplayUI;
            GridManager.StartTheGame -= _onStartGame;
            GridManager.StartTheGame += _onStartGame;
        }

        protected override void OnDestroy()
        {
            if (_onStartGame is not null) GridManager.StartTheGame -= _onStartGame;
            if (Instance == this) Instance = null;
            if (Binder.Instance.GameplayUI == this) Binder.Instance.GameplayUI = null;
        }

        public override void PreShow()
        {
            base.PreShow();
            VirtualCameraManager.SwitchCam(VirtualCameraManager.Cameras.Game);
        }

        /// <summary>The reset at every game start (the tutorial's too).</summary>
        public void SetupGameplayUI()
        {
            ScreenshotButton.SetActiveSafe(!TutorialManager.IsRunning);
            if (SeasonPopups.Exists) SeasonPopups.Instance!.NewGame();

            YearsScore = 0;
            QuestManager.ResetNonPersistentQuests();

            MenuText.Set(YearsScoreText, "YearsScoreFormat", MenuText.Number(YearsScore));
            var data = SaveUtils.Data;
            if (YearsHighScoreText.IsAlive())
                MenuText.Set(YearsHighScoreText, "HighScoreFormat", MenuText.Number(data?.YearsHighScore ?? 0));
            MenuText.Set(AnimalCurrencyText, "empty", MenuText.Number(data?.AnimalCurrency ?? 0));

            FadeCurrencyInAndOut();

            if (YearsScoreText.IsAlive())
            {
                StartFontSize = YearsScoreText!.FontSize;
                MaxFontSize = MathF.Ceiling(StartFontSize * 1.33f);
            }

            HideYearsScore(0f, true, 0);

            var tutorialDone = Settings.HasKey("runTutorial");
            if (tutorialDone)
            {
                ShowYearsScore(0.5f, false, 5);
                if (YearsHighScoreText.IsAlive())
                {
                    var best = YearsHighScoreText!;
                    Tweens.Kill(best);
                    FadeText(best, 1f, 0.5f, 5f);
                    FadeText(best, 0f, 0.5f, 11f);
                }
                Scheduler.Run(ShowQuestPanelLater());
            }
            Scheduler.Run(ShowYearsAfterTenSeconds());
        }

        private static void FadeText(Text text, float alpha, float duration, float delay) =>
            Tweens.To(() => text.Color.A, a => text.Color = text.Color.WithAlpha(a), alpha, duration)
                  .SetDelay(delay).SetId(text).SetTarget(text);

        private IEnumerator ShowQuestPanelLater()
        {
            yield return new WaitForSeconds(OnStartWaitXBeforeUI);
            QuestProgressUI.UpdateQuestText();
        }

        private IEnumerator ShowYearsAfterTenSeconds()
        {
            yield return new WaitForSeconds(10f);
            if (Settings.HasKey("runTutorial")) ShowYearsScore(0f, true, 0);
        }

        /// <summary>Fades the currency counter in, holds it, then fades it out; a new call starts the chain again.</summary>
        private void FadeCurrencyInAndOut()
        {
            var group = AnimalCurrencyAlphaGroup;
            if (!group.IsAlive()) return;
            Tweens.Kill(group!.InstanceId);
            Tweens.To(() => group.Alpha, a => group.Alpha = a, 1f, FadeInTimer).SetId(group.InstanceId).SetTarget(group)
                  .OnComplete(_fadeCurrencyOut ??= FadeCurrencyOut);
        }

        private Action? _fadeCurrencyOut;

        private void FadeCurrencyOut()
        {
            var group = AnimalCurrencyAlphaGroup;
            if (!group.IsAlive()) return;
            Tweens.To(() => group!.Alpha, a => group!.Alpha = a, 0f, FadeOutTimer).SetDelay(StayYearsText)
                  .SetId(group!.InstanceId).SetTarget(group);
        }

        public void ShowYearsScore(float timer, bool instant, int delay) => FadeYears(1f, timer, instant, delay);

        public void HideYearsScore(float timer, bool instant, int delay) => FadeYears(0f, timer, instant, delay);

        private void FadeYears(float alpha, float timer, bool instant, int delay)
        {
            var group = FinalYearsAlphaGroup;
            if (!group.IsAlive()) return;
            if (instant)
            {
                group!.Alpha = alpha;
                return;
            }
            group!.SetActiveSafe(true);
            YearsScoreText.SetActiveSafe(true);
            if (YearsScoreText.IsAlive()) YearsScoreText!.FontSize = StartFontSize;
            var g = group!;
            var fade = Tweens.To(() => g.Alpha, a => g.Alpha = a, alpha, timer).SetTarget(g);
            if (delay > 0) fade.SetDelay(delay);
        }

        // ---- years and currency ------------------------------------------------------------------

        /// <summary>Adds years to the run, shows them with a pop-up and a pulse, and once the tutorial is done
        /// raises and saves the best score.</summary>
        public void AddScore(int scoreToAdd)
        {
            YearsScore = PWExtensions.AddSaturated(YearsScore, scoreToAdd);
            QuestManager.UpdateQuestProgress(QuestTypes.YearsScoreReached, scoreToAdd);
            MenuText.Set(YearsScoreText, "YearsScoreFormat", MenuText.Number(YearsScore));

            if (YearsScoreText.IsAlive())
            {
                var years = YearsScoreText!;
                ShowPointAdd(years.Transform.Position - MoveDownPointPopup, "+" + MenuText.Number(scoreToAdd), 1f);
                Tweens.Kill(years);
                years.FontSize = MaxFontSize;
                Tweens.To(() => years.FontSize, v => years.FontSize = v, StartFontSize, 0.2f).SetId(years).SetTarget(years);
            }

            if (!Settings.HasKey("runTutorial")) return;
            // Only years earned in a running game count toward the best: the title menu's passing seasons do not.
            if (GridManager.Instance is not { GameRunning: true } || TimeOfDayManager.InMainMenu) return;
            var data = SaveUtils.Data;
            if (data is null || data.YearsHighScore >= YearsScore) return;
            data.YearsHighScore = YearsScore;
            SaveUtils.Save();
        }

        /// <summary>Adds animal currency to the save record and saves at once (also during the tutorial).</summary>
        public void AddAnimalCurrency(int amountToAdd)
        {
            var data = SaveUtils.Data;
            if (data is null) return;
            data.AnimalCurrency = PWExtensions.AddSaturated(data.AnimalCurrency, amountToAdd);
            SaveUtils.Save();
            MenuText.Set(AnimalCurrencyText, "empty", MenuText.Number(data.AnimalCurrency));
            if (AnimalCurrencyText.IsAlive())
                ShowPointAdd(AnimalCurrencyText!.Transform.Position - MoveDownPointPopup, "+" + MenuText.Number(amountToAdd), 1f);
            FadeCurrencyInAndOut();
        }

        /// <summary>
        /// One "+n" at a point of the screen, taken from the world-space overlay's pool of text pop-ups: it rises by
        /// the overlay's raise height and fades with its ease over its fade time, then gives itself back. With no
        /// overlay the pop-up is skipped (logged) and the gain itself goes on.
        /// </summary>
        public void ShowPointAdd(Vector3 position, string text, float scale)
        {
            WorldSpaceUI overlay;
            try
            {
                overlay = WorldSpaceUI.Instance;
            }
            catch (InvalidOperationException e)
            {
                Log.Error(e.Message);
                return;
            }
            if (overlay.PointObjects.Count == 0) overlay.RepoolWorldPointPopup();
            var popup = overlay.PointObjects.Dequeue();
            popup.GameObject.SetActive(true);
            popup.Show(overlay, new Vector2(position.X, position.Y), scale, text, overlay.PointTextColor);
        }

        // ---- the tutorial's count-up ---------------------------------------------------------------

        public IEnumerator DoTutorialYearsCountup(int score, int finalScore)
        {
            var text = TutorialYearsCountup;
            if (!text.IsAlive())
            {
                Log.Error("error setting up tutorial years countup");
                yield break;
            }
            MenuText.Set(text, "YearsScoreFormat", MenuText.Number(score));
            var shown = text!;
            Tweens.To(() => shown.Color.A, a => shown.Color = shown.Color.WithAlpha(a), 1f, FadeInTimerTutorial).SetTarget(shown);
            yield return new WaitForSeconds(FadeInTimerTutorial);
            yield return shown.DoTextCountUp("YearsScoreFormat", score, finalScore, 1);
            yield return new WaitForSeconds(OnscreenTimerTutorial);
            Tweens.To(() => shown.Color.A, a => shown.Color = shown.Color.WithAlpha(a), 0f, FadeOutTimerTutorial).SetTarget(shown);
            yield return new WaitForSeconds(WaitBeforeShowingNormalYearsScore);
            ShowYearsScore(0.5f, false, 0);
        }

        // ---- buttons -------------------------------------------------------------------------------

        public void _GoToPause() => MenuManager.Instance?.SwitchToMenu(MenuDatabase.MenuTypes.Pause);

        public void _GoToScreenshot() => MenuManager.Instance?.SwitchToMenu(MenuDatabase.MenuTypes.Screenshot);
    }
}
