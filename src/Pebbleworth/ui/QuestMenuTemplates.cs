/*
 * Builds the widget trees of two menus and one panel in code and hands their live parts to the
 * components that run them. Register gives the registry a builder for each menu under that menu's
 * template path, while AddQuestPanel is called directly with the parent it should fill. The
 * builders create each object under its parent, store the texts, images and canvas groups in the
 * component's fields, and attach its methods to the buttons. Dynamic texts start empty and stars
 * start in one colour, so what the player reads depends on the component filling those fields
 * later. No state is kept here between calls.
 */
using System.Numerics;
using Pebbleworth.Engine;

namespace GameUI
{
    /// <summary>The quests menu, the game-over menu and the in-game quest panel, built in code.</summary>
    public static class QuestMenuTemplates
    {
        /// <summary>
        /// Passes the builders as delegates, so the registry supplies the parent when it calls one.
        /// A path and its builder must stay paired, because each builder attaches the component of
        /// the menu whose path it is listed under.
        /// </summary>
        public static void Register(TemplateRegistry templates)
        {
            templates.Register(QuestsMenu.TemplatePath, BuildQuestsMenu);
            templates.Register(GameoverMenu.TemplatePath, BuildGameoverMenu);
        }

        // ---- the quest list the three displays share ------------------------------------------------------

        /// <summary>Three quest rows stacked down from the top of <paramref name="parent"/>, each a wrapped line; with
        /// <paramref name="stars"/>, a star before each line, and the line starts after it.</summary>
        private static (Text?[] Lines, Image?[] Stars) QuestRows(Transform parent, float top, float width, float rowHeight, float textSize, bool stars = true)
        {
            // The right inset of each line, and the left one too when there is no star.
            const float margin = 30f;
            var lines = new Text?[3];
            // Without stars the caller gets an empty array, not null and not three nulls, so its
            // length must be checked before it is indexed beside the lines.
            var icons = stars ? new Image?[3] : Array.Empty<Image?>();
            for (var i = 0; i < 3; i++)
            {
                // Offsets are negative downwards from the parent's top edge, with 24 units between
                // rows. With top -230 and height 210, the rows start at -230, -464 and -698, and
                // the last one ends at -908. Whatever a caller places below must start lower than
                // that.
                var row = MenuLayout.Card_(parent, "Quest" + (i + 1), UIPlacement.At(new Vector2(0.5f, 1f), new Vector2(0f, top - i * (rowHeight + 24f)), new Vector2(width, rowHeight), new Vector2(0.5f, 1f)),
                    MenuLayout.Cream);
                // Lets a tap on the row reach what lies behind it, such as the game-over menu's
                // full-screen tap area.
                row.RaycastTarget = false;
                var start = margin;
                if (stars)
                {
                    var star = UIFactory.CreateImage(row.Transform, "Star", MenuLayout.Clay, UIPlacement.At(new Vector2(0f, 0.5f), new Vector2(34f, 0f), new Vector2(90f, 90f), new Vector2(0f, 0.5f)), UISprites.Star);
                    star.RaycastTarget = false;
                    icons[i] = star;
                    // The star covers 34 to 124 from the row's left edge, which leaves a gap of 26
                    // before the text. Change this together with the star's offset or size.
                    start = 150f;
                }
                var line = UIFactory.CreateText(row.Transform, "QuestText", "", textSize, MenuLayout.Bark, UIPlacement.Stretch(start, 10f, margin, 10f), TextAnchor.MiddleLeft);
                line.Wrap = true;
                // Lines and stars are filled by the same index, so entry i of both belongs to the
                // row named "Quest" plus i + 1.
                lines[i] = line;
            }
            return (lines, icons);
        }

        /// <summary>A level badge: the player's level in a round disc.</summary>
        private static Text LevelBadge(Transform parent, UIPlacement placement)
        {
            var disc = UIFactory.CreateImage(parent, "LevelBadge", MenuLayout.Moss, placement, UISprites.Circle);
            disc.RaycastTarget = false;
            // Only the text is returned, since the level is all that changes; the disc stays
            // reachable as its parent.
            return UIFactory.CreateText(disc.Transform, "LevelText", "", 78f, Color.White, UIPlacement.Stretch(), font: "bold");
        }

