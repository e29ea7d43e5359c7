using Pebbleworth.Desktop;

namespace Pebbleworth.Tests.Desktop;

public class ProcessMemoryTests
{
    private const string Status = "Name:\tdotnet\nVmPeak:\t 3261228 kB\nVmHWM:\t  248108 kB\nVmRSS:\t  240012 kB\nRssAnon:\t  138508 kB\nVmHWMx:\t 1 kB\nThreads:\t31\n";

    [Theory]
    [InlineData("VmHWM", 248108L)]
    [InlineData("VmRSS", 240012L)]
    [InlineData("VmPeak", 3261228L)]
    [InlineData("Threads", 31L)]
    [InlineData("VmSwap", null)]
    [InlineData("Vm", null)]
    public void A_status_field_reads_as_its_kilobytes_and_a_missing_one_as_none(string field, long? kilobytes)
    {
        Assert.Equal(kilobytes, ProcessMemory.Kilobytes(Status, field));
    }

    [Fact]
    public void A_field_that_is_not_a_number_reads_as_none_and_the_report_always_has_the_managed_heap()
    {
        Assert.Null(ProcessMemory.Kilobytes("VmHWM:\tlots kB\n", "VmHWM"));
        Assert.Contains("managed heap", ProcessMemory.Describe());
        if (File.Exists("/proc/self/status")) Assert.Matches(@"^peak \d+ MiB, now \d+ MiB resident; ", ProcessMemory.Describe());
    }
}

public class LoadingFramesTests
{
    [Theory]
    // Play and the menus: every frame is drawn, however soon after the last.
    [InlineData(false, 0.0, 30, false, true)]
    [InlineData(false, 0.001, 30, false, true)]
    // The loading bar: drawn again once a frame's time at the game's rate has passed since the last drawing.
    [InlineData(true, 0.001, 30, false, false)]
    [InlineData(true, 0.030, 30, false, false)]
    [InlineData(true, 0.034, 30, false, true)]
    [InlineData(true, 0.020, 60, false, true)]
    [InlineData(true, 0.010, 60, false, false)]
    // Never drawn yet, a screenshot, a photo or the last frame due, or no rate to keep: drawn.
    [InlineData(true, double.MaxValue, 30, false, true)]
    [InlineData(true, 0.001, 30, true, true)]
    [InlineData(true, 0.001, 0, false, true)]
    public void The_loading_bar_is_drawn_at_the_game_rate_and_everything_else_every_frame(bool building, double sinceDrawn, int rate, bool forced, bool drawn)
    {
        Assert.Equal(drawn, Program.LoadingFrames.Draws(building, sinceDrawn, rate, forced));
    }
}
