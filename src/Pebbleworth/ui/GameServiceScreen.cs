/*
 * Shows one of two lists, best runs or animal achievements, on a single card whose fixed set of
 * rows is reused for both. Build lays out the hidden hierarchy once and stores its parts in the
 * component's fields; Create instantiates that template, so Register has to have run first. Each
 * show method calls Open, which records the screen, activates the object and sets the title, then
 * fills or hides every row and settles the empty notice. Close undoes only the state and the
 * activation, so old row contents remain until the next show method overwrites or hides them.
 */
using System.Numerics;
using Pebbleworth.Engine;

namespace GameUI
{
    /// <summary>
    /// The screens of the game service kept on this machine, drawn by the game over its menus (below the
    /// question dialog): the leaderboard, the player's best runs highest first, or the achievements, one row
    /// per animal with whether it is unlocked. It closes with its button or the back key.
    /// </summary>
    public sealed class GameServiceScreen : Component
    {
        public const string TemplatePath = "Templates/UI/GameServiceScreen";
        public const int SortingOrder = 9000;
        /// <summary>
        /// Sizes the row arrays and the loops that build and fill them; entries past it are not
        /// shown. Twelve rows fit the card: the last starts at 210 + 11 * 108 = 1398 and ends at
        /// 1494, while the button begins at 1700 - 50 - 120 = 1530. A thirteenth would end at 1602
        /// and overlap it.
        /// </summary>
        public const int Rows = 12;

        public Canvas? Canvas;
        public Text? TitleText;
        public Text? EmptyText;
        /// <summary>
        /// The four row arrays run in parallel: index i in each belongs to the same row, and Build
        /// fills them together.
        /// </summary>
        public GameObject?[] RowObjects = new GameObject?[Rows];
        public Text?[] RowNames = new Text?[Rows];
        public Text?[] RowValues = new Text?[Rows];
        public Image?[] RowMarks = new Image?[Rows];
        public Button? CloseButton;

        public Color UnlockedColour = MenuLayout.Clay;
        public Color LockedColour = MenuLayout.Bark.WithAlpha(0.25f);

        /// <summary>Which screen is up, if any.</summary>
        public enum Shown { None, Leaderboard, Achievements }

        public Shown Showing { get; private set; }

        /// <summary>
        /// Both conditions count, because the object can be deactivated without going through
        /// Close, which leaves Showing at its last value.
        /// </summary>
        public bool IsOpen => Showing != Shown.None && GameObject.ActiveSelf;

        /// <summary>Builds the screen from its template under <paramref name="parent"/>, closed.</summary>
        public static GameServiceScreen Create(Transform parent)
        {
            var go = EngineRuntime.Current.Templates.Instantiate(TemplatePath, parent)
                     ?? throw new InvalidOperationException("No template at " + TemplatePath);
            var screen = go.GetComponent<GameServiceScreen>()!;
            screen.Close();
            return screen;
        }

        /// <summary>The best runs, highest first, as years.</summary>
        public void ShowLeaderboard(IReadOnlyList<long> scores)
        {
            Open(Shown.Leaderboard, "Leaderboards");
            // The list is taken as already sorted: row i simply shows scores[i] with rank i + 1.
            var count = Math.Min(scores.Count, Rows);
            for (var i = 0; i < Rows; i++)
            {
                // Rows past the count are switched off, since an earlier showing may have left
                // them active.
                RowObjects[i].SetActiveSafe(i < count);
                if (i >= count) continue;
                MenuText.Set(RowNames[i], "empty", MenuText.Number(i + 1));
                // Scores are long but the number is formatted from an int, so clamping precedes
                // the cast: 3,000,000,000 shows as 2,147,483,647 instead of wrapping to a
                // negative.
                MenuText.Set(RowValues[i], "Yearsscoreformat", MenuText.Number((int)Math.Clamp(scores[i], int.MinValue, int.MaxValue)));
                if (RowMarks[i].IsAlive()) RowMarks[i]!.Color = i == 0 ? UnlockedColour : LockedColour;
            }
            ShowEmpty(count == 0, "Leaderboardempty");
        }

        /// <summary>One row per animal with an achievement, in the table's order.</summary>
        public void ShowAchievements(LocalGameService service)
        {
            Open(Shown.Achievements, "Achievements");
            var i = 0;
            foreach (var (animal, id) in GameLogic.SocialFeatureManager.AnimalAchievements)
            {
                if (i >= Rows) break;
                var unlocked = service.IsUnlocked(id);
                RowObjects[i].SetActiveSafe(true);
                // The text key is built from the enum name, lowercased without regard to the
                // device's culture, so renaming an animal changes the key it looks up.
                MenuText.Set(RowNames[i], "Animal" + animal.ToString().ToLowerInvariant());
                MenuText.Set(RowValues[i], unlocked ? "Achievementunlocked" : "Achievementlocked");
                if (RowMarks[i].IsAlive()) RowMarks[i]!.Color = unlocked ? UnlockedColour : LockedColour;
                i++;
            }
            // Carries on from where the filling loop stopped: with 9 animals, rows 9 to 11 are
            // hidden.
            for (; i < Rows; i++) RowObjects[i].SetActiveSafe(false);
            // Clears the notice an empty leaderboard may have left; the key is not read when the
            // first argument is false.
            ShowEmpty(false, "");
        }

