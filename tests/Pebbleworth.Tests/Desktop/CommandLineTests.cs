/*
 * Checks the contract of CommandLine.Parse: an argument array goes in, and either a filled options
 * object or a CommandLineException comes out. The accepting tests read the options back, including
 * the values left when nothing is given. The refusing tests look at the exception's message, which
 * must name the offending argument and stay short however long the input was.
 */
using Pebbleworth.Desktop;

namespace Pebbleworth.Tests.Desktop;

public class CommandLineTests
{
    [Fact]
    public void Every_option_is_read()
    {
        // One array covers the differing shapes: --screenshot-every takes two values, a count and
        // a folder, while --bench-board takes none. The seed is 2^64 - 1, which overflows a signed
        // long and would be rounded by a double.
        var o = CommandLine.Parse([
            "--frames", "90", "--screenshot", "/tmp/a.png", "--screenshot-every", "15", "/tmp/frames",
            "--size", "360x640", "--seed", "18446744073709551615", "--date", "2026-06-01",
            "--input", "play.txt", "--data", "/tmp/data", "--bench-board",
        ]);
        Assert.Equal(90, o.Frames);
        Assert.Equal("/tmp/a.png", o.ScreenshotPath);
        Assert.Equal(15, o.ScreenshotEvery);
        Assert.Equal("/tmp/frames", o.ScreenshotFolder);
        Assert.Equal(360, o.Width);
        Assert.Equal(640, o.Height);
        Assert.Equal(ulong.MaxValue, o.Seed);
        // A date given without a time comes back as noon of that day, not midnight.
        Assert.Equal(new DateTime(2026, 6, 1, 12, 0, 0), o.Date);
        Assert.Equal("play.txt", o.InputPath);
        Assert.Equal("/tmp/data", o.DataFolder);
        Assert.True(o.BenchBoard);
        Assert.False(o.ShowHelp);
    }

    [Fact]
    public void Nothing_given_plays_normally()
    {
        var o = CommandLine.Parse([]);
        Assert.Null(o.Frames);
        Assert.Null(o.ScreenshotPath);
        // Zero, not null, stands for no repeated screenshots.
        Assert.Equal(0, o.ScreenshotEvery);
        Assert.Null(o.Width);
        Assert.Null(o.Seed);
        Assert.Null(o.Date);
        Assert.Null(o.InputPath);
        Assert.Null(o.DataFolder);
        Assert.False(o.BenchBoard);
    }

    [Theory]
    [InlineData("540X960", 540, 960)]
    [InlineData("1080x1920", 1080, 1920)]
    public void Sizes_take_either_x(string text, int width, int height)
    {
        var o = CommandLine.Parse(["--size", text]);
        Assert.Equal(width, o.Width);
        Assert.Equal(height, o.Height);
    }

    /// <summary>
    /// Each row pairs the arguments with text the message must contain. A following option does not
    /// serve as a value, so "--frames --seed 1" has to blame --frames. 10x10 is well formed but
    /// still refused, so size is checked for range as well as shape.
    /// </summary>
    [Theory]
    [InlineData(new[] { "--frames" }, "--frames")]
    [InlineData(new[] { "--frames", "0" }, "--frames")]
    [InlineData(new[] { "--frames", "-3" }, "--frames")]
    [InlineData(new[] { "--frames", "ten" }, "--frames")]
    [InlineData(new[] { "--frames", "--seed", "1" }, "--frames")]
    [InlineData(new[] { "--screenshot" }, "--screenshot")]
    [InlineData(new[] { "--screenshot-every", "5" }, "--screenshot-every")]
    [InlineData(new[] { "--screenshot-every", "x", "dir" }, "--screenshot-every")]
    [InlineData(new[] { "--size", "360" }, "--size")]
    [InlineData(new[] { "--size", "360x" }, "--size")]
    [InlineData(new[] { "--size", "10x10" }, "--size")]
    [InlineData(new[] { "--size", "-360x640" }, "--size")]
    [InlineData(new[] { "--seed", "-1" }, "--seed")]
    [InlineData(new[] { "--seed", "1.5" }, "--seed")]
    [InlineData(new[] { "--date", "2026-13-01" }, "--date")]
    [InlineData(new[] { "--date", "01/06/2026" }, "--date")]
    [InlineData(new[] { "--date", "9999-12-01" }, "--date")] // no room left in the calendar for the clock to run
    [InlineData(new[] { "--date", "9999-01-01" }, "--date")]
    [InlineData(new[] { "--date", "0001-01-01" }, "--date")]
    [InlineData(new[] { "--input" }, "--input")]
    [InlineData(new[] { "--data", "" }, "--data")]
    [InlineData(new[] { "--fullscreen" }, "--fullscreen")]
    [InlineData(new[] { "stray" }, "stray")]
    public void A_malformed_command_line_names_the_option(string[] args, string named)
    {
        // Assert.Throws wants this exact type, so a FormatException or OverflowException escaping
        // from a number or date parser fails the test.
        var e = Assert.Throws<CommandLineException>(() => CommandLine.Parse(args));
        Assert.Contains(named, e.Message);
    }

    /// <summary>
    /// 9998-12-31 is the day before the refused 9999-01-01, so this row holds the upper limit
    /// exactly.
    /// </summary>
    [Theory]
    [InlineData("0002-01-01")]
    [InlineData("9998-12-31")]
    public void The_first_and_last_dates_the_game_runs_on_are_taken(string text) =>
        Assert.Equal(DateTime.ParseExact(text, "yyyy-MM-dd", System.Globalization.CultureInfo.InvariantCulture).AddHours(12),
                     CommandLine.Parse(["--date", text]).Date);

    [Theory]
    [InlineData("--frames")]
    [InlineData("--size")]
    [InlineData("--date")]
    [InlineData("--seed")]
    [InlineData(null)]
    public void A_huge_bad_token_is_quoted_by_a_short_prefix(string? option)
    {
        // The closing x keeps the three million digits from being a valid number. With a null
        // option the token itself becomes an unknown option.
        var token = new string('7', 3_000_000) + "x";
        string[] args = option is null ? ["--" + token] : [option, token];
        var e = Assert.Throws<CommandLineException>(() => CommandLine.Parse(args));
        // The upper bound rules out quoting the whole token, and the search for 7777 rules out
        // dropping it altogether.
        Assert.InRange(e.Message.Length, 1, 200);
        Assert.Contains("7777", e.Message);
    }
}
