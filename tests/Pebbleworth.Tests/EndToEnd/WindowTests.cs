using System.Diagnostics;
using Pebbleworth.Engine;
using Pebbleworth.Tests.Engine;

namespace Pebbleworth.Tests.EndToEnd;

/// <summary>
/// The real executable, started as a player would start it: in a window under a virtual X server
/// (<c>xvfb-run</c>), with its frames, seed, date and data folder fixed, and the pictures it saved read back.
/// </summary>
public class WindowTests
{
    private static readonly TimeSpan Timeout = TimeSpan.FromSeconds(240);

    [SkippableFact]
    public void The_game_opens_on_the_title_menu_a_click_on_play_starts_a_game_and_escape_pauses_it()
    {
        using var folder = new TempFolder();
        var shot = folder["last.png"];
        var frames = folder["frames"];
        var data = Desktop.ReturningPlayer(folder["data"]);
        var sound = folder["sound.wav"];
        // Play sits just below the middle of the title menu; Escape once the game stands.
        var script = folder.Write("play.txt", "70 press 0.5 0.5625\n72 release 0.5 0.5625\n205 key escape\n");
        string[] game = [Desktop.DllPath, "--frames", "240", "--screenshot", shot, "--data", data, "--size", "360x640",
                         "--seed", "1", "--date", "2026-06-01", "--screenshot-every", "10", frames, "--input", script,
                         "--record-audio", sound];
        var result = RunInWindow(game, Timeout);

        Assert.True(result.ExitCode == 0, $"The game ended with {result.ExitCode}:\n{result.Output}\n{result.Errors}");
        var saved = Directory.GetFiles(frames, "frame-*.png").OrderBy(static f => f, StringComparer.Ordinal).ToArray();
        Assert.Equal(24, saved.Length);
        PngPicture Frame(int n) => PngPicture.Read(Path.Combine(frames, $"frame-{n:D6}.png"));

        // The early frames show the loading screen: a background, a title, a bar — several colours.
        var loading = Frame(10);
        Assert.Equal((360, 640), (loading.Width, loading.Height));
        var visible = loading.Histogram().Count(static c => c.Share >= 0.002);
        Assert.True(visible >= 3, $"The loading screen shows only {visible} colour(s)");

        // Then the title menu: the cream logo card at the top and the green play button below the middle.
        var title = Frame(60);
        Assert.True(IsCream(title[60, 100]), $"No logo card on the title menu: {title[60, 100]}");
        Assert.True(IsGreen(title[180, 360]), $"No play button on the title menu: {title[180, 360]}");

        // The click on play darkens the screen, and a game comes up behind it: the board, with the pause button.
        var board = Frame(200);
        var histogram = board.Histogram();
        Assert.True(histogram[0].Share < 0.85, $"The sky covers {histogram[0].Share:P0} of the frame: no board to be seen");
        var shades = histogram.Count(static c => c.Share >= 0.0005);
        Assert.True(shades >= 8, $"The frame shows only {shades} shade(s): the board is not drawn");
        Assert.False(IsGreen(board[180, 360]) && IsCream(board[60, 100]), "The title menu is still up");
        var pause = board[40, 43];
        Assert.True(pause.R < 140 && pause.R > pause.B, $"No pause button at the top left: {pause}");

        // Escape pauses: the pause card covers the middle of the screen.
        var paused = PngPicture.Read(shot);
        Assert.Equal((360, 640), (paused.Width, paused.Height));
        Assert.False(IsCream(board[180, 220]), $"The board frame already shows a card: {board[180, 220]}");
        Assert.True(IsCream(paused[180, 220]), $"No pause card after Escape: {paused[180, 220]}");

        var distinct = saved.Select(static f => Convert.ToHexString(System.Security.Cryptography.SHA256.HashData(File.ReadAllBytes(f))))
                            .Distinct().Count();
        Assert.True(distinct >= 4, "The saved frames hardly differ");

        // The log went to the data folder as well as standard output, with the frame summary at the end.
        var log = File.ReadAllText(Path.Combine(data, "pebbleworth.log"));
        Assert.Contains("Ran 240 frames", log);
        Assert.Contains("Ran 240 frames", result.Output);

        // The run's sound was written whole, with or without an audio device: the title music, well below full scale.
        var samples = Pebbleworth.Engine.WavFile.Read(sound, out var rate);
        Assert.InRange(samples.Length / (double)rate, 6.0, 60.0);
        var titleMusic = samples.Skip(rate * 3).Take(rate);
        var rms = Math.Sqrt(titleMusic.Average(static x => (double)x * x));
        Assert.True(rms > 0.01, $"The title is silent in the recording (RMS {rms})");
        Assert.True(Pebbleworth.Engine.Synth.PeakOf(samples) < 0.9f);
        Assert.Contains("Sound recorded: ", log);
        if (log.Contains("No audio device")) Assert.Single(log.Split('\n'), static l => l.Contains("No audio device"));
    }

