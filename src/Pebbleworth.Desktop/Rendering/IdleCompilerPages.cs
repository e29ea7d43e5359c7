using System.Diagnostics;
using System.Globalization;
using System.Runtime.InteropServices;
using System.Text;
using Microsoft.Win32.SafeHandles;

namespace Pebbleworth.Desktop.Rendering;

/// <summary>
/// Hands back the resident pages of the software renderer's shader compiler (LLVM, under Mesa's llvmpipe) once a
/// burst of shader compiling is over. Compiling the shaders of a new scene runs through some 45 MiB of the
/// compiler's code and read-only data; the pages stay mapped into the process afterwards although nothing runs
/// them until the next new shader, which for most of a game is never. They are the library file's own pages, never
/// written, so letting go of them loses nothing: the next compile reads them back from the file cache (minor faults).
/// <para>
/// Ten times a second (<see cref="Watch.CheckEvery"/>) the process's file-backed resident size is read
/// (/proc/self/statm, no allocation); when it has grown by <see cref="Watch.Growth"/> since the last hand-back and
/// stood still since the check before, the mappings of the compiler's library that are clean (no page written,
/// none copied) are let go with <c>madvise(MADV_DONTNEED)</c> on a pool thread. Where there is no such library
/// (a hardware driver without it, another system) nothing is done.
/// </para>
/// </summary>
internal sealed class IdleCompilerPages : IDisposable
{
    /// <summary>The file names whose mappings are the compiler's.</summary>
    public static bool IsCompilerLibrary(ReadOnlySpan<char> path) => Path.GetFileName(path).StartsWith("libLLVM", StringComparison.Ordinal);

    /// <summary>When to hand the pages back, from the file-backed resident size seen at each check.</summary>
    internal sealed class Watch
    {
        public static readonly TimeSpan CheckEvery = TimeSpan.FromSeconds(0.1);
        public const long Growth = 4L << 20;
        /// <summary>Growth between two checks under which the compiling is taken to be over.</summary>
        public const long Still = 1L << 20;

        private long _afterLast;
        private long _seen = -1;

        /// <summary>A check: true when the pages are to be handed back now (then <see cref="HandedBack"/>). The first
        /// check, after the first frame is drawn, hands back what the window's and the renderer's start compiled at
        /// once: the compiler's first use runs through most of it, setting itself up, and never again.</summary>
        public bool Check(long fileResident)
        {
            var previous = _seen;
            _seen = fileResident;
            return fileResident - _afterLast >= Growth && (previous < 0 || fileResident - previous < Still);
        }

        /// <summary>The file-backed resident size right after the hand-back.</summary>
        public void HandedBack(long fileResident)
        {
            _afterLast = fileResident;
            _seen = fileResident;
        }
    }

    /// <summary>One mapping of /proc/PID/smaps: its range, permissions, path and the counts that tell whether
    /// any of its resident pages are the process's own.</summary>
    internal readonly record struct Mapping(ulong Start, ulong End, string Permissions, string Path, long RssKb, long AnonymousKb, long DirtyKb)
    {
        /// <summary>Resident, never writable and every resident page the file's own, unwritten: letting go loses nothing.</summary>
        public bool Clean => RssKb > 0 && Permissions.Length >= 2 && Permissions[1] != 'w' && AnonymousKb == 0 && DirtyKb == 0;
    }

    /// <summary>Picks mappings by their path (empty for an anonymous one).</summary>
    internal delegate bool PathFilter(ReadOnlySpan<char> path);

    /// <summary>The mappings of a smaps text that <paramref name="keep"/> picks. It is read in pieces into one small
    /// buffer, and only a picked mapping gets strings of its own: a whole process's smaps is some megabytes of text.</summary>
    internal static List<Mapping> ParseSmaps(Stream smaps, PathFilter keep)
    {
        var reader = new SmapsReader(keep);
        var bytes = new byte[16384];
        var chars = new char[bytes.Length];
        var filled = 0;
        while (true)
        {
            var read = smaps.Read(bytes, filled, bytes.Length - filled);
            var end = filled + read;
            var from = 0;
            for (var i = 0; i < end; i++)
            {
                if (bytes[i] != (byte)'\n') continue;
                reader.Line(chars.AsSpan(0, Encoding.UTF8.GetChars(bytes.AsSpan(from, i - from), chars)));
                from = i + 1;
            }
            var rest = end - from;
            if (read == 0 || rest == bytes.Length)
            {
                // The end, or a line longer than the buffer (no such line in smaps): taken as it is.
                if (rest > 0) reader.Line(chars.AsSpan(0, Encoding.UTF8.GetChars(bytes.AsSpan(from, rest), chars)));
                if (read == 0) break;
                rest = 0;
            }
            Buffer.BlockCopy(bytes, from, bytes, 0, rest);
            filled = rest;
        }
        return reader.Finish();
    }

    private sealed class SmapsReader(PathFilter keep)
    {
        private readonly List<Mapping> _list = new();
        private ulong _start, _end;
        private string? _permissions, _path;
        private bool _in;
        private long _rss, _anonymous, _dirty;

        private void Flush()
        {
            if (_in && _permissions is not null) _list.Add(new Mapping(_start, _end, _permissions, _path ?? "", _rss, _anonymous, _dirty));
            _in = false;
        }

        public List<Mapping> Finish()
        {
            Flush();
            return _list;
        }

