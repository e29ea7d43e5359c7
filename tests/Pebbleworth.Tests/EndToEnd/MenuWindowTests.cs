using System.Globalization;
using Pebbleworth.Engine;
using Pebbleworth.Tests.Engine;

namespace Pebbleworth.Tests.EndToEnd;

/// <summary>
/// The options menu and photo mode in the real window, played by a script as a player would, and read back
/// from the frames and the files the game wrote.
/// </summary>
public class MenuWindowTests
{
    private static readonly TimeSpan Timeout = TimeSpan.FromSeconds(240);

    private static string Script(params (int Frame, double X, double Y)[] taps) =>
        string.Join('\n', taps.SelectMany(static t => new[]
        {
            string.Create(CultureInfo.InvariantCulture, $"{t.Frame} press {t.X} {t.Y}"),
            string.Create(CultureInfo.InvariantCulture, $"{t.Frame + 2} release {t.X} {t.Y}"),
        })) + "\n";

    private static bool IsSky((byte R, byte G, byte B, byte A) c) => c.B > 150 && c.B > c.R + 40;

    [SkippableFact]
    public void Options_to_credits_and_back_then_a_reset_brings_the_game_back_on_a_fresh_record()
    {
        using var folder = new TempFolder();
        var data = folder["data"];
        var store = new FileSettingsStore(data);
        var record = GameSaveData.DefaultSaveData;
        (record.AnimalCurrency, record.YearsHighScore, record.Level, record.Lang) = (900, 4321, 5, "en_US");
        store.SetString(SaveManager.SaveKey, RecordJson.ToJson(record));
        store.SetInt(QuestManager.TutorialDoneKey, 0);
        store.SetInt("RateUsAsked", 1);
        store.Save();

        // Options, credits, their OK, the reset and its yes.
        var script = folder.Write("reset.txt", Script((70, 0.731, 0.701), (110, 0.301, 0.418), (150, 0.5, 0.906), (190, 0.5, 0.831), (210, 0.315, 0.625)));
        var frames = folder["frames"];
        string[] game = [Desktop.DllPath, "--frames", "480", "--data", data, "--size", "360x640", "--seed", "1", "--date", "2026-06-01",
                         "--input", script, "--screenshot-every", "10", frames];
        var result = WindowTests.RunInWindow(game, Timeout);
        Assert.True(result.ExitCode == 0, $"The game ended with {result.ExitCode}:\n{result.Output}\n{result.Errors}");
        PngPicture Frame(int n) => PngPicture.Read(Path.Combine(frames, $"frame-{n:D6}.png"));

        // The options card, with the language named on its blue button; then the credits in its place; then the
        // options again.
        var (bx, by) = (295, 208); // the language button, off its label
        Assert.True(IsSky(Frame(100)[bx, by]), $"No options menu: {Frame(100)[bx, by]}");
        var credits = Frame(140);
        Assert.False(IsSky(credits[bx, by]), "The options are still up behind the credits");
        Assert.True(WindowTests.IsCream(credits[180, 40]), $"No credits card: {credits[180, 40]}");
        Assert.True(IsSky(Frame(180)[bx, by]), "Their OK did not go back to the options");

        // The reset darkens the screen and the game builds itself again, on the title menu.
        Assert.Contains("Hard Reset Complete", result.Output);
        var title = Frame(480);
        Assert.True(WindowTests.IsCream(title[60, 100]), $"No logo card on the title menu: {title[60, 100]}");
        Assert.True(WindowTests.IsGreen(title[180, 360]), $"No play button on the title menu: {title[180, 360]}");

        // On disk only the fresh record is left.
        var after = new FileSettingsStore(data);
        Assert.Equal(new[] { SaveManager.SaveKey }, after.Snapshot().Keys.ToArray());
        var fresh = RecordJson.FromJson<GameSaveData>(after.GetString(SaveManager.SaveKey))!;
        Assert.Equal((0, 0, 1), (fresh.AnimalCurrency, fresh.YearsHighScore, fresh.Level));
    }

    // The window, and where photo mode's controls are in it (as fractions from the top left): the in-game
    // camera button, the day-and-night button, the shutter and the save button.
    [SkippableTheory]
    [InlineData(360, 640, 0.889, 0.068, 0.861, 0.89, 0.5, 0.89, 0.278, 0.84)]
    [InlineData(640, 360, 0.623, 0.068, 0.96, 0.904, 0.5, 0.896, 0.43, 0.84)]
    public void Photo_mode_pans_zooms_turns_to_night_and_saves_a_picture_of_the_board_the_size_of_the_window(
        int width, int height, double cameraX, double cameraY, double nightX, double nightY, double shutterX, double shutterY, double saveX, double saveY)
    {
        using var folder = new TempFolder();
        var data = Desktop.ReturningPlayer(folder["data"]);
        var lines = Script((60, 0.5, 0.5625), (300, cameraX, cameraY)).TrimEnd('\n').Split('\n').ToList();
        lines.AddRange(["360 press 0.5 0.5", "362 move 0.45 0.55", "364 move 0.4 0.6", "366 move 0.35 0.62", "368 release 0.35 0.62", "380 wheel 2", "382 wheel 2"]);
        lines.AddRange(Script((400, nightX, nightY), (440, shutterX, shutterY), (560, saveX, saveY)).TrimEnd('\n').Split('\n'));
        lines.Add("640 key escape");
        var script = folder.Write("photo.txt", string.Join('\n', lines) + "\n");
        var frames = folder["frames"];
        string[] game = [Desktop.DllPath, "--frames", "760", "--data", data, "--size", $"{width}x{height}", "--seed", "1", "--date", "2026-06-01",
                         "--input", script, "--screenshot-every", "20", frames];
        var result = WindowTests.RunInWindow(game, Timeout);
        Assert.True(result.ExitCode == 0, $"The game ended with {result.ExitCode}:\n{result.Output}\n{result.Errors}");
        PngPicture Frame(int n) => PngPicture.Read(Path.Combine(frames, $"frame-{n:D6}.png"));

        // One picture in the album, the window's size, of the board by night: many shades, darker than the day.
        var album = Path.Combine(data, "Pictures", "Pebbleworth");
        var pictures = Directory.GetFiles(album, "*.png");
        Assert.Single(pictures);
        Assert.Contains("Picture saved: " + pictures[0], result.Output);
        var photo = PngPicture.Read(pictures[0]);
        Assert.Equal((width, height), (photo.Width, photo.Height));
        var histogram = photo.Histogram();
        // A wide window shows the whole board small, with much sky beside it.
        Assert.True(histogram[0].Share < 0.85, $"One colour covers {histogram[0].Share:P0} of the picture: no board in it");
        Assert.True(histogram.Count(static c => c.Share >= 0.0005) >= 8, "The picture shows hardly any shades: no board in it");
        var day = Frame(380);
        Assert.True(WindowTests.Brightness(photo) < WindowTests.Brightness(day) * 0.7, "The picture is not of the night");

        // The review shows it framed with its buttons; the back key leaves photo mode on the day it found.
        var review = Frame(600);
        Assert.True(WindowTests.Brightness(review) < WindowTests.Brightness(day), "No review of the picture");
        var back = Frame(760);
        Assert.True(WindowTests.Brightness(back) > WindowTests.Brightness(photo) * 1.4, "The day did not come back after photo mode");
        Assert.Contains("Captured " + width + "x" + height, result.Output);
    }
}
