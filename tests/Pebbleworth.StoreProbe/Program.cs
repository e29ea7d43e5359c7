using System.Globalization;
using Pebbleworth.Engine;

namespace Pebbleworth.StoreProbe;

/// <summary>
/// Saves the settings store in the given folder over and over, forever, so that a test can kill it in the
/// middle of a write. Each save holds a counter twice, as an int and inside a big string, and prints
/// "saved N" once the save is done.
/// </summary>
public static class Program
{
    public const string CounterKey = "counter";
    public const string PayloadKey = "payload";

    public static int Main(string[] args)
    {
        if (args.Length != 1)
        {
            Console.Error.WriteLine("usage: Pebbleworth.StoreProbe FOLDER");
            return 2;
        }
        var store = new FileSettingsStore(args[0], (level, message) => Console.Error.WriteLine($"{level}: {message}"));
        var start = store.GetInt(CounterKey);
        var filler = new string('x', 256 * 1024);
        for (var n = start + 1; ; n++)
        {
            var text = n.ToString(CultureInfo.InvariantCulture);
            store.SetString(PayloadKey, text + ":" + filler + ":" + text);
            store.SetInt(CounterKey, n);
            store.Save();
            if (store.LastSaveFailed) return 1;
            Console.Out.WriteLine("saved " + text);
            Console.Out.Flush();
        }
    }
}