    [SkippableFact]
    public void A_game_that_completes_a_quest_and_is_lost_pages_through_the_game_over_menu_to_a_replay()
    {
        using var folder = new TempFolder();
        var frames = folder["frames"];
        var data = folder["data"];
        // A player at level 4, past the tutorial, one column push short of a quest.
        var quests = QuestManager.GetQuestsForLevel(4);
        quests[2].Current = quests[2].QuotaNeeded - 1;
        quests[2].PersistentThroughGames = true;
        var record = GameSaveData.DefaultSaveData;
        record.Level = 4;
        record.Lang = "en_US";
        record.ActiveQuests = quests;
        var store = new Pebbleworth.Engine.FileSettingsStore(data);
        store.SetString(SaveManager.SaveKey, Pebbleworth.Engine.RecordJson.ToJson(record));
        store.SetInt(QuestManager.TutorialDoneKey, 0);
        store.Save();

        // Play; push a column; lose the three hearts; tap through the score and quest pages; play again.
        var script = folder.Write("game.txt", string.Join('\n',
            "120 press 0.5 0.5625", "122 release 0.5 0.5625",
            "330 press 0.5 0.75", "332 move 0.5 0.82", "334 move 0.5 0.9", "336 release 0.5 0.95",
            "420 key 9", "440 key 9", "460 key 9",
            "570 press 0.5 0.3", "572 release 0.5 0.3",
            "630 press 0.5 0.3", "632 release 0.5 0.3",
            "690 press 0.5 0.622", "692 release 0.5 0.622") + "\n");
        string[] game = [Desktop.DllPath, "--frames", "820", "--data", data, "--size", "360x640",
                         "--seed", "1", "--date", "2026-06-01", "--screenshot-every", "20", frames, "--input", script];
        var result = RunInWindow(game, Timeout);
        Assert.True(result.ExitCode == 0, $"The game ended with {result.ExitCode}:\n{result.Output}\n{result.Errors}");
        PngPicture Frame(int n) => PngPicture.Read(Path.Combine(frames, $"frame-{n:D6}.png"));

        // The push completed the quest, and the record kept it.
        var stored = Pebbleworth.Engine.RecordJson.FromJson<GameSaveData>(new Pebbleworth.Engine.FileSettingsStore(data).GetString(SaveManager.SaveKey))!;
        Assert.Equal(stored.ActiveQuests![2].QuotaNeeded, stored.ActiveQuests[2].Current);
        Assert.Equal(4, stored.Level); // two quests are still open: no level-up

        // The panel over the board showed the quests as the quest was done.
        Assert.True(IsCream(Frame(380)[40, 200]), $"No quest panel over the board: {Frame(380)[40, 200]}");
        // The game-over menu: the score card, then the quest page below it, then the summary's play-again button.
        var score = Frame(540);
        Assert.True(IsCream(score[40, 190]), $"No score card on the game-over menu: {score[40, 190]}");
        Assert.False(IsCream(score[30, 420]), "The quest page is already up");
        Assert.True(IsCream(Frame(620)[30, 420]), $"No quest page after a tap: {Frame(620)[30, 420]}");
        Assert.True(IsGreen(Frame(680)[180, 398]), $"No play-again button on the summary: {Frame(680)[180, 398]}");
        // And play again: the board stands under a light sky, no card in the way.
        var again = Frame(820);
        Assert.False(IsCream(again[30, 420]), "A game-over page is still up after play again");
        Assert.True(again.Histogram().Count(static c => c.Share >= 0.0005) >= 8, "No board after play again");
    }