        /// <summary>The reward line: a flower and the currency the level's quests pay.</summary>
        private static Text RewardRow(Transform parent, UIPlacement placement)
        {
            var band = MenuLayout.Card_(parent, "Reward", placement, MenuLayout.Clay);
            band.RaycastTarget = false;
            // The right inset of 300 ends the label short of the flower, whose box spans 165 to
            // 235 from the band's right edge.
            MenuLayout.Label(band.Transform, "RewardLabel", "Reward", 48f, Color.White, UIPlacement.Stretch(40f, 0f, 300f, 0f), TextAnchor.MiddleLeft);
            var flower = UIFactory.CreateImage(band.Transform, "Flower", MenuLayout.Cream, UIPlacement.At(new Vector2(1f, 0.5f), new Vector2(-200f, 0f), new Vector2(70f, 70f), new Vector2(0.5f)), UISprites.Star);
            flower.RaycastTarget = false;
            // Anchored and aligned right, so a longer amount grows left, towards the flower, and
            // its last digit stays 40 from the edge.
            return UIFactory.CreateText(band.Transform, "RewardText", "", 62f, Color.White,
                UIPlacement.At(new Vector2(1f, 0.5f), new Vector2(-40f, 0f), new Vector2(140f, 90f), new Vector2(1f, 0.5f)), TextAnchor.MiddleRight, "bold");
        }

        /// <summary>A text drawn through a binder, so that the menu sets only its arguments.</summary>
        private static TextUpdater Bound(Text text, string key)
        {
            // The binder sits on the same object as the text it drives, so the two are destroyed
            // together.
            var binder = text.AddComponent<TextUpdater>();
            binder.TextObj = text;
            binder.StringKeyRef = key;
            return binder;
        }

        // ---- the quests menu -------------------------------------------------------------------------------

        private static GameObject BuildQuestsMenu(Transform? parent)
        {
            var menu = MenuLayout.NewMenu<QuestsMenu>("QuestsMenu", parent, out var safe);
            MenuLayout.Backdrop(menu, "Shade", MenuLayout.Night.WithAlpha(0.55f), true);
            // The card goes under the safe area while the shade goes on the menu itself, so only
            // the card follows the safe area's bounds.
            var card = MenuLayout.Card_(safe.Transform, "Card", UIPlacement.Centered(new Vector2(940f, 1300f), new Vector2(0f, 20f)));
            var t = card.Transform;

            MenuLayout.Label(t, "Title", "Quest", 84f, MenuLayout.Bark, UIPlacement.At(new Vector2(0f, 1f), new Vector2(60f, -50f), new Vector2(560f, 130f), new Vector2(0f, 1f)),
                TextAnchor.MiddleLeft, "bold");
            menu.LevelText = LevelBadge(t, UIPlacement.At(new Vector2(1f, 1f), new Vector2(-60f, -40f), new Vector2(150f, 150f), new Vector2(1f, 1f)));

            // The rows end at -908 and the reward band runs from -960 to -1080. The button,
            // centred 100 above the bottom of the 1300-high card, has its top at -1135. A taller
            // row or a fourth one would run into the band.
            var (lines, stars) = QuestRows(t, -230f, 840f, 210f, 46f);
            menu.QuestTexts = lines;
            menu.QuestStars = stars;
            menu._rewardText = RewardRow(t, UIPlacement.At(new Vector2(0.5f, 1f), new Vector2(0f, -960f), new Vector2(840f, 120f), new Vector2(0.5f, 1f)));

            MenuLayout.Button(t, "BackButton", "ok", UIPlacement.At(new Vector2(0.5f, 0f), new Vector2(0f, 100f), new Vector2(480f, 130f), new Vector2(0.5f)),
                MenuLayout.Moss, menu.CloseMenu, 58f);

            // Kept last, so that anything activation sets off finds the references above already
            // assigned.
            menu.GameObject.SetActive(true);
            return menu.GameObject;
        }

        // ---- the game-over menu ----------------------------------------------------------------------------

