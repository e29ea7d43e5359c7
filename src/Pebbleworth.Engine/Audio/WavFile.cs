using System.Buffers.Binary;

namespace Pebbleworth.Engine;

/// <summary>16-bit mono PCM WAV files: written whole or as a stream of blocks, and read back.</summary>
public static class WavFile
{
    private const int HeaderSize = 44;

    public static void WriteHeader(Stream stream, int sampleRate, long sampleCount)
    {
        Span<byte> h = stackalloc byte[HeaderSize];
        var dataBytes = (uint)Math.Min(sampleCount * 2, uint.MaxValue - 36);
        "RIFF"u8.CopyTo(h);
        BinaryPrimitives.WriteUInt32LittleEndian(h[4..], 36 + dataBytes);
        "WAVE"u8.CopyTo(h[8..]);
        "fmt "u8.CopyTo(h[12..]);
        BinaryPrimitives.WriteUInt32LittleEndian(h[16..], 16);
        BinaryPrimitives.WriteUInt16LittleEndian(h[20..], 1);
        BinaryPrimitives.WriteUInt16LittleEndian(h[22..], 1);
        BinaryPrimitives.WriteUInt32LittleEndian(h[24..], (uint)sampleRate);
        BinaryPrimitives.WriteUInt32LittleEndian(h[28..], (uint)sampleRate * 2);
        BinaryPrimitives.WriteUInt16LittleEndian(h[32..], 2);
        BinaryPrimitives.WriteUInt16LittleEndian(h[34..], 16);
        "data"u8.CopyTo(h[36..]);
        BinaryPrimitives.WriteUInt32LittleEndian(h[40..], dataBytes);
        stream.Write(h);
    }

    /// <summary>Writes samples as 16-bit values, clamped to full scale.</summary>
    public static void WriteSamples(Stream stream, ReadOnlySpan<float> samples)
    {
        Span<byte> buffer = stackalloc byte[512];
        var used = 0;
        foreach (var s in samples)
        {
            var v = (short)Math.Clamp(MathF.Round(s * 32767f), -32768f, 32767f);
            BinaryPrimitives.WriteInt16LittleEndian(buffer[used..], v);
            used += 2;
            if (used == buffer.Length)
            {
                stream.Write(buffer);
                used = 0;
            }
        }
        if (used > 0) stream.Write(buffer[..used]);
    }

    public static void Write(string path, ReadOnlySpan<float> samples, int sampleRate = AudioEngine.SampleRate)
    {
        using var file = File.Create(path);
        WriteHeader(file, sampleRate, samples.Length);
        WriteSamples(file, samples);
    }

    /// <summary>Reads a 16-bit PCM WAV file (the first channel of each frame), samples scaled to ±1.</summary>
    public static float[] Read(string path, out int sampleRate) => Read(File.ReadAllBytes(path), out sampleRate);

    public static float[] Read(byte[] bytes, out int sampleRate)
    {
        var data = bytes.AsSpan();
        if (data.Length < 12 || !data[..4].SequenceEqual("RIFF"u8) || !data[8..12].SequenceEqual("WAVE"u8))
            throw new FormatException("Not a WAV file");
        sampleRate = 0;
        int channels = 1, bits = 16;
        var at = 12;
        while (at + 8 <= data.Length)
        {
            var id = data.Slice(at, 4);
            var size = (int)BinaryPrimitives.ReadUInt32LittleEndian(data[(at + 4)..]);
            var body = data.Slice(at + 8, Math.Min(size, data.Length - at - 8));
            if (id.SequenceEqual("fmt "u8))
            {
                if (BinaryPrimitives.ReadUInt16LittleEndian(body) != 1) throw new FormatException("Only PCM WAV files are read");
                channels = BinaryPrimitives.ReadUInt16LittleEndian(body[2..]);
                sampleRate = (int)BinaryPrimitives.ReadUInt32LittleEndian(body[4..]);
                bits = BinaryPrimitives.ReadUInt16LittleEndian(body[14..]);
                if (bits != 16) throw new FormatException("Only 16-bit WAV files are read");
            }
            else if (id.SequenceEqual("data"u8))
            {
                var frames = body.Length / (2 * channels);
                var result = new float[frames];
                for (var i = 0; i < frames; i++)
                    result[i] = BinaryPrimitives.ReadInt16LittleEndian(body[(i * 2 * channels)..]) / 32768f;
                return result;
            }
            at += 8 + size + (size & 1);
        }
        throw new FormatException("The WAV file has no data");
    }
}

/// <summary>
/// Writes everything the mixer renders to a WAV file; the header's lengths are filled in when it is closed.
/// A recording that cannot be written on (a full disk, a device that refuses it) is dropped with one warning:
/// it stops listening, and play goes on as if it had never been asked for.
/// </summary>
public sealed class WavFileRecorder : IAudioBackend, IDisposable
{
    private const string Channel = "Audio";

    private readonly FileStream _file;
    private readonly EngineLog? _log;
    private long _samples;
    private bool _closed;

    public WavFileRecorder(string path, EngineLog? log = null)
    {
        _log = log;
        Path = System.IO.Path.GetFullPath(path);
        var folder = System.IO.Path.GetDirectoryName(Path);
        if (!string.IsNullOrEmpty(folder)) Directory.CreateDirectory(folder);
        _file = new FileStream(Path, FileMode.Create, FileAccess.ReadWrite, FileShare.Read, 1 << 16);
        WavFile.WriteHeader(_file, AudioEngine.SampleRate, 0);
    }

    public string Path { get; }

    public long SamplesWritten => _samples;

    /// <summary>The recording could not be written and was given up; the file holds whatever reached it.</summary>
    public bool Dropped { get; private set; }

    bool IAudioBackend.HearsSamples => !_closed;

    // A recording is listened to later: every clip in it sounds from its first sample.
    bool IAudioBackend.KeepsWholeClips => true;

    public void OnPlay(in AudioPlayRecord record) { }

    public void Submit(ReadOnlySpan<float> samples)
    {
        if (_closed) return;
        try
        {
            WavFile.WriteSamples(_file, samples);
            _samples += samples.Length;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            Drop(e);
        }
    }

    public void Dispose()
    {
        if (_closed) return;
        _closed = true;
        try
        {
            _file.Flush();
            _file.Position = 0;
            WavFile.WriteHeader(_file, AudioEngine.SampleRate, _samples);
            _file.Dispose();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            Drop(e);
        }
    }

    /// <summary>Gives the recording up: says so once and lets go of the file, whatever it still holds back.</summary>
    private void Drop(Exception e)
    {
        _closed = true;
        Dropped = true;
        _log?.Warning($"The sound recording to {Path} cannot be written ({e.Message}); it is dropped and play goes on.", Channel);
        try
        {
            _file.Dispose();
        }
        catch (Exception again) when (again is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            // The bytes it still held could not go anywhere either; the file is closed all the same.
        }
    }
}