        public void Close()
        {
            Showing = Shown.None;
            GameObject.SetActive(false);
        }

        private void Open(Shown which, string titleKey)
        {
            Showing = which;
            GameObject.SetActive(true);
            if (Canvas.IsAlive()) Canvas!.SortingOrder = SortingOrder;
            MenuText.Set(TitleText, titleKey);
        }

        private void ShowEmpty(bool empty, string key)
        {
            EmptyText.SetActiveSafe(empty);
            if (empty) MenuText.Set(EmptyText, key);
        }

        // ---- the template ----------------------------------------------------------------------------------

        public static void Register(TemplateRegistry templates) => templates.Register(TemplatePath, Build);

        private static GameObject Build(Transform? parent)
        {
            var canvas = UIFactory.CreateCanvas("GameServiceScreen", SortingOrder, MenuLayout.Reference);
            var go = canvas.GameObject;
            // Nothing later in the build switches the object on again, so the template comes out
            // hidden and only Open shows it.
            go.SetActive(false);
            if (parent is not null) go.Transform.SetParent(parent, false);
            canvas.Scaler!.ScaleMode = CanvasScaleMode.Expand;
            go.AddComponent<GraphicRaycaster>();
            var screen = go.AddComponent<GameServiceScreen>();
            screen.Canvas = canvas;

            var shade = UIFactory.CreateImage(go.Transform, "Shade", MenuLayout.Night.WithAlpha(0.6f), UIPlacement.Stretch());
            // The full-canvas shade takes presses that land outside the card.
            shade.RaycastTarget = true;
            var safe = UIFactory.CreateRect(go.Transform, "Safe", UIPlacement.Centered(MenuLayout.Reference));
            var card = MenuLayout.Card_(safe.Transform, "Card", UIPlacement.Centered(new Vector2(920f, 1700f)));
            var t = card.Transform;
            screen.TitleText = MenuLayout.Label(t, "Title", "", 80f, MenuLayout.Bark, UIPlacement.Row(1f, -50f, 130f), font: "Comfortaa-Bold");
            screen.EmptyText = MenuLayout.Label(t, "Empty", "", 46f, MenuLayout.Bark.WithAlpha(0.75f), UIPlacement.Centered(new Vector2(760f, 300f)));
            screen.EmptyText.Wrap = true;

            for (var i = 0; i < Rows; i++)
            {
                // Rows hang from the card's top edge, 108 apart and 96 high, which leaves a gap of
                // 12 between them.
                var row = UIFactory.CreateRect(t, "Row" + (i + 1),
                    UIPlacement.At(new Vector2(0.5f, 1f), new Vector2(0f, -210f - i * 108f), new Vector2(820f, 96f), new Vector2(0.5f, 1f)));
                screen.RowObjects[i] = row.GameObject;
                var mark = UIFactory.CreateImage(row.Transform, "Mark", MenuLayout.Clay, UIPlacement.At(new Vector2(0f, 0.5f), new Vector2(10f, 0f), new Vector2(70f, 70f), new Vector2(0f, 0.5f)), UISprites.Star);
                mark.RaycastTarget = false;
                screen.RowMarks[i] = mark;
                screen.RowNames[i] = MenuLayout.Label(row.Transform, "Name", "", 46f, MenuLayout.Bark,
                    UIPlacement.Stretch(110f, 0f, 330f, 0f), TextAnchor.MiddleLeft);
                screen.RowValues[i] = MenuLayout.Label(row.Transform, "Value", "", 46f, MenuLayout.Bark,
                    UIPlacement.At(new Vector2(1f, 0.5f), new Vector2(0f, 0f), new Vector2(330f, 96f), new Vector2(1f, 0.5f)), TextAnchor.MiddleRight, "Comfortaa-Bold");
            }

            screen.CloseButton = MenuLayout.Button(t, "CloseButton", "Ok", UIPlacement.At(new Vector2(0.5f, 0f), new Vector2(0f, 50f), new Vector2(420f, 120f), new Vector2(0.5f, 0f)),
                MenuLayout.Bark, screen.Close, 56f);
            return go;
        }
    }
}