        private static GameObject BuildGameoverMenu(Transform? parent)
        {
            var menu = MenuLayout.NewMenu<GameoverMenu>("GameoverMenu", parent, out var safe);
            MenuLayout.Backdrop(menu, "Shade", MenuLayout.Night.WithAlpha(0.45f), true);
            var t = safe.Transform;

            MenuLayout.Label(t, "Title", "Gameover", 110f, MenuLayout.Cream, UIPlacement.At(new Vector2(0.5f, 1f), new Vector2(0f, -150f), new Vector2(1000f, 160f), new Vector2(0.5f, 1f)),
                font: "bold");

            // Everywhere that is not a button: tap to go on. Drawn first, so the pages' buttons sit above it.
            var tapGroup = UIFactory.CreateRect(t, "TapToContinue", UIPlacement.Stretch());
            // Each stage of this menu has its own canvas group, so the menu can show, hide or
            // block one without touching the others. No group's starting alpha is set here; that
            // is left to the menu.
            menu._tapToContinueGroup = tapGroup.AddComponent<CanvasGroup>();
            // Fully transparent but still a raycast target, unlike the decorative images: this is
            // the surface that catches the taps.
            var tapArea = UIFactory.CreateImage(tapGroup.Transform, "TapArea", Color.White.WithAlpha(0f), UIPlacement.Stretch());
            var tap = tapArea.AddComponent<SuperButton>();
            tap.TargetGraphic = tapArea;
            tap.OnClick.AddListener(menu._TapScreen);
            MenuLayout.Label(tapGroup.Transform, "TapToContinueText", "TapToContinue", 56f, MenuLayout.Cream,
                UIPlacement.At(new Vector2(0.5f, 0f), new Vector2(0f, 150f), new Vector2(900f, 90f), new Vector2(0.5f)));

            // The score page: this run, the best, the currency.
            var score = MenuLayout.Card_(t, "Score", UIPlacement.At(new Vector2(0.5f, 1f), new Vector2(0f, -360f), new Vector2(920f, 620f), new Vector2(0.5f, 1f)));
            score.RaycastTarget = false;
            menu._scoreGroup = score.AddComponent<CanvasGroup>();
            MenuLayout.Label(score.Transform, "ScoreLabel", "Score", 52f, MenuLayout.Bark.WithAlpha(0.75f), UIPlacement.Row(1f, -40f, 80f));
            // From the top of the 620-high card the label takes 40 to 120, this text 130 to 330
            // and the high score 350 to 430. The currency band starts at 470, so two wrapped lines
            // have to fit in these 200 units.
            var scoreText = UIFactory.CreateText(score.Transform, "ScoreText", "", 76f, MenuLayout.Bark, UIPlacement.Row(1f, -130f, 200f, 40f, 40f), font: "bold");
            scoreText.Wrap = true;
            menu.ScoreText = Bound(scoreText, "Gameoveryearformat");
            menu.HighScoreText = Bound(UIFactory.CreateText(score.Transform, "HighScoreText", "", 52f, MenuLayout.Moss, UIPlacement.Row(1f, -350f, 80f)), "HighScoreFormat");
            var wisps = MenuLayout.Card_(score.Transform, "Wisps", UIPlacement.At(new Vector2(0.5f, 0f), new Vector2(0f, 40f), new Vector2(360f, 110f), new Vector2(0.5f, 0f)), MenuLayout.Clay);
            wisps.RaycastTarget = false;
            UIFactory.CreateImage(wisps.Transform, "Flower", MenuLayout.Cream, UIPlacement.At(new Vector2(0f, 0.5f), new Vector2(30f, 0f), new Vector2(70f, 70f), new Vector2(0f, 0.5f)), UISprites.Star)
                .RaycastTarget = false;
            // The left inset of 110 clears the flower, which covers 30 to 100.
            menu.WispScoreText = Bound(UIFactory.CreateText(wisps.Transform, "WispScoreText", "", 62f, Color.White, UIPlacement.Stretch(110f, 0f, 20f, 0f), font: "bold"), "empty");

            // The quest page: the level, the three quests, the reward.
            var quests = MenuLayout.Card_(t, "Quests", UIPlacement.At(new Vector2(0.5f, 1f), new Vector2(0f, -360f), new Vector2(920f, 1100f), new Vector2(0.5f, 1f)));
            quests.RaycastTarget = false;
            menu._questGroup = quests.AddComponent<CanvasGroup>();
            MenuLayout.Label(quests.Transform, "QuestTitle", "Quest", 76f, MenuLayout.Bark, UIPlacement.At(new Vector2(0f, 1f), new Vector2(60f, -40f), new Vector2(560f, 120f), new Vector2(0f, 1f)),
                TextAnchor.MiddleLeft, "bold");
            menu.LevelText = LevelBadge(quests.Transform, UIPlacement.At(new Vector2(1f, 1f), new Vector2(-50f, -30f), new Vector2(140f, 140f), new Vector2(1f, 1f)));
            // These rows end at -858, and the reward band starts at -900.
            var (lines, stars) = QuestRows(quests.Transform, -210f, 830f, 200f, 44f);
            menu.QuestTexts = lines;
            menu.QuestStars = stars;
            menu._rewardText = RewardRow(quests.Transform, UIPlacement.At(new Vector2(0.5f, 1f), new Vector2(0f, -900f), new Vector2(830f, 120f), new Vector2(0.5f, 1f)));

            // The way on: another game, the quests again, the title.
            var again = UIFactory.CreateRect(t, "PlayAgain", UIPlacement.At(new Vector2(0.5f, 0f), new Vector2(0f, 200f), new Vector2(920f, 640f), new Vector2(0.5f, 0f)));
            menu._playAgainGroup = again.AddComponent<CanvasGroup>();
            MenuLayout.Button(again.Transform, "ReplayButton", "Playagain", UIPlacement.At(new Vector2(0.5f, 1f), new Vector2(0f, -20f), new Vector2(680f, 190f), new Vector2(0.5f, 1f)),
                MenuLayout.Moss, menu._GotoReplay, 76f);
            // Centres at -180 and 180 with a width of 330 leave a gap of 30 between this button
            // and the next, and the pair spans 690, close to the 680 of the replay button above.
            MenuLayout.Button(again.Transform, "QuestsButton", "Quest", UIPlacement.At(new Vector2(0.5f, 1f), new Vector2(-180f, -270f), new Vector2(330f, 140f), new Vector2(0.5f, 1f)),
                MenuLayout.Sky, menu._GotoQuests, 50f);
            MenuLayout.Button(again.Transform, "MenuButton", "Mainmenu", UIPlacement.At(new Vector2(0.5f, 1f), new Vector2(180f, -270f), new Vector2(330f, 140f), new Vector2(0.5f, 1f)),
                MenuLayout.Bark, menu._GotoMenu, 46f);

            menu.GameObject.SetActive(true);
            return menu.GameObject;
        }

