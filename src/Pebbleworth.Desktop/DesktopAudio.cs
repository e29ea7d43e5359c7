using Pebbleworth.Engine;
using Raylib_cs;

namespace Pebbleworth.Desktop;

/// <summary>
/// Plays the mixer's output through one raylib audio stream. The game renders each frame's sound as the frame
/// runs; those samples wait in a ring of about a second and are handed to the stream a buffer at a time,
/// whenever it has finished one. Nothing is allocated after start.
/// </summary>
internal sealed unsafe class RaylibAudioBackend : IAudioBackend, IDisposable
{
    private const int Chunk = 2048;
    private readonly AudioStream _stream;
    private readonly float[] _ring = new float[AudioEngine.SampleRate];
    private readonly float[] _chunk = new float[Chunk];
    private int _read;
    private int _count;

    public RaylibAudioBackend()
    {
        Raylib.SetAudioStreamBufferSizeDefault(Chunk);
        _stream = Raylib.LoadAudioStream(AudioEngine.SampleRate, 32, 1);
        Raylib.PlayAudioStream(_stream);
    }

    public void OnPlay(in AudioPlayRecord record) { }

    public void Submit(ReadOnlySpan<float> samples)
    {
        foreach (var s in samples)
        {
            if (_count == _ring.Length)
            {
                // The device has fallen a second behind: drop the oldest sample rather than grow.
                _read = (_read + 1) % _ring.Length;
                _count--;
            }
            _ring[(_read + _count) % _ring.Length] = s;
            _count++;
        }
        Pump();
    }

    /// <summary>Hands whole buffers to the stream while it wants them and there is a buffer's worth waiting.</summary>
    private void Pump()
    {
        while (_count >= Chunk && Raylib.IsAudioStreamProcessed(_stream))
        {
            for (var i = 0; i < Chunk; i++) _chunk[i] = _ring[(_read + i) % _ring.Length];
            _read = (_read + Chunk) % _ring.Length;
            _count -= Chunk;
            fixed (float* p = _chunk) Raylib.UpdateAudioStream(_stream, p, Chunk);
        }
    }

    public void Dispose()
    {
        Raylib.StopAudioStream(_stream);
        Raylib.UnloadAudioStream(_stream);
    }
}

internal static class DesktopAudio
{
    /// <summary>
    /// Whether an audio device could be there. On Linux with neither sound cards nor a sound server, opening
    /// the device only fills the console with the sound library's complaints, so it is not tried.
    /// </summary>
    public static bool MayHaveDevice()
    {
        if (!OperatingSystem.IsLinux()) return true;
        if (Directory.Exists("/dev/snd") && Directory.EnumerateFileSystemEntries("/dev/snd").Any()) return true;
        if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable("PULSE_SERVER"))) return true;
        var runtimeDir = Environment.GetEnvironmentVariable("XDG_RUNTIME_DIR");
        return !string.IsNullOrEmpty(runtimeDir) &&
               (File.Exists(Path.Combine(runtimeDir, "pulse", "native")) || File.Exists(Path.Combine(runtimeDir, "pipewire-0")));
    }
}
