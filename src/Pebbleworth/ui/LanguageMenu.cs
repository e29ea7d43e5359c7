using System.Globalization;
using Pebbleworth.Engine;

namespace GameUI
{
    /// <summary>
    /// The language list: one button per row of the language table, in table order, each language's name
    /// written in that language's own font, the current one highlighted (a dark label on the selected
    /// background). A tap chooses that language, saves the choice and moves the highlight.
    /// </summary>
    public sealed class LanguageMenu : Menu
    {
        public const string TemplatePath = "Templates/UI/LanguageMenu";

        public string? LanguageSelected = UISprites.Rounded;
        public string? LanguageUnselected = UISprites.Rounded;

        /// <summary>The tints that go with the two backgrounds.</summary>
        public Color LanguageSelectedColour = Color.White;
        public Color LanguageUnselectedColour = Color.White;

        public Text[] LanguageTexts = Array.Empty<Text>();
        public Button[] LanguageButtons = Array.Empty<Button>();

        public override void Refresh() => SetupLanguageButtons();

        /// <summary>Sets up one button per row of the table; buttons beyond the table are hidden.</summary>
        public void SetupLanguageButtons()
        {
            var locales = LocaleManager.Instance;
            var current = locales.CurrentLocaleID;
            var rows = locales.LocaleCount;
            var slots = Math.Min(LanguageTexts.Length, LanguageButtons.Length);
            if (rows > slots) Log.Error(string.Format(CultureInfo.InvariantCulture, "The language menu has {0} buttons for {1} languages", slots, rows));
            for (var i = 0; i < slots; i++)
            {
                if (i < rows)
                {
                    var row = locales.GetLocale(i);
                    LanguageButtons[i].SetActiveSafe(true);
                    SetupButton(i, row.Langname, row.ID == current, row.ID);
                }
                else
                {
                    LanguageButtons[i].SetActiveSafe(false);
                }
            }
        }

        /// <summary>Label and button <paramref name="i"/>: the language's name in its own font, and a tap that chooses it.</summary>
        public void SetupButton(int i, string langName, bool isSelected, string localeID)
        {
            var locales = LocaleManager.Instance;
            var label = LanguageTexts[i];
            if (label.IsAlive())
            {
                label.GameObject.Name = string.Format(CultureInfo.InvariantCulture, "{0} Text", langName);
                label.Value = langName;
                label.Color = isSelected ? Color.Black : Color.White;
                var font = locales.GetFont(locales.GetLocale(i).Fontfilename);
                label.Font = font.Name;
                label.FontMaterial = locales.GetFontMaterial(string.Format(CultureInfo.InvariantCulture, "{0}Canvas", font.Name));
            }

            var button = LanguageButtons[i];
            if (!button.IsAlive()) return;
            button.GameObject.Name = string.Format(CultureInfo.InvariantCulture, "{0} Button", langName);
            if (button.TargetGraphic is Image background)
            {
                background.Sprite = isSelected ? LanguageSelected : LanguageUnselected;
                background.Color = isSelected ? LanguageSelectedColour : LanguageUnselectedColour;
            }
            button.OnClick.RemoveAllListeners();
            button.OnClick.AddListener(() => ChooseLanguage(localeID));
        }

        /// <summary>Makes the language current (when a complete row matches it), saves the record and moves the highlight.</summary>
        public void ChooseLanguage(string localeID)
        {
            LocaleManager.Instance.ChooseLocale(localeID);
            SetupLanguageButtons();
        }
    }
}
