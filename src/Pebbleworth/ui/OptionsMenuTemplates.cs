/*
 * Builds the object trees for the options, calendar events, credits, shop and tutorial menus and
 * connects their controls to the menu components. Register hands one builder per menu to the
 * template registry, keyed by the path the menu class declares. A builder creates its menu
 * component first, hangs a card on the area NewMenu gives out, fills the card with labels and
 * controls, and returns the active game object; the tutorial's builder stops at the bare menu.
 * Controls a menu must reach later are stored in its fields during the build, and clicks go either
 * to the menu's own methods or, through Title, to the main menu.
 */
using System.Numerics;
using Pebbleworth.Engine;

namespace GameUI
{
    /// <summary>The options menu and the menus it leads to (credits, calendar events), the shop's page and the
    /// tutorial's overlay, built in code in the look every menu shares.</summary>
    public static class OptionsMenuTemplates
    {
        /// <summary>
        /// Passes the builders as delegates, so registering creates no objects; a menu's tree comes
        /// into being when its builder is called. GameServiceScreen adds its own templates through
        /// the same registry.
        /// </summary>
        public static void Register(TemplateRegistry templates)
        {
            templates.Register(OptionsMenu.TemplatePath, BuildOptionsMenu);
            templates.Register(EventsMenu.TemplatePath, BuildEventsMenu);
            templates.Register(CreditsMenu.TemplatePath, BuildCreditsMenu);
            templates.Register(ShopMenu.TemplatePath, BuildShopMenu);
            templates.Register(TutorialUI.TemplatePath, BuildTutorialUI);
            GameServiceScreen.Register(templates);
        }

        /// <summary>
        /// Looked up again on each read. The cast gives null when the binder holds no main menu or
        /// one of another type, and callers use ?. so that a click then does nothing.
        /// </summary>
        private static MainMenu? Title => Binder.Instance.MainMenu as MainMenu;

        /// <summary>A button of a two-column grid inside a card: column 0 or 1, its top <paramref name="y"/> below the card's top.</summary>
        private static SuperButton GridButton(Transform card, string name, string key, int column, float y, Color colour, Action onClick, Color? labelColour = null) =>
            MenuLayout.Button(card, name, key, UIPlacement.At(new Vector2(0.5f, 1f), new Vector2(column == 0 ? -215f : 215f, y), new Vector2(400f, 124f), new Vector2(0.5f, 1f)),
                colour, onClick, 48f, labelColour);

        // ---- options ------------------------------------------------------------------------------------

