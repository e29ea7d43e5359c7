using System.IO.MemoryMappedFiles;
using Pebbleworth.Desktop.Rendering;

namespace Pebbleworth.Tests.Desktop;

/// <summary>
/// The shader compiler's idle pages: which mappings may be let go (clean pages of a file, never written), when
/// (after the file-backed resident size grew and then stood still), and that letting go of a mapping's pages lowers
/// the resident size while what the mapping reads stays the same, and leaves alone a mapping with pages of its own.
/// </summary>
public class IdleCompilerPagesTests
{
    private const string Smaps = """
        7f8e28e00000-7f8e2f57c000 r-xp 01000000 fe:00 123456                     /usr/lib/x86_64-linux-gnu/libLLVM-15.so.1
        Size:             105968 kB
        Rss:               46692 kB
        Pss:               46692 kB
        Shared_Clean:          0 kB
        Shared_Dirty:          0 kB
        Private_Clean:     46692 kB
        Private_Dirty:         0 kB
        Anonymous:             0 kB
        VmFlags: rd ex mr mw me
        7f8e2f57c000-7f8e2fd9b000 r--p 08000000 fe:00 123456                     /usr/lib/x86_64-linux-gnu/libLLVM-15.so.1
        Size:               8316 kB
        Rss:                8316 kB
        Private_Clean:      8000 kB
        Private_Dirty:       316 kB
        Anonymous:           316 kB
        VmFlags: rd mr mw me ac
        7f8e2fd9b000-7f8e2fe00000 rw-p 08900000 fe:00 123456                     /usr/lib/x86_64-linux-gnu/libLLVM-15.so.1
        Size:                404 kB
        Rss:                  12 kB
        Shared_Dirty:          0 kB
        Private_Dirty:         0 kB
        Anonymous:             0 kB
        VmFlags: rd wr mr mw me ac
        7f9abc764000-7f9abc8ba000 r-xp 00026000 fe:00 332096                     /usr/lib/x86_64-linux-gnu/libc.so.6
        Rss:                1340 kB
        Shared_Dirty:          0 kB
        Private_Dirty:         0 kB
        Anonymous:             0 kB
        VmFlags: rd ex mr mw me
        7f8e65400000-7f8e65800000 rw-p 00000000 00:00 0 
        Rss:                4096 kB
        Private_Dirty:      4096 kB
        Anonymous:          4096 kB
        7f8e66000000-7f8e66400000 r--s 00000000 fe:00 99                         /tmp/some file with spaces.bin
        Rss:                   0 kB
        Shared_Dirty:          0 kB
        Anonymous:             0 kB
        """;

    [Fact]
    public void Smaps_is_read_into_its_mappings_with_what_makes_them_clean()
    {
        var maps = IdleCompilerPages.ParseSmaps(new MemoryStream(System.Text.Encoding.UTF8.GetBytes(Smaps)), _ => true);
        Assert.Equal(6, maps.Count);
        var code = maps[0];
        Assert.Equal((0x7f8e28e00000UL, 0x7f8e2f57c000UL, "r-xp", "/usr/lib/x86_64-linux-gnu/libLLVM-15.so.1"), (code.Start, code.End, code.Permissions, code.Path));
        Assert.Equal((46692L, 0L, 0L), (code.RssKb, code.AnonymousKb, code.DirtyKb));
        Assert.Equal((8316L, 316L, 316L), (maps[1].RssKb, maps[1].AnonymousKb, maps[1].DirtyKb));
        Assert.Equal("", maps[4].Path);
        Assert.Equal("/tmp/some file with spaces.bin", maps[5].Path);

        // Only the code and the libc code may be let go: the read-only data has relocated (copied) pages, the data
        // is writable, the anonymous memory is the process's own, and the last mapping has nothing resident.
        Assert.Equal([true, false, false, true, false, false], maps.Select(m => m.Clean).ToArray());
        Assert.Equal([true, true, true, false, false, false], maps.Select(m => IdleCompilerPages.IsCompilerLibrary(m.Path.AsSpan())).ToArray());
    }