    [SkippableFact]
    public void A_scripted_game_plays_past_its_first_night_the_sky_darkens_and_the_hearts_stay_on_screen()
    {
        using var folder = new TempFolder();
        var frames = folder["frames"];
        // Play, then a drag up on a tile every second, across the front rows: water on dirt, trees on grass,
        // forests where trees meet. The night falls when the 30th turn's step of the clock is done, in the dusk's
        // mauve; a dozen turns later it is the deep blue of the night proper.
        var lines = new List<string> { "70 press 0.5 0.5625", "72 release 0.5 0.5625" };
        float[] xs = [0.22f, 0.36f, 0.5f, 0.64f, 0.78f];
        float[] ys = [0.42f, 0.5f, 0.58f, 0.66f];
        for (var i = 0; i < 52; i++)
        {
            var f = 210 + 30 * i;
            var x = xs[i * 7 % 5];
            var y = ys[i * 7 / 5 % 4];
            FormattableString[] drag =
            [
                $"{f} press {x} {y}", $"{f + 1} move {x} {y - 0.08f}", $"{f + 2} move {x} {y - 0.18f}",
                $"{f + 3} move {x} {y - 0.3f}", $"{f + 4} release {x} {y - 0.3f}",
            ];
            lines.AddRange(drag.Select(static d => FormattableString.Invariant(d)));
        }
        var script = folder.Write("days.txt", string.Join('\n', lines) + "\n");
        string[] game = [Desktop.DllPath, "--frames", "1900", "--data", Desktop.ReturningPlayer(folder["data"]), "--size", "360x640",
                         "--seed", "1", "--date", "2026-06-01", "--screenshot-every", "50", frames, "--input", script];
        var result = RunInWindow(game, TimeSpan.FromSeconds(240));
        Assert.True(result.ExitCode == 0, $"The game ended with {result.ExitCode}:\n{result.Output}\n{result.Errors}");
        PngPicture Frame(int n) => PngPicture.Read(Path.Combine(frames, $"frame-{n:D6}.png"));

        // The sky below the board, by day and after the first night has fallen.
        var day = Frame(400);
        var night = Frame(1900);
        var daySky = day[180, 630];
        var nightSky = night[180, 630];
        Assert.True(Luma(daySky) > 170, $"The day sky is not light: {daySky}");
        Assert.True(Luma(nightSky) < Luma(daySky) * 0.35, $"The sky has not turned to night: {daySky} by day, {nightSky} at night");
        Assert.True(nightSky.B > nightSky.R + 10, $"The night sky is not a night blue: {nightSky}");
        // The board itself is lit less: the whole picture is darker.
        Assert.True(Brightness(night) < Brightness(day) * 0.6, $"The picture is {Brightness(day):0} by day and {Brightness(night):0} at night");

        // The hearts panel at the top left, by day and by night: a red heart on a light card, the count beside it.
        foreach (var (name, picture) in new[] { ("day", day), ("night", night) })
        {
            var heart = picture[42, 108];
            Assert.True(heart.R > 170 && heart.R > heart.G + 80 && heart.R > heart.B + 60, $"No red heart on the {name} frame: {heart}");
            Assert.True(Luma(picture[120, 125]) > 170, $"No light hearts card on the {name} frame: {picture[120, 125]}");
            var dark = 0;
            for (var x = 80; x < 115; x++)
            for (var y = 87; y < 127; y++)
                if (Luma(picture[x, y]) < 120) dark++;
            Assert.True(dark > 20, $"No count beside the heart on the {name} frame ({dark} dark pixels)");
        }
    }

    private static double Luma((byte R, byte G, byte B, byte A) c) => 0.3 * c.R + 0.59 * c.G + 0.11 * c.B;

    [SkippableFact]
    public void Start_up_keeps_the_loading_screen_in_view_until_it_darkens_once()
    {
        using var folder = new TempFolder();
        var frames = folder["frames"];
        string[] game = [Desktop.DllPath, "--frames", "50", "--data", folder["data"], "--size", "360x640",
                         "--seed", "1", "--date", "2026-06-01", "--screenshot-every", "1", frames];
        var result = RunInWindow(game, Timeout);
        Assert.True(result.ExitCode == 0, $"The game ended with {result.ExitCode}:\n{result.Output}\n{result.Errors}");

        // Frame by frame: once the loading screen is in full view it stays there until start-up darkens the
        // screen, once, and lightens it onto what comes next. A screen that goes dark and comes back before
        // that is a flash every launch would show.
        var saved = Directory.GetFiles(frames, "frame-*.png").OrderBy(static f => f, StringComparer.Ordinal).ToArray();
        Assert.Equal(50, saved.Length);
        var brightness = saved.Select(static f => Brightness(PngPicture.Read(f))).ToArray();
        var brightest = brightness.Max();
        var inView = Array.FindIndex(brightness, b => b >= 0.9 * brightest);
        Assert.True(inView is >= 0 and < 15, $"The loading screen is not in full view by frame 15: {Describe(brightness)}");
        var darkRuns = 0;
        for (var i = inView; i < brightness.Length; i++)
            if (brightness[i] < 0.5 * brightest && (i == inView || brightness[i - 1] >= 0.5 * brightest)) darkRuns++;
        Assert.True(darkRuns == 1, $"The screen went dark {darkRuns} time(s) during start-up: {Describe(brightness)}");
    }