        // ---- the in-game quest panel -----------------------------------------------------------------------

        /// <summary>The quest panel of the in-game display, hidden until a quest is completed.</summary>
        public static QuestProgressUI AddQuestPanel(Transform parent)
        {
            var panel = MenuLayout.Card_(parent, "QuestProgress", UIPlacement.At(new Vector2(0.5f, 1f), new Vector2(0f, -470f), new Vector2(900f, 560f), new Vector2(0.5f, 1f)),
                MenuLayout.Card.WithAlpha(0.92f));
            panel.RaycastTarget = false;
            var group = panel.AddComponent<CanvasGroup>();
            // Hidden by its canvas group instead of being deactivated, so the component on it
            // stays active. Blocking is turned off as well, because alpha alone would leave an
            // unseen panel catching touches meant for the game.
            group.Alpha = 0f;
            group.BlocksRaycasts = false;
            group.Interactable = false;
            var ui = panel.AddComponent<QuestProgressUI>();
            ui.m_questProgressCanvasGroup = group;
            MenuLayout.Label(panel.Transform, "Title", "Quest", 56f, MenuLayout.Bark, UIPlacement.Row(1f, -20f, 90f), font: "bold");
            // The panel shows the lines alone: no star, and no room kept for one.
            var (lines, _) = QuestRows(panel.Transform, -120f, 840f, 120f, 38f, stars: false);
            // The three rows end at -528 inside the 560-high panel, which leaves 32 below them.
            ui.QuestTexts = lines;
            return ui;
        }
    }
}
