using System.Diagnostics;
using System.Globalization;
using Pebbleworth.Engine;

namespace GameUI
{
    /// <summary>
    /// The language table, the current language and every text lookup; one per process, made on first use,
    /// and kept through a hard reset. Keys are case-insensitive. A text missing in the current language
    /// comes from English in the English font; a key missing in both shows "#" and the key.
    /// </summary>
    public sealed class LocaleManager
    {
        public const string Channel = "Localisation";
        public const string FontsFolder = "Fonts";
        public static readonly string FallbackDefaultLocaleId = "en_US";

        private static LocaleManager? _instance;

        private LocalisationSettings? _locales;
        private readonly List<WeakReference<ILocalized>> _localizedObjects = new();
        private LocalisationSettingsData? _currentLocale;
        private readonly Dictionary<string, FontAsset> _fonts = new(StringComparer.Ordinal);
        private readonly List<FontAsset> _fontOrder = new();
        private readonly Dictionary<string, Material> _fontMaterials = new(StringComparer.Ordinal);
        private readonly Dictionary<string, Dictionary<string, object?>> _localeDictionary = new(StringComparer.Ordinal);
        private readonly Func<LocalisationSettings?> _tableSource;
        private readonly Func<ResourceLoader?> _resources;

        public static LocaleManager Instance
        {
            get
            {
                if (_instance is not null) return _instance;
                var manager = new LocaleManager(LoadTableFromResources, CurrentResources);
                _instance = manager;
                try
                {
                    manager.Load();
                }
                catch
                {
                    _instance = null;
                    throw;
                }
                return manager;
            }
        }

        public static bool Exists => _instance is not null;

        /// <summary>Forgets the process's manager, so that the next use makes a new one: the game's start in a
        /// fresh process, which a test host stands for.</summary>
        internal static void ForgetInstance() => _instance = null;

        /// <summary>A manager over a table of its own, apart from the process's one (tests use it).</summary>
        internal LocaleManager(Func<LocalisationSettings?> tableSource, Func<ResourceLoader?> resources)
        {
            _tableSource = tableSource;
            _resources = resources;
        }

        /// <summary>A manager over <paramref name="table"/>, loaded at once.</summary>
        internal static LocaleManager ForTable(LocalisationSettings table)
        {
            var manager = new LocaleManager(() => table, CurrentResources);
            manager.Load();
            return manager;
        }

        private static ResourceLoader? CurrentResources() => EngineRuntime.HasCurrent ? EngineRuntime.Current.Resources : null;

        private static LocalisationSettings? LoadTableFromResources()
        {
            var text = CurrentResources()?.LoadText(LocalisationSettings.Path);
            return text is null ? null : LocalisationSettings.Parse(text);
        }

        // ---- the table ------------------------------------------------------------------------

        public LocalisationSettingsData? CurrentLocale
        {
            get
            {
                if (_currentLocale is null) Load();
                return _currentLocale;
            }
            set
            {
                if (value is null) return;
                _currentLocale = value;
                UpdateLocaleObjects(value);
                var data = SaveData;
                if (data is not null) data.Lang = value.ID;
            }
        }

        public string? CurrentLocaleID => CurrentLocale?.ID;

        public LocalisationSettingsData? FallbackLocale { get; private set; }

        public LocalisationSettings Locales
        {
            get
            {
                if (_locales is null) Load();
                return _locales!;
            }
        }

        public int LocaleCount => Locales.dataArray.Count;

        public LocalisationSettingsData GetLocale(int index) => Locales.dataArray[index];

        /// <summary>The first complete row with exactly that identifier.</summary>
        public LocalisationSettingsData? GetLocale(string id)
        {
            foreach (var row in Locales.dataArray)
                if (row.Iscomplete && row.ID == id) return row;
            return null;
        }

        public int GetIndex(LocalisationSettingsData? row) => row is null ? -1 : Locales.dataArray.IndexOf(row);

        /// <summary>Makes the next row current, wrapping to the first; complete or not.</summary>
        public static void NextLocale() => Instance.Step(1);

        /// <summary>Makes the previous row current, wrapping to the last; complete or not.</summary>
        public static void LastLocale() => Instance.Step(-1);

