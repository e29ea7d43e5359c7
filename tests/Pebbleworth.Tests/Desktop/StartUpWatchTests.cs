/*
 * Checks the process memory report and the rule for redrawing the loading bar. Fixed status text
 * and generation figures pin down the parsing and the exact wording, while the calls on the live
 * process can only be held to patterns and lower bounds. The loading rule is a table of cases for
 * Program.LoadingFrames.Draws.
 */
using Pebbleworth.Desktop;

namespace Pebbleworth.Tests.Desktop;

public class ProcessMemoryTests
{
    /// <summary>
    /// Values are padded with tabs and spaces, and Threads has no unit. Names must match whole:
    /// asking for "Vm" gives none, although several lines begin with it.
    /// </summary>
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
        // Without /proc there are no resident figures to report, so this part is checked only
        // where the file exists.
        if (File.Exists("/proc/self/status")) Assert.Matches(@"^peak \d+ MiB, now \d+ MiB resident; ", ProcessMemory.Describe());
    }

    /// <summary>
    /// Sizes are in bytes and printed in MiB to one decimal: 37,434,573 / 1,048,576 gives 35.7. The
    /// position in the array decides the name, with large fourth and pinned fifth.
    /// </summary>
    public static TheoryData<long[], long[], string> GenerationTable => new()
    {
        { [1_258_291, 0, 37_434_573, 20_971_520, 419_430], [314_573, 0, 4_194_304, 0, 0],
          "gen0 1.2 (free 0.3), gen1 0.0 (free 0.0), gen2 35.7 (free 4.0), large 20.0 (free 0.0), pinned 0.4 (free 0.0); 19 collections (6 full)" },
        // A runtime that numbers fewer generations: only those it has.
        { [1_048_576, 2_097_152, 3_145_728], [0, 524_288, 0],
          "gen0 1.0 (free 0.0), gen1 2.0 (free 0.5), gen2 3.0 (free 0.0); 19 collections (6 full)" },
    };

    [Theory]
    [MemberData(nameof(GenerationTable))]
    public void Each_generation_is_named_in_the_collectors_order_with_its_size_and_free_space(long[] sizes, long[] free, string expected)
    {
        // Paired by index, so each row needs a free figure for every size.
        var generations = sizes.Select((size, i) => (size, free[i])).ToArray();
        Assert.Equal(expected, ProcessMemory.Generations(generations, 19, 6));
    }

    [Fact]
    public void An_array_kept_through_a_full_collection_is_counted_in_the_large_generation_of_the_live_heap()
    {
        // At 24 MiB this is far above the 85,000 bytes from which .NET puts an object on the large
        // object heap.
        var kept = new byte[24 * 1048576];
        kept.AsSpan().Fill(1);
        // Brings the collector's figures up to date with the array, and makes sure that at least
        // one full collection is counted for the last pattern.
        GC.Collect(GC.MaxGeneration, GCCollectionMode.Forced, blocking: true, compacting: true);
        var line = ProcessMemory.Generations();
        // Without this the JIT could treat the array as dead after its last use, and the
        // collection could free it before it is measured.
        GC.KeepAlive(kept);
        var large = System.Text.RegularExpressions.Regex.Match(line, @"large (\d+\.\d) \(free");
        Assert.True(large.Success, line);
        // A lower bound, because the process may hold other large objects.
        Assert.True(double.Parse(large.Groups[1].Value, System.Globalization.CultureInfo.InvariantCulture) >= 24.0, line);
        Assert.Matches(@"; \d+ collections \([1-9]\d* full\)$", line);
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
        // At a rate of 30 a frame lasts 0.0333 s, so 0.030 waits and 0.034 draws; at 60 it lasts
        // 0.0167 s, so 0.010 waits and 0.020 draws.
        Assert.Equal(drawn, Program.LoadingFrames.Draws(building, sinceDrawn, rate, forced));
    }
}