    /// <summary>The mean brightness of a picture, 0 to 255, from every fourth pixel of every fourth row.</summary>
    internal static double Brightness(PngPicture picture)
    {
        double sum = 0;
        var count = 0;
        for (var y = 0; y < picture.Height; y += 4)
        for (var x = 0; x < picture.Width; x += 4)
        {
            var (r, g, b, _) = picture[x, y];
            sum += 0.3 * r + 0.59 * g + 0.11 * b;
            count++;
        }
        return count == 0 ? 0 : sum / count;
    }

    private static string Describe(double[] brightness) =>
        string.Join(" ", brightness.Select(static (b, i) => string.Create(System.Globalization.CultureInfo.InvariantCulture, $"{i + 1}:{b:0}")));

    internal static bool IsCream((byte R, byte G, byte B, byte A) c) => c.R > 235 && c.G > 225 && c.B > 200 && c.R >= c.B;

    internal static bool IsGreen((byte R, byte G, byte B, byte A) c) => c.G > c.R + 25 && c.G > c.B + 25;

    [SkippableFact]
    public void A_player_whose_language_is_chinese_sees_the_title_menu_drawn_in_the_chinese_font()
    {
        using var folder = new TempFolder();
        var data = folder["data"];
        Directory.CreateDirectory(data);
        // The player's record names the language; the rest of it is filled in as for a new player.
        File.WriteAllText(Path.Combine(data, "settings.json"), "{\"PWSAVEDATAICLOUD\":{\"string\":\"{\\\"Lang\\\":\\\"zh_CN\\\"}\"}}");
        var shot = folder["title.png"];
        string[] game = [Desktop.DllPath, "--frames", "75", "--screenshot", shot, "--data", data, "--size", "360x640", "--seed", "1"];
        var result = RunInWindow(game, Timeout);
        Assert.True(result.ExitCode == 0, $"The game ended with {result.ExitCode}:\n{result.Output}\n{result.Errors}");

        Assert.Contains("Font PebbleKai-Bold opened", result.Output);
        Assert.DoesNotContain("could not be rasterised", result.Output);
        var picture = PngPicture.Read(shot);
        var shades = picture.Histogram().Count(static c => c.Share >= 0.0005);
        Assert.True(shades >= 4, $"The title shows only {shades} shade(s)");
    }

    [SkippableFact]
    public void A_sound_recording_on_a_full_disk_is_dropped_and_the_game_plays_and_quits_cleanly()
    {
        Skip.IfNot(File.Exists("/dev/full"), "no device that is always full on this system");
        using var folder = new TempFolder();
        var data = folder["data"];
        // Play, then (well after the title's music has met the full disk) the first lesson skipped: its skip button at
        // the bottom right, then the prompt's yes.
        var script = folder.Write("play.txt", "70 press 0.5 0.5625\n72 release 0.5 0.5625\n200 press 0.856 0.956\n201 release 0.856 0.956\n" +
                                              "215 press 0.315 0.625\n216 release 0.315 0.625\n");
        string[] game = [Desktop.DllPath, "--frames", "260", "--data", data, "--size", "360x640", "--seed", "1",
                         "--date", "2026-06-01", "--input", script, "--record-audio", "/dev/full"];
        var result = RunInWindow(game, Timeout);

        Assert.True(result.ExitCode == 0, $"The game ended with {result.ExitCode}:\n{result.Output}\n{result.Errors}");
        Assert.Single(result.Output.Split('\n'), static l => l.Contains("sound recording to /dev/full", StringComparison.Ordinal));
        Assert.Contains("Ran 260 frames", result.Output);
        Assert.DoesNotContain("ERROR", result.Output);
        Assert.DoesNotContain("Sound recorded:", result.Output);
        // The settings were written at the end: the skipped tutorial's key, which nothing else writes out, is in them.
        Assert.True(new Pebbleworth.Engine.FileSettingsStore(data).HasKey(QuestManager.TutorialDoneKey));
    }