        private static GameObject BuildOptionsMenu(Transform? parent)
        {
            // The component has to exist before the controls, because the handlers below are bound
            // to its methods and the controls are stored in its fields. The card hangs on safe,
            // while the backdrop is given the menu itself.
            var menu = MenuLayout.NewMenu<OptionsMenu>("OptionsMenu", parent, out var safe);
            MenuLayout.Backdrop(menu, "Shade", MenuLayout.Night.WithAlpha(0.45f), true);
            var card = MenuLayout.Card_(safe.Transform, "Card", UIPlacement.Centered(new Vector2(940f, 1780f)));
            var t = card.Transform;
            MenuLayout.Label(t, "Title", "Options", 84f, MenuLayout.Bark, UIPlacement.Row(1f, -40f, 120f), font: "Comfortaa-Bold");

            // AudioRows makes both sliders and both mute toggles; they are kept in the menu's
            // fields and wired here. The language button is 110 high and centred at -580, so its
            // top edge is at -525, and a taller audio block would run into it.
            var audio = MenuLayout.AudioRows(t, -230f);
            menu.m_musicSlider = audio.Music;
            menu.m_musicToggle = audio.MusicMute;
            menu.m_sfxSlider = audio.Sfx;
            menu.m_sfxToggle = audio.SfxMute;
            audio.Music.OnValueChanged.AddListener(menu.OnVolumeChangedMusic);
            audio.MusicMute.OnValueChanged.AddListener(menu.OnToggleMusic);
            audio.Sfx.OnValueChanged.AddListener(menu.OnVolumeChangedSFX);
            audio.SfxMute.OnValueChanged.AddListener(menu.OnToggleSFX);

            // The language, named in its own words.
            MenuLayout.Label(t, "LanguageLabel", "Language", 48f, MenuLayout.Bark,
                UIPlacement.At(new Vector2(0f, 1f), new Vector2(60f, -580f), new Vector2(330f, 100f), new Vector2(0f, 0.5f)), TextAnchor.MiddleLeft);
            var language = MenuLayout.Button(t, "LanguageButton", "Langname",
                UIPlacement.At(new Vector2(1f, 1f), new Vector2(-60f, -580f), new Vector2(460f, 110f), new Vector2(1f, 0.5f)), MenuLayout.Sky, menu.GotoLanguage, 48f);
            // Searches inactive children too, so the caption's updater is found whatever the
            // label's state. The menu keeps it to reach the caption after the build.
            menu.LanguageButtonTxt = language.GetComponentInChildren<TextUpdater>(includeInactive: true);

            // The grid's columns are centred at -215 and 215 and are 400 wide, so they span -415
            // to -15 and 15 to 415 with a gap of 30. A row at -670 that is 124 high ends at -794,
            // which leaves 26 before the next row at -820.
            GridButton(t, "CreditsButton", "Credits", 0, -670f, MenuLayout.Moss, menu.GotoCredits);
            // The lambda captures nothing and reads Title at the click, so the main menu need not
            // exist while this tree is being built.
            GridButton(t, "EventsButton", "Seasonaleventswitch", 1, -670f, MenuLayout.Leaf, static () => Title?.GotoEvents(), MenuLayout.Bark);
            GridButton(t, "TutorialButton", "Tutorial", 0, -820f, MenuLayout.Moss, menu.GotoTutorial);
            GridButton(t, "SupportButton", "Support", 1, -820f, MenuLayout.Leaf, menu.GotoSupport, MenuLayout.Bark);

            // The game service: sign in, and while signed in the leaderboard and the achievements.
            var service = UIFactory.CreateRect(t, "GooglePlayGroup", UIPlacement.At(new Vector2(0.5f, 1f), new Vector2(0f, -980f), new Vector2(860f, 290f), new Vector2(0.5f, 1f)));
            // The group spans -980 to -1270 on the card. Inside its 290 units the sign-in row
            // takes the top 110 and the two service buttons the bottom 110, leaving 70 between
            // them.
            menu._googlePlayGroup = service.GameObject;
            var s = service.Transform;
            MenuLayout.Label(s, "ServiceLabel", "Googleplay", 48f, MenuLayout.Bark,
                UIPlacement.At(new Vector2(0f, 1f), new Vector2(20f, -55f), new Vector2(400f, 100f), new Vector2(0f, 0.5f)), TextAnchor.MiddleLeft);
            // ConnectKey is read once, at build time. A later change of caption has to go through
            // the updater stored in SignInButtonText.
            var signIn = MenuLayout.Button(s, "SignInButton", menu.ConnectKey,
                UIPlacement.At(new Vector2(1f, 1f), new Vector2(-20f, -55f), new Vector2(400f, 110f), new Vector2(1f, 0.5f)), MenuLayout.Bark, menu.SignIn, 46f);
            menu.SignInButtonText = signIn.GetComponentInChildren<TextUpdater>(includeInactive: true);
            var leaderboard = MenuLayout.Button(s, "LeaderboardButton", "Leaderboards",
                UIPlacement.At(new Vector2(0.5f, 0f), new Vector2(-215f, 0f), new Vector2(400f, 110f), new Vector2(0.5f, 0f)), MenuLayout.Clay, menu.GotoLeaderboard, 44f);
            var achievements = MenuLayout.Button(s, "AchievementsButton", "Achievements",
                UIPlacement.At(new Vector2(0.5f, 0f), new Vector2(215f, 0f), new Vector2(400f, 110f), new Vector2(0.5f, 0f)), MenuLayout.Clay, menu.GotoAchievements, 44f);
            // Both buttons are listed as game objects, since visibility is switched on the object.
            // They start inactive and stay hidden until something activates them.
            menu.GPGPSButtons.Add(leaderboard.GameObject);
            menu.GPGPSButtons.Add(achievements.GameObject);
            leaderboard.GameObject.SetActive(false);
            achievements.GameObject.SetActive(false);

            // Another platform's service has a group of its own, never shown here.
            var other = UIFactory.CreateRect(t, "GameCenterGroup", UIPlacement.At(new Vector2(0.5f, 1f), new Vector2(0f, -980f), new Vector2(860f, 110f), new Vector2(0.5f, 1f)));
            // This group has the same top edge, -980, as the service group above, so the two would
            // overlap if both were active.
            MenuLayout.Label(other.Transform, "GameCenterLabel", "Gamecenter", 48f, MenuLayout.Bark, UIPlacement.Stretch(), TextAnchor.MiddleLeft);
            menu._otherPlatformGroup = other.GameObject;
            other.GameObject.SetActive(false);

            // The cloud switch, and the reset at the end, away from the rest.
            MenuLayout.Label(t, "CloudLabel", "Icloud", 48f, MenuLayout.Bark,
                UIPlacement.At(new Vector2(0f, 1f), new Vector2(60f, -1350f), new Vector2(500f, 100f), new Vector2(0f, 0.5f)), TextAnchor.MiddleLeft);
            var cloud = UIFactory.CreateToggle(t, "CloudToggle", UIPlacement.At(new Vector2(1f, 1f), new Vector2(-70f, -1350f), new Vector2(90f, 90f), new Vector2(1f, 0.5f)),
                false, MenuLayout.Bark.WithAlpha(0.2f), MenuLayout.Moss);
            cloud.Colors = MenuLayout.ButtonTints;
            // Added after the toggle was created with its value off, so that starting value does
            // not reach ToggleCloud.
            cloud.OnValueChanged.AddListener(menu.ToggleCloud);
            menu.m_cloudToggle = cloud;

            // The last two buttons are measured from the card's bottom, the rows above from its
            // top. With a height of 1780, this button's top edge (200 + 110) lies at -1470, 70
            // below the cloud label's lower edge at -1400; a shorter card eats into that gap.
            MenuLayout.Button(t, "ResetButton", "Resetprofile",
                UIPlacement.At(new Vector2(0.5f, 0f), new Vector2(0f, 200f), new Vector2(560f, 110f), new Vector2(0.5f, 0f)), MenuLayout.Clay, menu.GotoResetSave, 46f);
            // CloseMenu is virtual. The base version asks the menu manager for the previous menu
            // and does nothing without a manager; an override in the menu class would be what this
            // button calls.
            MenuLayout.Button(t, "BackButton", "Ok",
                UIPlacement.At(new Vector2(0.5f, 0f), new Vector2(0f, 50f), new Vector2(420f, 120f), new Vector2(0.5f, 0f)), MenuLayout.Bark, menu.CloseMenu, 56f);

            // Comes after the fields and listeners are set, so code run by this activation finds
            // them in place. Keep new controls above it.
            menu.GameObject.SetActive(true);
            return menu.GameObject;
        }