        public void Line(ReadOnlySpan<char> line)
        {
            line = line.TrimEnd();
            if (line.IsEmpty) return;
            var colon = line.IndexOf(':');
            var dash = line.IndexOf('-');
            var space = line.IndexOf(' ');
            if (dash > 0 && space > dash && (colon < 0 || colon > space) && IsHex(line[..dash]))
            {
                Flush();
                // Then the permissions, offset, device and inode, and the path (none for an anonymous mapping).
                var rest = line[(space + 1)..].TrimStart();
                var permissions = ReadOnlySpan<char>.Empty;
                for (var f = 0; f < 4; f++)
                {
                    var gap = rest.IndexOf(' ');
                    if (f == 0) permissions = gap < 0 ? rest : rest[..gap];
                    rest = gap < 0 ? ReadOnlySpan<char>.Empty : rest[(gap + 1)..].TrimStart();
                }
                if (!keep(rest)) return;
                _in = true;
                _start = ulong.Parse(line[..dash], NumberStyles.HexNumber, CultureInfo.InvariantCulture);
                _end = ulong.Parse(line[(dash + 1)..space], NumberStyles.HexNumber, CultureInfo.InvariantCulture);
                _permissions = permissions.ToString();
                _path = rest.ToString();
                _rss = _anonymous = _dirty = 0;
                return;
            }
            if (!_in || colon <= 0) return;
            var key = line[..colon];
            var value = line[(colon + 1)..].Trim();
            if (value.EndsWith("kB", StringComparison.Ordinal)) value = value[..^2].TrimEnd();
            if (!long.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out var kb)) return;
            if (key.SequenceEqual("Rss")) _rss = kb;
            else if (key.SequenceEqual("Anonymous")) _anonymous = kb;
            else if (key.SequenceEqual("Private_Dirty") || key.SequenceEqual("Shared_Dirty")) _dirty += kb;
        }
    }

    private static bool IsHex(ReadOnlySpan<char> s)
    {
        foreach (var c in s)
            if (!char.IsAsciiHexDigit(c)) return false;
        return !s.IsEmpty;
    }

    private const int MadviseDontNeed = 4;

    [DllImport("libc", EntryPoint = "madvise", SetLastError = true)]
    private static extern int Madvise(nint address, nuint length, int advice);

    /// <summary>Lets go of the resident pages of the clean mappings in <paramref name="smaps"/> whose path
    /// <paramref name="which"/> picks; answers the kilobytes that were resident in them.</summary>
    internal static long HandBack(Stream smaps, PathFilter which)
    {
        long kb = 0;
        foreach (var m in ParseSmaps(smaps, path => !path.IsEmpty && which(path)))
        {
            if (!m.Clean) continue;
            if (Madvise((nint)m.Start, (nuint)(m.End - m.Start), MadviseDontNeed) == 0) kb += m.RssKb;
        }
        return kb;
    }

    /// <summary>The process's file-backed resident size in bytes, from /proc/self/statm's third field; -1 when it
    /// cannot be read.</summary>
    internal static long FileResident(SafeFileHandle statm)
    {
        Span<byte> buffer = stackalloc byte[128];
        int read;
        try
        {
            read = RandomAccess.Read(statm, buffer, 0);
        }
        catch (Exception e) when (e is IOException or ObjectDisposedException)
        {
            return -1;
        }
        var text = buffer[..read];
        for (var skip = 0; skip < 2; skip++)
        {
            var gap = text.IndexOf((byte)' ');
            if (gap < 0) return -1;
            text = text[(gap + 1)..];
        }
        long pages = 0;
        var digits = 0;
        foreach (var b in text)
        {
            if (b is < (byte)'0' or > (byte)'9') break;
            pages = pages * 10 + (b - '0');
            digits++;
        }
        return digits == 0 ? -1 : pages * Environment.SystemPageSize;
    }

    /// <summary>This process's /proc/self/smaps, unbuffered (it is read in pieces of its own).</summary>
    internal static FileStream OpenSmaps() => new("/proc/self/smaps", FileMode.Open, FileAccess.Read, FileShare.ReadWrite, bufferSize: 0);

    private readonly SafeFileHandle? _statm;
    private readonly Watch _watch = new();
    private long _lastCheck = long.MinValue;
    private int _busy;

    /// <summary>Kilobytes handed back so far, and how many times.</summary>
    public long HandedBackKb => Interlocked.Read(ref _handedBackKb);
    public int HandBacks => Volatile.Read(ref _handBacks);
    private long _handedBackKb;
    private int _handBacks;

    public IdleCompilerPages()
    {
        if (!OperatingSystem.IsLinux()) return;
        try
        {
            _statm = File.OpenHandle("/proc/self/statm");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _statm = null;
        }
    }

    /// <summary>Once a frame, drawn or not.</summary>
    public void FrameEnded()
    {
        if (_statm is null) return;
        var now = Stopwatch.GetTimestamp();
        if (_lastCheck != long.MinValue && Stopwatch.GetElapsedTime(_lastCheck, now) < Watch.CheckEvery) return;
        _lastCheck = now;
        if (Volatile.Read(ref _busy) != 0) return;
        var resident = FileResident(_statm);
        if (resident < 0 || !_watch.Check(resident)) return;
        _busy = 1;
        ThreadPool.UnsafeQueueUserWorkItem(_ =>
        {
            try
            {
                long kb;
                using (var smaps = OpenSmaps()) kb = HandBack(smaps, IsCompilerLibrary);
                Interlocked.Add(ref _handedBackKb, kb);
                Interlocked.Increment(ref _handBacks);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or DllNotFoundException or EntryPointNotFoundException)
            {
            }
            finally
            {
                _watch.HandedBack(FileResident(_statm));
                Volatile.Write(ref _busy, 0);
            }
        }, null);
    }

    public void Dispose() => _statm?.Dispose();
}