    [SkippableFact]
    public void A_player_with_currency_opens_the_gallery_and_unlocks_the_arctic_fox_with_it()
    {
        using var folder = new TempFolder();
        var data = folder["data"];
        Directory.CreateDirectory(data);
        // A record holding 500 of the currency; the rest is filled in as for a new player.
        File.WriteAllText(Path.Combine(data, "settings.json"), "{\"PWSAVEDATAICLOUD\":{\"string\":\"{\\\"AnimalCurrency\\\":500}\"}}");
        var frames = folder["frames"];
        var shot = folder["unlocked.png"];
        // The paw under the play button; two steps right (the wolf, the arctic fox); unlock; yes.
        var script = folder.Write("gallery.txt",
            "80 press 0.5 0.703\n82 release 0.5 0.703\n140 press 0.884 0.38\n142 release 0.884 0.38\n150 press 0.884 0.38\n152 release 0.884 0.38\n" +
            "200 press 0.282 0.919\n202 release 0.282 0.919\n215 press 0.315 0.625\n217 release 0.315 0.625\n");
        string[] game = [Desktop.DllPath, "--frames", "250", "--screenshot", shot, "--data", data, "--size", "360x640", "--seed", "1",
                         "--date", "2026-06-01", "--screenshot-every", "10", frames, "--input", script];
        var result = RunInWindow(game, Timeout);
        Assert.True(result.ExitCode == 0, $"The game ended with {result.ExitCode}:\n{result.Output}\n{result.Errors}");

        // Before the unlock (the camera has come to the gallery's stage) the arctic fox stands as a dark
        // silhouette; after it, in its white coat.
        static int Dark(PngPicture p)
        {
            var n = 0;
            for (var y = (int)(p.Height * 0.2); y < p.Height * 0.44; y++)
            for (var x = (int)(p.Width * 0.3); x < p.Width * 0.7; x++)
            {
                var (r, g, b, _) = p[x, y];
                if (r < 70 && g < 70 && b < 70) n++;
            }
            return n;
        }
        var locked = Dark(PngPicture.Read(Path.Combine(frames, "frame-000190.png")));
        var unlocked = Dark(PngPicture.Read(shot));
        Assert.True(locked > 800 && unlocked < locked / 4, $"Dark pixels where the animal stands: {locked} locked, {unlocked} unlocked");

        // The price came out of the record, which now owns and walks the arctic fox.
        Assert.Contains("AnimalUnlocked animal_name=ArcticFox, animals_UnlockedTotal=3", result.Output);
        using var settings = System.Text.Json.JsonDocument.Parse(File.ReadAllText(Path.Combine(data, "settings.json")));
        var record = RecordJson.FromJson<GameSaveData>(settings.RootElement.GetProperty(SaveManager.SaveKey).GetProperty("string").GetString()!)!;
        Assert.Equal(380, record.AnimalCurrency);
        Assert.Equal(UnlockableAnimals.ArcticFox, record.LandAnimal);
        Assert.True(record.UnlockedAnimals.HasFlag(UnlockableAnimals.ArcticFox));
    }

    [Theory]
    [InlineData(new[] { "--frames", "ten" }, "--frames")]
    [InlineData(new[] { "--size", "big" }, "--size")]
    [InlineData(new[] { "--warp" }, "--warp")]
    public void A_malformed_option_stops_before_the_window_with_exit_code_2(string[] args, string named)
    {
        // No display at all: had it tried to open the window, it would have said so instead.
        var result = Desktop.Run(Desktop.DotnetHost, [Desktop.DllPath, .. args], Timeout, withoutDisplay: true);
        Assert.Equal(2, result.ExitCode);
        Assert.Contains(named, result.Errors);
        Assert.DoesNotContain("No display", result.Errors);
    }

    [Fact]
    public void A_malformed_input_script_names_its_line_and_exits_with_code_2()
    {
        using var folder = new TempFolder();
        var script = folder.Write("play.txt", "# taps\n10 press 0.5 0.5\n11 relase 0.5 0.5\n");
        var result = Desktop.Run(Desktop.DotnetHost, [Desktop.DllPath, "--input", script], Timeout, withoutDisplay: true);
        Assert.Equal(2, result.ExitCode);
        Assert.Contains("line 3", result.Errors);
        Assert.Contains("relase", result.Errors);
    }

    [Theory]
    [InlineData(null)]
    [InlineData(":4711")]
    public void Without_a_display_it_says_so_and_exits_with_code_1(string? display)
    {
        using var folder = new TempFolder();
        var result = Desktop.Run(Desktop.DotnetHost, [Desktop.DllPath, "--frames", "5", "--data", folder.Path], Timeout,
                                 withoutDisplay: true, display: display);
        Assert.Equal(1, result.ExitCode);
        Assert.StartsWith("No display:", result.Errors.Trim());
        Assert.DoesNotContain("   at ", result.Errors); // a message, not a stack trace
    }