        // ---- calendar events -----------------------------------------------------------------------------

        private static GameObject BuildEventsMenu(Transform? parent)
        {
            var menu = MenuLayout.NewMenu<EventsMenu>("EventsMenu", parent, out var safe);
            MenuLayout.Backdrop(menu, "Shade", MenuLayout.Night.WithAlpha(0.45f), true);
            var card = MenuLayout.Card_(safe.Transform, "Card", UIPlacement.Centered(new Vector2(920f, 1240f)));
            var t = card.Transform;
            MenuLayout.Label(t, "Title", "Eventstitle", 76f, MenuLayout.Bark, UIPlacement.Row(1f, -40f, 120f), font: "Comfortaa-Bold");
            MenuLayout.Label(t, "Subtitle", "Eventssubtitle", 42f, MenuLayout.Bark.WithAlpha(0.75f), UIPlacement.Row(1f, -160f, 70f));

            var now = MenuLayout.Card_(t, "Now", UIPlacement.At(new Vector2(0.5f, 1f), new Vector2(0f, -260f), new Vector2(800f, 150f), new Vector2(0.5f, 1f)), MenuLayout.Leaf);
            // The card is only a background for the event's name, so it is kept from catching
            // pointer input.
            now.RaycastTarget = false;
            var name = MenuLayout.Label(now.Transform, "EventName", "", 58f, MenuLayout.Bark, UIPlacement.Stretch(20f, 0f, 20f, 0f), font: "Comfortaa-Bold");
            // The label is made with an empty key and may or may not carry an updater, so one is
            // added if missing. TextObj is set in both cases, which ties a newly added updater to
            // this label.
            menu.EventNameText = name.GetComponent<TextUpdater>() ?? name.AddComponent<TextUpdater>();
            menu.EventNameText.TextObj = name;

            var keys = new[] { "Eventcontent", "Eventcontent02", "Eventcontent03" };
            // Lines start at -450, -580 and -710, each 120 high with a gap of 10, so the last ends
            // at -830. The switch label's top edge is at -930 (260 + 50 from the bottom of a 1240
            // card); a fourth line, from -840 to -960, would overlap it.
            for (var i = 0; i < keys.Length; i++)
            {
                var line = MenuLayout.Label(t, "Content" + (i + 1), keys[i], 40f, MenuLayout.Bark,
                    UIPlacement.At(new Vector2(0.5f, 1f), new Vector2(0f, -450f - i * 130f), new Vector2(800f, 120f), new Vector2(0.5f, 1f)));
                line.Wrap = true;
            }

            MenuLayout.Label(t, "SwitchLabel", "Seasonaleventswitch", 50f, MenuLayout.Bark,
                UIPlacement.At(new Vector2(0f, 0f), new Vector2(70f, 260f), new Vector2(560f, 100f), new Vector2(0f, 0.5f)), TextAnchor.MiddleLeft);
            var toggle = UIFactory.CreateToggle(t, "EventToggle", UIPlacement.At(new Vector2(1f, 0f), new Vector2(-80f, 260f), new Vector2(100f, 100f), new Vector2(1f, 0.5f)),
                true, MenuLayout.Bark.WithAlpha(0.2f), MenuLayout.Moss);
            toggle.Colors = MenuLayout.ButtonTints;
            // The toggle is created switched on and the listener added afterwards, so the starting
            // value does not call OnEventToggle.
            toggle.OnValueChanged.AddListener(menu.OnEventToggle);
            menu.m_eventToggle = toggle;

            MenuLayout.Button(t, "BackButton", "Ok",
                UIPlacement.At(new Vector2(0.5f, 0f), new Vector2(0f, 50f), new Vector2(420f, 120f), new Vector2(0.5f, 0f)), MenuLayout.Bark, menu.CloseMenu, 56f);
            menu.GameObject.SetActive(true);
            return menu.GameObject;
        }

