using Pebbleworth.Engine;

namespace Pebbleworth.Tests.Engine.Audio;

/// <summary>
/// Sample memory freed between blocks still held stays resident in the C heap's holes until its pages are handed
/// back; handing them back lowers the resident size, leaves the blocks still held as they were, and is done at
/// most once an interval however often it is asked for.
/// </summary>
[Collection(EngineCollection.Name)]
public class FreePagesTests
{
    private const int Blocks = 400;
    private const int BlockBytes = 96 * 1024; // under the C heap's own threshold for a mapping of its own

    private static long ResidentAnonymousKb()
    {
        foreach (var line in File.ReadLines("/proc/self/status"))
            if (line.StartsWith("RssAnon:", StringComparison.Ordinal))
                return long.Parse(line["RssAnon:".Length..].Trim().Split(' ')[0]);
        throw new InvalidOperationException("no RssAnon in /proc/self/status");
    }

    [Fact]
    public void Handing_back_the_holes_of_freed_blocks_lowers_the_resident_size_and_keeps_the_held_blocks_whole()
    {
        if (!OperatingSystem.IsLinux() || !File.Exists("/proc/self/status")) return;
        var blocks = new SampleBlock<byte>[Blocks];
        for (var i = 0; i < Blocks; i++)
        {
            blocks[i] = new SampleBlock<byte>(BlockBytes);
            var bytes = blocks[i].Span;
            for (var b = 0; b < BlockBytes; b += 512) bytes[b] = (byte)(i + b / 512);
        }
        // Every other block goes: each freed one is a hole between two held ones, not the heap's free end.
        var live = NativeBlock.LiveBytes;
        for (var i = 1; i < Blocks; i += 2) blocks[i].Drop();
        Assert.Equal(live - Blocks / 2 * (long)BlockBytes, NativeBlock.LiveBytes);

        var before = ResidentAnonymousKb();
        Assert.True(NativeBlock.GiveBackNow());
        var after = ResidentAnonymousKb();

        try
        {
            var freedKb = Blocks / 2 * (long)BlockBytes / 1024;
            Assert.True(before - after >= freedKb / 2, $"resident {before} kB before, {after} kB after handing back {freedKb} kB");
            for (var i = 0; i < Blocks; i += 2)
            {
                var bytes = blocks[i].Span;
                for (var b = 0; b < BlockBytes; b += 512) Assert.Equal((byte)(i + b / 512), bytes[b]);
            }
        }
        finally
        {
            for (var i = 0; i < Blocks; i += 2) blocks[i].Drop();
        }
    }

    [Fact]
    public void Asked_again_within_the_interval_the_pages_are_not_handed_back_twice()
    {
        if (!OperatingSystem.IsLinux()) return;
        NativeBlock.GiveBackFreePages();
        var given = NativeBlock.GivenBack;
        for (var i = 0; i < 20; i++) Assert.False(NativeBlock.GiveBackFreePages());
        Assert.Equal(given, NativeBlock.GivenBack);
    }
}