    /// <summary>A stream that hands out at most a few bytes a read, as /proc does in pieces of its own size.</summary>
    private sealed class Trickle(byte[] bytes, int most) : MemoryStream(bytes)
    {
        public override int Read(byte[] buffer, int offset, int count) => base.Read(buffer, offset, Math.Min(count, most));
    }

    [Theory]
    [InlineData(1)]
    [InlineData(7)]
    [InlineData(4096)]
    [InlineData(int.MaxValue)]
    public void A_long_smaps_read_in_pieces_gives_every_mapping_and_picks_by_path(int piece)
    {
        const int copies = 60; // some 150 kB, many times the reading buffer
        var text = string.Concat(Enumerable.Repeat(Smaps + "\n", copies));
        var bytes = System.Text.Encoding.UTF8.GetBytes(text);
        var one = IdleCompilerPages.ParseSmaps(new MemoryStream(System.Text.Encoding.UTF8.GetBytes(Smaps)), _ => true);

        var all = IdleCompilerPages.ParseSmaps(new Trickle(bytes, piece), _ => true);
        Assert.Equal(one.Count * copies, all.Count);
        for (var i = 0; i < all.Count; i++) Assert.Equal(one[i % one.Count], all[i]);

        var compiler = IdleCompilerPages.ParseSmaps(new Trickle(bytes, piece), IdleCompilerPages.IsCompilerLibrary);
        Assert.Equal(3 * copies, compiler.Count);
        Assert.All(compiler, m => Assert.EndsWith("libLLVM-15.so.1", m.Path));
    }

    // Checks of the file-backed resident size in MiB; "back N" hands back at that moment and says the size after.
    // The answers: "y" where a check says to hand back, "-" where it does not.
    public static TheoryData<string, string, string> Checks => new()
    {
        { "the first check hands back what the start compiled", "100", "y" },
        { "grown and still: hand back", "2,100,100.5", "--y" },
        { "still growing: wait until it stands", "2,100,103,106,106.2", "----y" },
        { "after a hand-back, growth under the mark is left", "100,back 50,52,53.5,53.6", "y---" },
        { "after a hand-back, a new burst is handed back once it stands", "100,back 50,52,58,58.5", "y--y" },
        { "after a hand-back that let little go, nothing more until it grows again", "100,back 95,95.5,96,99.5,99.6", "y---y" },
        { "never grown: nothing", "2,2,2.5,3,3.5", "-----" },
    };

    [Theory]
    [MemberData(nameof(Checks))]
    public void Hands_back_once_the_resident_size_grew_and_stands_still(string what, string steps, string expected)
    {
        var watch = new IdleCompilerPages.Watch();
        var answers = "";
        foreach (var step in steps.Split(','))
        {
            if (step.StartsWith("back ", StringComparison.Ordinal))
            {
                watch.HandedBack(Bytes(step[5..]));
                continue;
            }
            answers += watch.Check(Bytes(step)) ? "y" : "-";
        }
        Assert.True(expected == answers, $"{what}: {answers} instead of {expected}");

        static long Bytes(string mib) => (long)(double.Parse(mib, System.Globalization.CultureInfo.InvariantCulture) * 1048576);
    }

    private static IdleCompilerPages.Mapping? MappingOf(string path) =>
        Only(path);

    private static IdleCompilerPages.Mapping? Only(string path)
    {
        using var smaps = IdleCompilerPages.OpenSmaps();
        var found = IdleCompilerPages.ParseSmaps(smaps, p => p.SequenceEqual(path));
        return found.Count == 1 ? found[0] : null;
    }

    private static long HandBack(string path)
    {
        using var smaps = IdleCompilerPages.OpenSmaps();
        return IdleCompilerPages.HandBack(smaps, p => p.SequenceEqual(path));
    }

    private const int ProtectRead = 1;