        // ---- credits ---------------------------------------------------------------------------------------

        /// <summary>The credits, heading by heading: who made the game, then every font, sound and library it ships.</summary>
        private static readonly (string Heading, string[] Lines)[] Credits =
        [
            ("Creditmadeby", ["Creditteam"]),
            ("Creditfonts", ["Creditcomfortaa", "Creditpebblekai"]),
            ("Creditmusic", ["Creditsoundsmade"]),
            ("Creditlibraries", ["Creditraylib", "Creditraylibinside", "Creditraylibcs", "Creditdotnet"]),
            ("Creditspecialthanks", ["Creditthanks"]),
        ];

        /// <summary>
        /// Lays out the Credits table from top to bottom, so a new entry there needs no change here
        /// as long as the page has room for it.
        /// </summary>
        private static GameObject BuildCreditsMenu(Transform? parent)
        {
            var menu = MenuLayout.NewMenu<CreditsMenu>("CreditsMenu", parent, out var safe);
            MenuLayout.Backdrop(menu, "Shade", MenuLayout.Night.WithAlpha(0.45f), true);
            var card = MenuLayout.Card_(safe.Transform, "Card", UIPlacement.Centered(new Vector2(940f, 1780f)));
            var t = card.Transform;
            MenuLayout.Label(t, "Title", "Credits", 84f, MenuLayout.Bark, UIPlacement.Row(1f, -40f, 120f), font: "Comfortaa-Bold");

            // Runs down the card as rows are placed. Each group uses 74 for its heading, 90 per
            // line and 24 of space after it: five groups with nine lines take 1300, so y ends at
            // -1490. The back button's top edge is at -1610, so one more line still fits, but
            // another group with a single line needs 188 and does not.
            var y = -190f;
            foreach (var (heading, lines) in Credits)
            {
                // The text key doubles as the object's name, here and for the lines, so names stay
                // distinct only while the table's keys do.
                MenuLayout.Label(t, heading, heading, 44f, MenuLayout.Moss, UIPlacement.Row(1f, y, 70f, 50f, 50f), font: "Comfortaa-Bold");
                y -= 74f;
                foreach (var key in lines)
                {
                    var line = MenuLayout.Label(t, key, key, 34f, MenuLayout.Bark, UIPlacement.Row(1f, y, 88f, 50f, 50f));
                    // Rows advance by a fixed 90 however the text wraps, so a wrapped credit has
                    // to fit the row's height of 88.
                    line.Wrap = true;
                    y -= 90f;
                }
                y -= 24f;
            }

            MenuLayout.Button(t, "BackButton", "Ok",
                UIPlacement.At(new Vector2(0.5f, 0f), new Vector2(0f, 50f), new Vector2(420f, 120f), new Vector2(0.5f, 0f)), MenuLayout.Bark, menu.CloseMenu, 56f);
            menu.GameObject.SetActive(true);
            return menu.GameObject;
        }

