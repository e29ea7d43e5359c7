using Pebbleworth.Engine;

namespace GameUI
{
    /// <summary>
    /// How the menus write their texts: always by text key, in the current language and its font.
    /// <see cref="Set"/> writes a text once; <see cref="Bind"/> ties the text to its key so that it follows
    /// later changes of language.
    /// </summary>
    public static class MenuText
    {
        public static void Set(Text? text, string key, params object?[] args)
        {
            if (!text.IsAlive()) return;
            LocaleManager.Instance.SetTextWithKey(text!, key, args);
        }

        public static void Bind(Text? text, string key, params object?[] args)
        {
            if (!text.IsAlive()) return;
            text!.L(key, args);
        }

        /// <summary>A number grouped for the current language.</summary>
        public static string Number(int number) => LocaleManager.Instance.TryLocalFormatNumber(number);
    }
}