        internal void Step(int by)
        {
            var count = LocaleCount;
            if (count == 0) return;
            var index = GetIndex(CurrentLocale);
            CurrentLocale = GetLocale(((index < 0 ? 0 : index + by) % count + count) % count);
        }

        /// <summary>
        /// The player's choice of a language by identifier: the matching row becomes current (every bound
        /// text redraws) and the record, holding the language now current, is saved. A choice that matches no
        /// row leaves the language as it was, and the record keeps naming it.
        /// </summary>
        public LocalisationSettingsData? ChooseLocale(string localeId)
        {
            var data = SaveData;
            if (data is not null) data.Lang = localeId;
            var matched = MatchLocale(localeId);
            if (matched is not null) CurrentLocale = matched;
            else
            {
                Log.Warning($"No complete language matches \"{localeId}\": keeping {CurrentLocaleID}", Channel);
                if (data is not null) data.Lang = CurrentLocaleID;
            }
            if (data is not null) SaveUtils.Save();
            return CurrentLocale;
        }

        private static GameSaveData? SaveData => GameLogic.Binder.Instance.SaveManager is null ? null : SaveUtils.Data;

        // ---- loading --------------------------------------------------------------------------

        /// <summary>Loads the table, the fonts and their materials, and chooses the language.</summary>
        public void Load()
        {
            if (_locales is not null && _locales.dataArray.Count > 0)
            {
                var data = SaveData;
                if (data is not null && _currentLocale is not null) data.Lang = _currentLocale.ID;
                return;
            }
            var clock = Stopwatch.StartNew();
            var table = _tableSource() ?? new LocalisationSettings();
            table.dataArray ??= new List<LocalisationSettingsData>();

            LoadFonts();

            _localeDictionary.Clear();
            foreach (var row in table.dataArray)
                if (row.Iscomplete) _localeDictionary.TryAdd(row.ID, row.AsDictionary());
            _locales = table;

            FallbackLocale = GetLocale(FallbackDefaultLocaleId);
            if (FallbackLocale is null)
            {
                _locales = null;
                throw new InvalidOperationException(
                    $"The language table \"{LocalisationSettings.Path}\" has no complete {FallbackDefaultLocaleId} row: every text falls back to it, so the game cannot start without it.");
            }

            LocalisationSettingsData? chosen = null;
            var save = SaveData;
            if (string.IsNullOrEmpty(save?.Lang))
            {
                for (var i = 0; i < LocaleAPI.GetLocaleCount() && chosen is null; i++) chosen = MatchLocale(LocaleAPI.GetLocale(i));
                if (chosen is not null && save is not null) save.Lang = chosen.ID;
            }
            else
            {
                chosen = MatchLocale(save!.Lang!);
            }

            CurrentLocale = chosen ?? FallbackLocale;
            Log.Info(string.Format(CultureInfo.InvariantCulture, "LocaleDatabase: Loaded locales in {0}s.", clock.Elapsed.TotalSeconds), Channel);
        }

        private void LoadFonts()
        {
            _fonts.Clear();
            _fontOrder.Clear();
            _fontMaterials.Clear();
            _canvasMaterials.Clear();
            var resources = _resources();
            if (resources is null) return;
            foreach (var path in resources.List(FontsFolder))
            {
                var file = System.IO.Path.GetFileName(path);
                var name = System.IO.Path.GetFileNameWithoutExtension(file);
                var extension = System.IO.Path.GetExtension(file).ToLowerInvariant();
                if (extension is ".ttf" or ".otf")
                {
                    if (_fonts.ContainsKey(name)) continue;
                    var resourcePath = path;
                    var font = new FontAsset(name, resourcePath, () => resources.LoadBytes(resourcePath));
                    _fonts[name] = font;
                    _fontOrder.Add(font);
                }
                else if (extension == ".mat" && (name.Contains("World", StringComparison.Ordinal) || name.Contains("Canvas", StringComparison.Ordinal)))
                {
                    var material = FontMaterialFile.Read(name, resources.LoadText(path));
                    if (material is not null) _fontMaterials[name] = material;
                    else Log.Warning($"Font material {path} could not be read", Channel);
                }
            }
        }

        // ---- matching -------------------------------------------------------------------------

