using System.Globalization;
using System.Numerics;
using Pebbleworth.Engine;

namespace GameUI
{
    /// <summary>
    /// The in-game display as far as play needs it today: it keeps the run's years (reset at every game start)
    /// and pays animal currency into the save record, and shows both in one plain line at the top of the
    /// screen. The timed fades, pop-ups and the tutorial's count-up come with the full display.
    /// </summary>
    public sealed partial class GameplayUI
    {
        public const string TemplatePath = "Templates/UI/GameplayUI";

        public Text? ScoreLine;

        private GridManager.StartGame? _onStartGame;

        /// <summary>Called once by the menu stack when it builds the display: the display becomes the one every
        /// part of the game adds years and currency through.</summary>
        public override void Initialize()
        {
            Binder.Instance.GameplayUI = this;
            _onStartGame ??= StartGame;
            GridManager.StartTheGame -= _onStartGame;
            GridManager.StartTheGame += _onStartGame;
            RefreshLine();
        }

        protected override void OnDestroy()
        {
            if (_onStartGame is not null) GridManager.StartTheGame -= _onStartGame;
            if (Binder.Instance.GameplayUI == this) Binder.Instance.GameplayUI = null;
        }

        /// <summary>A new run starts with no years.</summary>
        public void StartGame()
        {
            YearsScore = 0;
            RefreshLine();
        }

        /// <summary>Adds years to the run; reports them to the quests and, once the tutorial is done, raises and
        /// saves the best score.</summary>
        public void AddScore(int scoreToAdd)
        {
            YearsScore += scoreToAdd;
            QuestManager.UpdateQuestProgress(QuestTypes.YearsScoreReached, scoreToAdd);
            RefreshLine();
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
            data.AnimalCurrency += amountToAdd;
            SaveUtils.Save();
            RefreshLine();
        }

        /// <summary>The line as it reads now, for example "23 years · 5 currency".</summary>
        public string LineText
        {
            get
            {
                var currency = SaveUtils.Data?.AnimalCurrency ?? 0;
                return string.Format(CultureInfo.InvariantCulture, "{0} {1} \u00B7 {2} currency", YearsScore,
                    YearsScore == 1 ? "year" : "years", currency);
            }
        }

        private void RefreshLine()
        {
            if (ScoreLine is not null) ScoreLine.Value = LineText;
        }

        /// <summary>The display's template: a screen canvas with the line on a soft band at the top.</summary>
        public static GameObject BuildTemplate(Transform? parent)
        {
            var canvas = UIFactory.CreateCanvas("GameplayUI", sortingOrder: 10);
            var go = canvas.GameObject;
            go.SetActive(false);
            if (parent is not null) go.Transform.SetParent(parent, false);
            var ui = go.AddComponent<GameplayUI>();
            var band = UIFactory.CreateImage(go.Transform, "Band", GameTemplates.Cream.WithAlpha(0.82f),
                UIPlacement.At(new Vector2(0.5f, 1f), new Vector2(0f, -60f), new Vector2(760f, 110f), new Vector2(0.5f, 1f)), UISprites.Rounded);
            ui.ScoreLine = UIFactory.CreateText(band.Transform, "ScoreLine", "0 years \u00B7 0 currency", 54f, GameTemplates.Bark,
                UIPlacement.Stretch());
            go.SetActive(true);
            return go;
        }
    }
}