    /// <summary>
    /// Runs the game (the desktop dll and its options) in a real window: under <c>xvfb-run</c> where it is
    /// installed, else on the display there is; skips the test where there is neither.
    /// </summary>
    internal static Desktop.Result RunInWindow(string[] game, TimeSpan timeout, IReadOnlyDictionary<string, string>? environment = null)
    {
        var xvfb = FindOnPath("xvfb-run");
        Skip.If(xvfb is null && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")),
                "Neither xvfb-run nor a display is available on this machine, so no window can be opened");
        return xvfb is not null
            ? Desktop.Run(xvfb, ["-a", "-s", "-screen 0 1280x1400x24", Desktop.DotnetHost, .. game], timeout, environment: environment)
            : Desktop.Run(Desktop.DotnetHost, game, timeout, environment: environment);
    }

    private static string? FindOnPath(string name)
    {
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator))
        {
            if (dir.Length == 0) continue;
            var candidate = Path.Combine(dir, name);
            if (File.Exists(candidate)) return candidate;
        }
        return null;
    }
}

/// <summary>Finds and runs the desktop executable's build output.</summary>
internal static class Desktop
{
    public readonly record struct Result(int ExitCode, string Output, string Errors);

    /// <summary>Pebbleworth.Desktop.dll in the desktop project's own output for this configuration.</summary>
    public static string DllPath { get; } = Find();

    public static string DotnetHost
    {
        get
        {
            var host = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH");
            if (!string.IsNullOrEmpty(host) && File.Exists(host)) return host;
            var self = Environment.ProcessPath;
            if (self is not null && Path.GetFileNameWithoutExtension(self) == "dotnet") return self;
            return "dotnet";
        }
    }

    private static string Find()
    {
        // The tests run from tests/Pebbleworth.Tests/bin/<Configuration>/<framework>/.
        var here = new DirectoryInfo(AppContext.BaseDirectory.TrimEnd(Path.DirectorySeparatorChar));
        var framework = here.Name;
        var configuration = here.Parent?.Name ?? "Debug";
        var root = here;
        while (root is not null && !File.Exists(Path.Combine(root.FullName, "Pebbleworth.sln"))) root = root.Parent;
        if (root is null) throw new InvalidOperationException($"No Pebbleworth.sln above {AppContext.BaseDirectory}");
        var dll = Path.Combine(root.FullName, "src", "Pebbleworth.Desktop", "bin", configuration, framework, "Pebbleworth.Desktop.dll");
        if (!File.Exists(dll)) throw new InvalidOperationException($"The desktop executable has not been built: {dll}");
        return dll;
    }

    /// <summary>A data folder whose player has played the tutorial, so play starts a normal game; answers its path.</summary>
    public static string ReturningPlayer(string data)
    {
        Directory.CreateDirectory(data);
        using var store = new Pebbleworth.Engine.FileSettingsStore(data);
        store.SetInt(TutorialManager.TutorialKey, 0);
        store.Save();
        return data;
    }

    /// <param name="display">With <paramref name="withoutDisplay"/>, a DISPLAY to give instead (one nothing listens on).</param>
    /// <param name="environment">Variables set for the game besides the test's own.</param>
    public static Result Run(string program, IEnumerable<string> args, TimeSpan timeout, bool withoutDisplay = false, string? display = null,
                             IReadOnlyDictionary<string, string>? environment = null)
    {
        var start = new ProcessStartInfo(program, args)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        if (withoutDisplay)
        {
            start.Environment.Remove("DISPLAY");
            start.Environment.Remove("WAYLAND_DISPLAY");
            if (display is not null) start.Environment["DISPLAY"] = display;
        }
        if (environment is not null)
            foreach (var (name, value) in environment) start.Environment[name] = value;
        using var process = Process.Start(start)!;
        var output = process.StandardOutput.ReadToEndAsync();
        var errors = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(timeout))
        {
            process.Kill(entireProcessTree: true);
            process.WaitForExit();
            Assert.Fail($"{Path.GetFileName(program)} did not finish within {timeout.TotalSeconds:0} s:\n{output.Result}\n{errors.Result}");
        }
        process.WaitForExit();
        return new Result(process.ExitCode, output.Result, errors.Result);
    }
}