        /// <summary>
        /// The complete row for a locale such as "en-GB" or "zh_Hant": the same identifier, else the language's
        /// usual region, else any row of the language; none when the language has no complete row.
        /// </summary>
        public LocalisationSettingsData? MatchLocale(string locale)
        {
            if (_locales is null) Load();
            if (string.IsNullOrEmpty(locale)) return null;
            var pieces = locale.Replace('-', '_').Split('_');
            var language = pieces[0];
            if (language == "nb") language = "no";
            var hasRegion = pieces.Length > 1;
            var candidate = hasRegion ? language + "_" + pieces[1] : language;
            if (candidate == "zh_Hant") candidate = "zh_TW";
            else if (candidate == "zh_Hans") candidate = "zh_CN";

            var rows = _locales!.dataArray;
            foreach (var row in rows)
                if (row.Iscomplete && row.ID == candidate) return row;

            var usual = language switch
            {
                "en" => "en_US",
                "es" => hasRegion ? "es_MX" : "es_ES",
                "ga" => "ga_IE",
                "nn" => "nn_NO",
                "pt" => "pt_BR",
                "sv" => "sv_SE",
                "zh" => "zh_CN",
                _ => language,
            };
            foreach (var row in rows)
                if (row.Iscomplete && row.ID == usual) return row;

            foreach (var row in rows)
                if (row.Iscomplete && row.ID.StartsWith(language, StringComparison.Ordinal)) return row;
            return null;
        }

        // ---- lookup ---------------------------------------------------------------------------

        /// <summary>The form every key is looked up in: lower case, then a capital first letter per word.</summary>
        public static string NormaliseKey(string key) => key.ToLowerInvariant().ToTitleCase();

        // Keys come from a fixed set of call sites, so each is normalised once.
        private readonly Dictionary<string, string> _normalised = new(StringComparer.Ordinal);

        private string Normalised(string key)
        {
            if (_normalised.TryGetValue(key, out var k)) return k;
            k = NormaliseKey(key);
            if (_normalised.Count < 4096) _normalised[key] = k;
            return k;
        }

        private string TextIn(string? localeId, string normalisedKey)
        {
            if (localeId is null || !_localeDictionary.TryGetValue(localeId, out var map)) return "";
            if (!map.TryGetValue(normalisedKey, out var value) || value is null) return "";
            return value as string ?? Convert.ToString(value, CultureInfo.InvariantCulture) ?? "";
        }

        /// <summary>Whether the current language holds the key (its text may still be empty).</summary>
        public bool LocaleContainsKey(string keyToCheck)
        {
            var id = CurrentLocale?.ID;
            return id is not null && _localeDictionary.TryGetValue(id, out var map) && map.ContainsKey(Normalised(keyToCheck ?? ""));
        }

        /// <summary>The text of a key, unformatted: the current language's, else English, else "#" and the key.</summary>
        public string GetText(string key)
        {
            if (string.IsNullOrEmpty(key)) return "";
            var k = Normalised(key);
            var text = TextIn(CurrentLocale?.ID, k);
            if (text.Length == 0) text = TextIn(FallbackDefaultLocaleId, k);
            return text.Length == 0 ? "#" + key : text;
        }

        /// <summary>
        /// Writes the text of <paramref name="key"/>, filled with <paramref name="format"/> when any is given,
        /// and its language's font and material into a screen text. False when neither the current language
        /// nor English has the key: the text then shows "#" and the key.
        /// </summary>
        public bool SetTextWithKey(Text textObj, string key, params object?[]? format)
        {
            if (textObj is null)
            {
                SubmitErrorGetString(key, "The text element is missing.", true);
                return false;
            }
            textObj.AllCaps = false;
            if (string.IsNullOrEmpty(key))
            {
                textObj.Value = "";
                return true;
            }
            var k = Normalised(key);
            var current = CurrentLocale;
            var text = TextIn(current?.ID, k);
            var row = current;
            if (text.Length == 0)
            {
                text = TextIn(FallbackDefaultLocaleId, k);
                row = FallbackLocale;
                if (text.Length == 0)
                {
                    WriteText(textObj, string.Format(CultureInfo.InvariantCulture, "#{0}", key), FontOf(row));
                    SubmitErrorGetString(key, "Key may not have been set up yet.", false);
                    return false;
                }
            }
            if (format is { Length: > 0 }) text = Fill(key, text, format);
            WriteText(textObj, text, FontOf(row));
            return true;
        }

