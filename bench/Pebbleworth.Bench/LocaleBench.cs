using BenchmarkDotNet.Attributes;
using GameUI;
using Pebbleworth.Engine;

namespace Pebbleworth.Bench;

/// <summary>
/// The language table: loading it (parse, a dictionary per complete row, the fonts and materials listed),
/// and the lookups the menus make every time they draw: a plain text, a text with a number, a grouped number.
/// </summary>
[MemoryDiagnoser]
[MedianColumn]
public class LocaleBench
{
    private HeadlessHost _host = null!;
    private LocaleManager _locale = null!;
    private string _json = "";
    private Text _text = null!;
    private int _n;

    [GlobalSetup]
    public void Setup()
    {
        _host = new HeadlessHost();
        _json = _host.Runtime.Resources.LoadText(LocalisationSettings.Path)!;
        _locale = LocaleManager.ForTable(LocalisationSettings.Parse(_json));
        _locale.CurrentLocale = _locale.GetLocale("zh_CN");
        _text = new GameObject("Label").AddComponent<Text>();
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();

    [Benchmark]
    public LocaleManager LoadTable() => LocaleManager.ForTable(LocalisationSettings.Parse(_json));

    [Benchmark]
    public bool PlainText() => _locale.SetTextWithKey(_text, "tapToPlay");

    [Benchmark]
    public bool TextWithNumber() => _locale.SetTextWithKey(_text, "yearsScoreFormat", _locale.TryLocalFormatNumber(++_n));

    [Benchmark]
    public string GroupedNumber() => _locale.TryLocalFormatNumber(123456789);
}
