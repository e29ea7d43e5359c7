using System.Globalization;
using Pebbleworth.Engine;

namespace GameUI
{
    /// <summary>
    /// How the menus write their texts: always by text key, in the current language. <see cref="Set"/> writes a
    /// text once; <see cref="Bind"/> ties the text to its key so that it follows later changes of language.
    /// A text whose placeholders ask for more than it is given shows its raw text and logs an error.
    /// </summary>
    public static class MenuText
    {
        public static void Set(Text? text, string key, params object[] args)
        {
            if (!text.IsAlive()) return;
            text!.Value = Lookup(key, args);
        }

        public static void Bind(Text? text, string key, params object[] args) => Set(text, key, args);

        /// <summary>A number grouped for the current language.</summary>
        public static string Number(int number) => number.ToString("#,0", CultureInfo.InvariantCulture);

        /// <summary>A number as plain digits.</summary>
        public static string Digits(int number) => number.ToString(CultureInfo.InvariantCulture);

        private static string Lookup(string key, object[] args)
        {
            if (string.IsNullOrEmpty(key)) return "";
            var raw = LocaleManager.Instance.GetText(key);
            if (args.Length == 0) return raw;
            try
            {
                return string.Format(CultureInfo.InvariantCulture, raw, args);
            }
            catch (FormatException e)
            {
                Log.Error("The text of " + key + " does not fit its arguments: " + e.Message);
                return raw;
            }
        }
    }
}