        /// <summary>The same for a text in the scene, with one argument. On failure the text keeps what it showed.</summary>
        public void SetTextWithKey(WorldText textObj, string key, object? format)
        {
            if (textObj is null || !textObj.IsAlive())
            {
                SubmitErrorGetString(key, "The world text element is missing.", true);
                return;
            }
            textObj.AllCaps = false;
            if (string.IsNullOrEmpty(key))
            {
                textObj.Value = "";
                return;
            }
            try
            {
                var k = Normalised(key);
                var row = CurrentLocale;
                var text = TextIn(row?.ID, k);
                if (text.Length == 0)
                {
                    row = FallbackLocale;
                    text = TextIn(FallbackDefaultLocaleId, k);
                }
                if (text.Length == 0)
                {
                    SubmitErrorGetString(key, "Failing to have a string ready", true);
                    return;
                }
                var value = string.Format(CultureInfo.InvariantCulture, text, format);
                var font = FontOf(row);
                textObj.Value = value;
                textObj.Font = font.Name;
                textObj.FontMaterial = GetFontMaterial(font.Name + "World");
            }
            catch (Exception e) when (e is FormatException or KeyNotFoundException or NullReferenceException or InvalidOperationException)
            {
                SubmitErrorGetString(key, e.Message, true);
            }
        }

        /// <summary>Fills a text's placeholders; a text asking for more arguments than given is shown as it stands.</summary>
        private string Fill(string key, string text, object?[] format)
        {
            try
            {
                return string.Format(CultureInfo.InvariantCulture, text, format);
            }
            catch (FormatException e)
            {
                SubmitErrorGetString(key, $"The text \"{text}\" does not fit its {format.Length} argument(s): {e.Message}", true);
                return text;
            }
        }

        /// <summary>Writes a text and its font into a screen text, and the font's screen material.</summary>
        public static void UpdateTextObj(Text textObj, string str, FontAsset tmpFontAsset) => Instance.WriteText(textObj, str, tmpFontAsset);

        /// <summary>The font the current language's texts are drawn in (English's before any is current).</summary>
        public FontAsset CurrentFont => FontOf(CurrentLocale ?? FallbackLocale);

        /// <summary>
        /// Writes a ready-made text (a number, a count, a "+n") into a screen text in the current language's font
        /// and material, as the key "empty" shows it, without a lookup: for texts that are written often and
        /// must still never fall back to another script's font.
        /// </summary>
        public void SetReadyText(Text textObj, string value)
        {
            if (textObj is null) return;
            textObj.AllCaps = false;
            WriteText(textObj, value, CurrentFont);
        }

        private void WriteText(Text textObj, string str, FontAsset font)
        {
            textObj.Value = str;
            textObj.Font = font.Name;
            if (!_canvasMaterials.TryGetValue(font.Name, out var material))
                _canvasMaterials[font.Name] = material = GetFontMaterial(string.Format(CultureInfo.InvariantCulture, "{0}Canvas", font.Name));
            textObj.FontMaterial = material;
        }

        private readonly Dictionary<string, Material?> _canvasMaterials = new(StringComparer.Ordinal);

        private FontAsset FontOf(LocalisationSettingsData? row) => GetFont(row?.Fontfilename ?? "");

        /// <summary>Logs a lookup that failed, as an error or a warning.</summary>
        public void SubmitErrorGetString(string key, string fromWhere, bool isError)
        {
            var lang = _currentLocale?.ID ?? SaveData?.Lang;
            var message = string.Format(CultureInfo.InvariantCulture, "error get string: lang {0}/fallbackLang: {2}, key {1}, exception:\n {3}",
                                        lang, key, FallbackDefaultLocaleId, fromWhere);
            if (!EngineRuntime.HasCurrent) return;
            if (isError) Log.Error(message, Channel);
            else Log.Warning(message, Channel);
        }

        // ---- numbers, fonts and materials -----------------------------------------------------

        /// <summary>A number grouped as the current language groups digits.</summary>
        public string TryLocalFormatNumber(int number)
        {
            try
            {
                var row = CurrentLocale ?? throw new InvalidOperationException("No language is current");
                return row.FormatNumber(number);
            }
            catch (Exception e) when (e is InvalidOperationException or FormatException or ArgumentException)
            {
                Log.Error(string.Format(CultureInfo.InvariantCulture,
                    "Found an error trying to format a localised number: lang {0}, number {1}, exc: {2}",
                    _currentLocale?.ID ?? SaveData?.Lang, number, e), Channel);
                return string.Format(CultureInfo.InvariantCulture, "{0:n0}", number);
            }
        }