    [System.Runtime.InteropServices.DllImport("libc", EntryPoint = "mprotect", SetLastError = true)]
    private static extern int Mprotect(nint address, nuint length, int protection);

    /// <summary>Written through to the disk, so that the file's pages in the cache are clean when mapped.</summary>
    private static void Write(string path, byte[] bytes)
    {
        using var stream = new FileStream(path, FileMode.CreateNew, FileAccess.Write);
        stream.Write(bytes);
        stream.Flush(flushToDisk: true);
    }

    private static long Sum(MemoryMappedViewAccessor view, long length)
    {
        long sum = 0;
        for (long i = 0; i < length; i += 512) sum += view.ReadByte(i) * (i / 512 % 7 + 1);
        return sum;
    }

    [Fact]
    public void Letting_go_of_a_clean_file_mapping_lowers_the_resident_size_and_it_still_reads_the_same()
    {
        if (!OperatingSystem.IsLinux() || !File.Exists("/proc/self/smaps")) return;
        const int length = 4 << 20;
        var path = Path.Combine(Path.GetTempPath(), $"pebble-pages-{Guid.NewGuid():N}.bin");
        var bytes = new byte[length];
        new Random(7).NextBytes(bytes);
        Write(path, bytes);
        try
        {
            long expectedSum = 0;
            for (var i = 0; i < length; i += 512) expectedSum += bytes[i] * (i / 512 % 7 + 1);
            using var file = MemoryMappedFile.CreateFromFile(path, FileMode.Open, null, 0, MemoryMappedFileAccess.Read);
            using var view = file.CreateViewAccessor(0, length, MemoryMappedFileAccess.Read);
            Assert.Equal(expectedSum, Sum(view, length));
            var before = MappingOf(path);
            Assert.NotNull(before);
            Assert.True(before.Value.Clean);
            Assert.True(before.Value.RssKb >= length / 1024 * 3 / 4, $"{before.Value.RssKb} kB resident after reading it all");

            var handedBack = HandBack(path);
            Assert.Equal(before.Value.RssKb, handedBack);
            var after = MappingOf(path);
            Assert.True(after is { RssKb: < 64 }, $"{after?.RssKb} kB still resident");

            // Read again, it is the file's, as before.
            Assert.Equal(expectedSum, Sum(view, length));
        }
        finally
        {
            File.Delete(path);
        }
    }

    [Fact]
    public void A_mapping_with_pages_written_by_the_process_is_left_as_it_is()
    {
        if (!OperatingSystem.IsLinux() || !File.Exists("/proc/self/smaps")) return;
        const int length = 1 << 20;
        var path = Path.Combine(Path.GetTempPath(), $"pebble-pages-{Guid.NewGuid():N}.bin");
        Write(path, new byte[length]);
        try
        {
            using var file = MemoryMappedFile.CreateFromFile(path, FileMode.Open, null, 0, MemoryMappedFileAccess.CopyOnWrite);
            using var view = file.CreateViewAccessor(0, length, MemoryMappedFileAccess.CopyOnWrite);
            for (long i = 0; i < length; i += 4096) view.Write(i, (byte)(i / 4096 % 250 + 1));
            // Made read-only after the writes, as a library's relocated data is: the permissions alone no longer tell.
            var written = MappingOf(path);
            Assert.NotNull(written);
            Assert.Equal(0, Mprotect((nint)written.Value.Start, (nuint)(written.Value.End - written.Value.Start), ProtectRead));
            var before = MappingOf(path);
            Assert.NotNull(before);
            Assert.Equal('-', before.Value.Permissions[1]);
            Assert.False(before.Value.Clean);

            Assert.Equal(0, HandBack(path));
            // Letting go of copied pages would have lost the writes: they are all still there.
            for (long i = 0; i < length; i += 4096) Assert.Equal((byte)(i / 4096 % 250 + 1), view.ReadByte(i));
        }
        finally
        {
            File.Delete(path);
        }
    }
}
