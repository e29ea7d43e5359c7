using System.Text.Json;
using Pebbleworth.Engine;

namespace GameUI
{
    /// <summary>
    /// The language table and key lookup; one per process, made on first use. Keys are case-insensitive.
    /// </summary>
    public sealed class LocaleManager
    {
        public const string TablePath = "Locales/LocalisationSettings";
        public const string FallbackLanguage = "en_US";

        private static LocaleManager? _instance;
        private readonly Dictionary<string, Dictionary<string, string>> _languages = new(StringComparer.Ordinal);

        public static LocaleManager Instance => _instance ??= new LocaleManager();

        private LocaleManager() => Load();

        public string CurrentLanguage { get; private set; } = FallbackLanguage;

        private void Load()
        {
            var text = EngineRuntime.HasCurrent ? EngineRuntime.Current.Resources.LoadText(TablePath) : null;
            if (text is null) return;
            using var document = JsonDocument.Parse(text);
            if (!document.RootElement.TryGetProperty("dataArray", out var rows)) return;
            foreach (var row in rows.EnumerateArray())
            {
                if (!row.TryGetProperty("id", out var id) || id.GetString() is not { } language) continue;
                var texts = new Dictionary<string, string>(StringComparer.Ordinal);
                foreach (var member in row.EnumerateObject())
                    if (member.Value.ValueKind == JsonValueKind.String) texts[member.Name.ToLowerInvariant()] = member.Value.GetString()!;
                _languages[language] = texts;
            }
        }

        /// <summary>Whether the current language has a text under the key.</summary>
        public bool LocaleContainsKey(string key) =>
            _languages.TryGetValue(CurrentLanguage, out var texts) && texts.ContainsKey(key.ToLowerInvariant());

        /// <summary>The text of a key in the current language, else the fallback, else "#" and the key.</summary>
        public string GetText(string key)
        {
            var k = key.ToLowerInvariant();
            if (_languages.TryGetValue(CurrentLanguage, out var texts) && texts.TryGetValue(k, out var t)) return t;
            if (_languages.TryGetValue(FallbackLanguage, out var fallback) && fallback.TryGetValue(k, out t)) return t;
            return "#" + key;
        }
    }
}