        /// <summary>The font of that name, else the first font loaded.</summary>
        public FontAsset GetFont(string fontName)
        {
            if (fontName is not null && _fonts.TryGetValue(fontName, out var font)) return font;
            return _fontOrder.Count > 0 ? _fontOrder[0] : MissingFont;
        }

        private static readonly FontAsset MissingFont = new("default", "", () => null);

        /// <summary>Every font under "Fonts/", in the order they were loaded.</summary>
        public IReadOnlyList<FontAsset> Fonts => _fontOrder;

        public Material? GetFontMaterial(string fontMaterialName) =>
            fontMaterialName is not null && _fontMaterials.TryGetValue(fontMaterialName, out var m) ? m : null;

        // ---- the registry ---------------------------------------------------------------------

        /// <summary>Registers an element to redraw on a change of language; held weakly.</summary>
        public void AddLocalizedObject(ILocalized localizedObject)
        {
            if (localizedObject is null) return;
            _localizedObjects.Add(new WeakReference<ILocalized>(localizedObject));
        }

        /// <summary>Removes the first entry that holds this element or whose element is gone.</summary>
        public void RemoveLocalizedObject(ILocalized localizedObject)
        {
            for (var i = 0; i < _localizedObjects.Count; i++)
            {
                var gone = !_localizedObjects[i].TryGetTarget(out var target) || IsGone(target!);
                if (!gone && !ReferenceEquals(target, localizedObject)) continue;
                _localizedObjects.RemoveAt(i);
                return;
            }
        }

        /// <summary>How many elements are registered now (gone ones included until the next walk).</summary>
        internal int RegisteredCount => _localizedObjects.Count;

        internal bool IsRegistered(ILocalized element)
        {
            foreach (var entry in _localizedObjects)
                if (entry.TryGetTarget(out var target) && ReferenceEquals(target, element)) return true;
            return false;
        }

        // A destroyed element is gone, and so is one left behind by a game that has ended in this process.
        private static bool IsGone(ILocalized element) =>
            element is Component c && (!c.IsAlive() || !EngineRuntime.HasCurrent || !ReferenceEquals(c.GameObject.Runtime, EngineRuntime.Current));

        private void UpdateLocaleObjects(LocalisationSettingsData newLocale)
        {
            var clock = Stopwatch.StartNew();
            var i = 0;
            while (i < _localizedObjects.Count)
            {
                if (!_localizedObjects[i].TryGetTarget(out var element) || IsGone(element))
                {
                    _localizedObjects.RemoveAt(i);
                    continue;
                }
                element.HandleLocaleChanged(newLocale);
                i++;
            }
            if (EngineRuntime.HasCurrent)
                Log.Info(string.Format(CultureInfo.InvariantCulture, "It took {0} seconds to update all registered localised texts",
                                       clock.Elapsed.TotalSeconds), Channel);
        }
    }

    /// <summary>A font material as stored under "Fonts/": a small JSON object naming its shader and colour.</summary>
    internal static class FontMaterialFile
    {
        public static Material? Read(string name, string? json)
        {
            if (json is null) return null;
            try
            {
                using var document = System.Text.Json.JsonDocument.Parse(json);
                var root = document.RootElement;
                var shader = root.TryGetProperty("shader", out var s) && s.ValueKind == System.Text.Json.JsonValueKind.String
                    ? s.GetString()! : "UI/Text";
                var material = new Material(shader) { Name = name };
                if (root.TryGetProperty("color", out var c) && c.ValueKind == System.Text.Json.JsonValueKind.Array && c.GetArrayLength() >= 3)
                {
                    var v = new float[4] { 1, 1, 1, 1 };
                    var n = 0;
                    foreach (var e in c.EnumerateArray())
                    {
                        if (n < 4 && e.TryGetSingle(out var f)) v[n] = f;
                        n++;
                    }
                    material.SetColor(Shader.ColorId, new Color(v[0], v[1], v[2], v[3]));
                }
                return material;
            }
            catch (System.Text.Json.JsonException)
            {
                return null;
            }
        }
    }
}