        // ---- the shop's page -----------------------------------------------------------------------------

        private static GameObject BuildShopMenu(Transform? parent)
        {
            var menu = MenuLayout.NewMenu<ShopMenu>("ShopMenu", parent, out var safe);
            MenuLayout.Backdrop(menu, "Shade", MenuLayout.Night.WithAlpha(0.45f), true);
            var card = MenuLayout.Card_(safe.Transform, "Card", UIPlacement.Centered(new Vector2(900f, 1160f)));
            var t = card.Transform;
            MenuLayout.Label(t, "Title", "Shop", 84f, MenuLayout.Bark, UIPlacement.Row(1f, -40f, 120f), font: "Comfortaa-Bold");

            // A flower, as the currency shows it in play.
            var flower = UIFactory.CreateImage(t, "Flower", MenuLayout.Clay, UIPlacement.At(new Vector2(0.5f, 1f), new Vector2(0f, -200f), new Vector2(190f, 190f), new Vector2(0.5f, 1f)), UISprites.Star);
            // The flower and its heart are decoration and take no pointer input. The heart is a
            // child of the flower, so it follows when the flower is moved.
            flower.RaycastTarget = false;
            var heart = UIFactory.CreateImage(flower.Transform, "Heart", MenuLayout.Cream, UIPlacement.Centered(new Vector2(70f, 70f)), UISprites.Circle);
            heart.RaycastTarget = false;

            // The text blocks are stacked by fixed offsets: the flower ends at -390, this text
            // runs from -430 to -630 and the next from -650 to -780. The animals button's top edge
            // is at -836 on the 1160 card, so taller texts have 56 units to grow into.
            var content = MenuLayout.Label(t, "Content", "Shopcontent", 44f, MenuLayout.Bark,
                UIPlacement.At(new Vector2(0.5f, 1f), new Vector2(0f, -430f), new Vector2(780f, 200f), new Vector2(0.5f, 1f)));
            content.Wrap = true;
            var free = MenuLayout.Label(t, "NoMoney", "Shopnomoney", 40f, MenuLayout.Moss,
                UIPlacement.At(new Vector2(0.5f, 1f), new Vector2(0f, -650f), new Vector2(780f, 130f), new Vector2(0.5f, 1f)), font: "Comfortaa-Bold");
            free.Wrap = true;

            // Leads on through the main menu, found at the click; the shop menu itself takes no
            // part in it.
            MenuLayout.Button(t, "AnimalsButton", "Shopanimals",
                UIPlacement.At(new Vector2(0.5f, 0f), new Vector2(0f, 200f), new Vector2(560f, 124f), new Vector2(0.5f, 0f)), MenuLayout.Sky, static () => Title?.GotoAnimals(), 50f);
            MenuLayout.Button(t, "BackButton", "Ok",
                UIPlacement.At(new Vector2(0.5f, 0f), new Vector2(0f, 50f), new Vector2(420f, 120f), new Vector2(0.5f, 0f)), MenuLayout.Bark, menu.CloseMenu, 56f);
            menu.GameObject.SetActive(true);
            return menu.GameObject;
        }

        // ---- the tutorial's overlay ----------------------------------------------------------------------------

        private static GameObject BuildTutorialUI(Transform? parent)
        {
            // The area for content is discarded and neither backdrop nor card is added, so the
            // overlay starts with just what NewMenu creates.
            var menu = MenuLayout.NewMenu<TutorialUI>("TutorialUI", parent, out _);
            menu.GameObject.SetActive(true);
            return menu.GameObject;
        }
    }
}
