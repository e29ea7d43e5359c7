namespace Pebbleworth.Engine;

/// <summary>One clip started by a source, as the audio backends are told of it.</summary>
/// <param name="Time">Unscaled seconds of the runtime when it started.</param>
/// <param name="Sample">Samples rendered before it: where it begins in the mixed output.</param>
public readonly record struct AudioPlayRecord(double Time, long Sample, string Clip, string Group, float Volume, bool Loop);

/// <summary>Where the mixed sound goes: an audio device, a file, or nowhere.</summary>
public interface IAudioBackend
{
    /// <summary>A source started a clip.</summary>
    void OnPlay(in AudioPlayRecord record);

    /// <summary>The next stretch of mixed mono samples at <see cref="AudioEngine.SampleRate"/>.</summary>
    void Submit(ReadOnlySpan<float> samples);

    /// <summary>
    /// Whether it uses what the samples hold. While no backend does, the mixer only moves its voices on and
    /// hands over silence of the same length: every voice starts, plays and ends just as it would be heard.
    /// </summary>
    bool HearsSamples => true;

    /// <summary>
    /// Whether it keeps what it hears to be listened to later (a recording): then every clip must sound from its
    /// first sample, and while such a backend listens the mixer makes a clip it lacks on the spot rather than
    /// start its voice late. A device playing as the game runs wants no frame to stall, and says no.
    /// </summary>
    bool KeepsWholeClips => false;
}

/// <summary>Hears nothing and keeps the last few thousand clips that started playing, for tests and the log.</summary>
public sealed class NullAudioBackend : IAudioBackend
{
    public const int Capacity = 8192;
    private AudioPlayRecord[]? _ring;
    private int _next;
    private long _count;

    /// <summary>The plays kept, oldest first (a copy).</summary>
    public IReadOnlyList<AudioPlayRecord> Plays
    {
        get
        {
            var list = new List<AudioPlayRecord>();
            if (_ring is null) return list;
            var kept = (int)Math.Min(_count, Capacity);
            for (var i = 0; i < kept; i++) list.Add(_ring[(_next - kept + i + Capacity) % Capacity]);
            return list;
        }
    }

    /// <summary>Every play since the start, kept or not.</summary>
    public long PlayCount => _count;

    public long SamplesSubmitted { get; private set; }

    public void OnPlay(in AudioPlayRecord record)
    {
        _ring ??= new AudioPlayRecord[Capacity];
        _ring[_next] = record;
        _next = (_next + 1) % Capacity;
        _count++;
    }

    public void Submit(ReadOnlySpan<float> samples) => SamplesSubmitted += samples.Length;

    public bool HearsSamples => false;

    public void Clear()
    {
        _next = 0;
        _count = 0;
    }
}

/// <summary>
/// The software mixer of a runtime. Every frame the runtime hands it the frame's unscaled time and it renders
/// exactly that much sound from the playing voices (their clips, volumes, pitches and groups) into mono
/// samples, which it passes to its backends. So playback is time-accurate without a device and the same on
/// every run. Volume changes glide over a block, voices start with a 2 ms fade-in and stop with a 6 ms
/// fade-out, and a soft ceiling keeps the sum below full scale. Nothing is allocated once it runs.
/// The mixer never makes a clip nor waits for one: a voice whose clip is not made yet asks for it in the
/// background and keeps its place in time while it waits, silent, so once the samples are there it is heard
/// from where it would have been by then (the layers of a piece started together stay together).
/// </summary>
public sealed class AudioEngine
{
    public const int SampleRate = 32000;
    public const int MaxVoices = 96;
    public const int BlockSize = 1024;
    private const int AttackSamples = 64;
    private const int ReleaseSamples = 192;
    private const float Ceiling = 0.8f;
    private const float Top = 0.99f;

    private struct Voice
    {
        public AudioSource? Source;
        // The clip's samples: 16-bit for a rendered clip (in steps of PcmStep; the voice holds them until it is
        // freed, so a clip let go meanwhile cannot take them away), floats for ready ones.
        public SampleBlock<short>? Pcm;
        public float PcmStep;
        public float[]? Floats;
        // The length in samples of what it plays (its samples' or its floats'), kept beside them so that moving the
        // voice on unheard reads nothing of the clip.
        public int Length;
        public double Position;
        public float Step;
        public bool Loop;
        public float Gain;
        public float Envelope;
        public byte State; // 0 free, 1 playing, 2 fading out, 3 waiting for its clip to be made
        public bool Fresh;
        // The clip a waiting voice waits for.
        public AudioClip? Waiting;
    }

    private readonly EngineRuntime? _runtime;
    private readonly Voice[] _voices = new Voice[MaxVoices];
    // One past the highest voice that is not free: every voice from here on is free, and the mix looks no further.
    // Starting a voice raises it; the mix lowers it to what it finds still sounding.
    private int _voiceTop;
    private readonly float[] _block = new float[BlockSize];
    private readonly List<IAudioBackend> _backends = new();
    private double _owed;
    private bool _warnedFull;

    public AudioEngine(EngineRuntime? runtime = null)
    {
        _runtime = runtime;
        Recorder = new NullAudioBackend();
        _backends.Add(Recorder);
    }

    /// <summary>Always there: what started playing.</summary>
    public NullAudioBackend Recorder { get; }

    public IReadOnlyList<IAudioBackend> Backends => _backends;

    public void AddBackend(IAudioBackend backend) => _backends.Add(backend);

    public void RemoveBackend(IAudioBackend backend) => _backends.Remove(backend);

    /// <summary>Voices that started before their clip was made and waited for it.</summary>
    public int VoicesStartedWaiting { get; private set; }

    /// <summary>Voices waiting for their clip now.</summary>
    public int WaitingVoices
    {
        get
        {
            var n = 0;
            foreach (ref readonly var v in _voices.AsSpan()) if (v.State == 3) n++;
            return n;
        }
    }

    /// <summary>Samples rendered since the runtime started.</summary>
    public long SamplesRendered { get; private set; }

    /// <summary>The largest absolute sum before the soft ceiling, since <see cref="ResetPeak"/>, of the sound a backend heard.</summary>
    public float Peak { get; private set; }

    public void ResetPeak() => Peak = 0f;

    /// <summary>Voices playing or fading out.</summary>
    public int ActiveVoices
    {
        get
        {
            var n = 0;
            foreach (ref readonly var v in _voices.AsSpan()) if (v.State != 0) n++;
            return n;
        }
    }

    // ---- voices ----------------------------------------------------------------------------------

    internal void Start(AudioSource source)
    {
        var clip = source.Clip!;
        var index = -1;
        for (var i = 0; i < _voices.Length; i++)
        {
            if (_voices[i].State == 0) { index = i; break; }
        }
        if (index < 0)
        {
            // Every voice is busy: take one that is already fading out, else drop the request.
            for (var i = 0; i < _voices.Length; i++)
            {
                if (_voices[i].State == 2) { index = i; break; }
            }
            if (index < 0)
            {
                if (!_warnedFull) _runtime?.Log.Warning($"All {MaxVoices} voices are busy: {clip.Name} is not played", "Audio");
                _warnedFull = true;
                return;
            }
        }
        if (index >= _voiceTop) _voiceTop = index + 1;
        ref var v = ref _voices[index];
        // A voice taken over while fading out lets its samples go.
        if (v.State != 0) Free(ref v);
        v.Source = source;
        v.Floats = clip.Floats;
        v.Length = v.Floats?.Length ?? 0;
        v.Pcm = null;
        v.PcmStep = 1f;
        v.Waiting = null;
        v.State = 1;
        if (v.Floats is null)
        {
            if (AnyBackendKeepsWholeClips() && clip.Failure is null)
            {
                // A recording hears every clip whole: the clip is made now (once made, as every other time).
                v.Pcm = clip.HoldPcm();
                v.PcmStep = clip.PcmStep;
                v.Length = v.Pcm?.Length ?? 0;
            }
            else if (clip.TryHoldPcm(out var pcm, out var step))
            {
                v.Pcm = pcm;
                v.PcmStep = step;
                v.Length = pcm?.Length ?? 0;
            }
            else
            {
                // Not made yet: it is made in the background and the voice is heard once it is there.
                v.Waiting = clip;
                v.State = 3;
                VoicesStartedWaiting++;
                clip.PrepareInBackground();
            }
        }
        v.Position = 0;
        v.Step = source.Pitch > 0f ? source.Pitch : 1f;
        v.Loop = source.Loop;
        v.Gain = TargetGain(source);
        v.Envelope = 0f;
        v.Fresh = true;
        source.VoiceIndex = index;
        var record = new AudioPlayRecord(_runtime?.Time.UnscaledTimeAsDouble ?? 0, SamplesRendered, clip.Name,
            source.OutputAudioMixerGroup?.Name ?? "", source.Volume, source.Loop);
        foreach (var b in _backends) b.OnPlay(record);
    }

    internal void Release(AudioSource source)
    {
        var i = source.VoiceIndex;
        source.VoiceIndex = -1;
        if (i < 0 || i >= _voices.Length) return;
        ref var v = ref _voices[i];
        if (!ReferenceEquals(v.Source, source)) return;
        v.Source = null;
        if (v.State == 1) v.State = 2;
        // A voice still waiting for its clip has nothing to fade: it ends at once.
        else if (v.State == 3) EndWaiting(ref v);
    }

    internal bool IsVoiceOf(AudioSource source)
    {
        var i = source.VoiceIndex;
        return i >= 0 && i < _voices.Length && _voices[i].State is 1 or 3 && ReferenceEquals(_voices[i].Source, source);
    }

    /// <summary>A voice slot's state, place and envelope, and one past the highest slot the mix walks (for tests).</summary>
    internal (byte State, double Position, float Envelope) VoiceAt(int index) =>
        (_voices[index].State, _voices[index].Position, _voices[index].Envelope);

    internal int VoiceTop => _voiceTop;

    internal float VoicePosition(AudioSource source) => (float)(_voices[source.VoiceIndex].Position / SampleRate);

    private static float TargetGain(AudioSource source)
    {
        var volume = Math.Clamp(source.Volume, 0f, 1f);
        var group = source.OutputAudioMixerGroup;
        return group is null ? volume : volume * group.Gain;
    }

    /// <summary>Stops every voice at once (the runtime is shutting down).</summary>
    public void StopAll()
    {
        for (var i = 0; i < _voices.Length; i++)
        {
            if (_voices[i].Source is { } s) s.VoiceIndex = -1;
            _voices[i].Pcm?.Drop();
            _voices[i] = default;
        }
    }

    // ---- rendering --------------------------------------------------------------------------------

    /// <summary>Renders <paramref name="seconds"/> of sound (carrying the fraction of a sample over) and hands it to the backends.</summary>
    public void Advance(float seconds)
    {
        if (seconds <= 0f) return;
        _owed += seconds * (double)SampleRate;
        var count = (long)_owed;
        _owed -= count;
        if (count > BlockSize && !AnyBackendHears())
        {
            AdvanceUnheard(count);
            return;
        }
        while (count > 0)
        {
            var n = (int)Math.Min(count, BlockSize);
            var block = _block.AsSpan(0, n);
            var heard = AnyBackendHears();
            if (heard)
            {
                _blockSilent = false;
            }
            else if (!_blockSilent)
            {
                // Unheard, nothing is mixed into the block: silenced once, it stays silent.
                _block.AsSpan().Clear();
                _blockSilent = true;
            }
            Render(block, heard, clear: heard);
            foreach (var b in _backends) b.Submit(block);
            count -= n;
        }
    }

    // The whole block holds silence (it was cleared and nothing has been mixed into it since).
    private bool _blockSilent;

    /// <summary>
    /// A frame of several blocks that no backend hears: every voice is moved through all the blocks in one visit,
    /// block by block exactly as the walks above would move it (the blocks stay silent, so no voice's samples are
    /// read), then the silent blocks are handed over. The voices never meet within a block, so each one ends where
    /// the walks would have left it, and the highest one sounding is the one the last walk would have found.
    /// </summary>
    private void AdvanceUnheard(long count)
    {
        if (!_blockSilent)
        {
            _block.AsSpan().Clear();
            _blockSilent = true;
        }
        var top = 0;
        var lastBlock = (int)(count - (count - 1) / BlockSize * BlockSize);
        for (var vi = 0; vi < _voiceTop; vi++)
        {
            ref var v = ref _voices[vi];
            if (v.State == 0) continue;
            if (MoveWholeUnheard(ref v, count, lastBlock, out var inLastWalk))
            {
                if (inLastWalk) top = vi + 1;
                continue;
            }
            for (var left = count; v.State != 0;)
            {
                var n = (int)Math.Min(left, BlockSize);
                left -= n;
                // The last walk counts the voices it finds sounding, freed in it or not.
                if (left == 0) top = vi + 1;
                MixOne(ref v, _block.AsSpan(0, n), heard: false, 1f / n);
                if (left == 0) break;
            }
        }
        _voiceTop = top;
        SamplesRendered += count;
        while (count > 0)
        {
            var n = (int)Math.Min(count, BlockSize);
            var block = _block.AsSpan(0, n);
            foreach (var b in _backends) b.Submit(block);
            count -= n;
        }
    }

    private bool AnyBackendKeepsWholeClips()
    {
        foreach (var b in _backends) if (b.KeepsWholeClips && b.HearsSamples) return true;
        return false;
    }

    private bool AnyBackendHears()
    {
        foreach (var b in _backends) if (b.HearsSamples) return true;
        return false;
    }

    /// <summary>Mixes the next <c>output.Length</c> samples of every voice into <paramref name="output"/>.</summary>
    public void Render(Span<float> output) => Render(output, heard: true, clear: true);

    /// <summary>The next <c>output.Length</c> samples of every voice; unheard, the voices only move on and the output stays silent.</summary>
    private void Render(Span<float> output, bool heard, bool clear)
    {
        if (clear) output.Clear();
        var n = output.Length;
        if (n == 0) return;
        var inverseN = 1f / n;
        var top = 0;
        for (var vi = 0; vi < _voiceTop; vi++)
        {
            ref var v = ref _voices[vi];
            if (v.State == 0) continue;
            top = vi + 1;
            MixOne(ref v, output, heard, inverseN);
        }
        // A voice freed last in the walk still counts: the next walk finds it free and looks no further.
        _voiceTop = top;
        SamplesRendered += n;
        if (!heard) return;

        var peak = Peak;
        for (var i = 0; i < n; i++)
        {
            var x = output[i];
            var ax = MathF.Abs(x);
            if (ax > peak) peak = ax;
            if (ax > Ceiling) output[i] = MathF.CopySign(Ceiling + (Top - Ceiling) * MathF.Tanh((ax - Ceiling) / (Top - Ceiling)), x);
        }
        Peak = peak;
    }

    /// <summary>
    /// A voice playing at full level at its own pitch from a whole sample, moved on unheard through a frame of
    /// <paramref name="count"/> samples whose last block holds <paramref name="lastBlock"/>: what the blocks one
    /// after another would leave it with (the same place, wrapped or ended where the walks of whole samples would
    /// wrap or end it, and the same gain, pitch and loop taken from its source), worked out at once. False, and
    /// the voice untouched, when it is in any other state. <paramref name="inLastWalk"/> tells whether the last
    /// block's walk would still find it sounding.
    /// </summary>
    private static bool MoveWholeUnheard(ref Voice v, long count, int lastBlock, out bool inLastWalk)
    {
        inLastWalk = false;
        if (v.State != 1 || !(v.Envelope >= 1f)) return false;
        var src = v.Source;
        var step = src is not null ? (src.Pitch > 0f ? src.Pitch : 1f) : v.Step;
        var pos = v.Position;
        if ((double)step != 1.0 || pos != Math.Floor(pos)) return false;
        var length = v.Length;
        if (length == 0 || pos >= length || pos < 0) return false;
        var target = src is not null ? TargetGain(src) : v.Gain;
        if (src is not null)
        {
            v.Step = step;
            v.Loop = src.Loop;
        }
        v.Fresh = false;
        var end = (long)pos + count;
        if (end >= length && !v.Loop)
        {
            // It runs out in the last block, or in an earlier one that the last walk no longer finds it in.
            inLastWalk = (long)pos + (count - lastBlock) < length;
            Free(ref v);
            return true;
        }
        inLastWalk = true;
        v.Position = end % length;
        v.Gain = target;
        return true;
    }

    /// <summary>One sounding voice's next <c>output.Length</c> samples mixed in (unheard, only moved on).</summary>
    private void MixOne(ref Voice v, Span<float> output, bool heard, float inverseN)
    {
        var n = output.Length;
        if (v.State == 3 && !TakeMadeClip(ref v, n))
        {
            if (v.State == 0) return;
            // Still being made: the voice keeps its place in time, and one of a known length that does not
            // loop ends when it would have, made or not.
            if (v.Source is { } waiting)
            {
                v.Step = waiting.Pitch > 0f ? waiting.Pitch : 1f;
                v.Loop = waiting.Loop;
            }
            v.Position += v.Step * (double)n;
            if (!v.Loop && v.Waiting!.LengthKnown && v.Position >= v.Waiting.SampleCount) EndWaiting(ref v);
            return;
        }
        var ended = v.Pcm is { } pcm
            ? MixVoice<short>(ref v, pcm.Span, v.PcmStep, output, heard, inverseN)
            : MixVoice<float>(ref v, v.Floats ?? [], 1f, output, heard, inverseN);
        if (ended) Free(ref v);
    }

    /// <summary>
    /// Ends a voice that never got its clip; when no other voice waits for the clip, the clip is let go, so a
    /// make still on its way is not kept for nobody (whoever plays it next asks for it again).
    /// </summary>
    private void EndWaiting(ref Voice v)
    {
        var clip = v.Waiting;
        Free(ref v);
        if (clip is null) return;
        foreach (ref readonly var other in _voices.AsSpan())
            if (other.State == 3 && ReferenceEquals(other.Waiting, clip)) return;
        clip.LetGoUnmade();
    }

    /// <summary>
    /// A waiting voice whose clip is made now takes its samples and goes on from where it would be by now, with
    /// its fade-in (true); one that would have ended by now, or whose clip could not be made, is freed.
    /// </summary>
    private bool TakeMadeClip(ref Voice v, int n)
    {
        var clip = v.Waiting!;
        if (!clip.TryHoldPcm(out var pcm, out var step))
        {
            if (clip.Failure is { } failure)
            {
                _runtime?.Log.Error($"The clip {clip.Name} could not be made: {failure}", "Audio");
                Free(ref v);
                return false;
            }
            // Not made yet (or made and let go again before the voice took it): asked for once more.
            clip.AskAgainForVoice();
            return false;
        }
        // Let go while the voice waited: the voice keeps the samples it plays, the clip does not.
        if (clip.LetGo) clip.Release();
        v.Pcm = pcm;
        v.PcmStep = step;
        v.Length = pcm!.Length;
        v.Waiting = null;
        v.State = 1;
        var length = pcm!.Length;
        if (v.Position >= length)
        {
            if (!v.Loop || length == 0)
            {
                Free(ref v);
                return false;
            }
            v.Position -= length * Math.Floor(v.Position / length);
        }
        return true;
    }

    /// <summary>Mixes one voice's next <c>output.Length</c> samples into <paramref name="output"/> (unheard, only
    /// moves it on); true when it has ended. A sample's value is its stored value times <paramref name="unit"/>
    /// (1 for float samples, so their sums are exactly as they were).</summary>
    private static bool MixVoice<T>(ref Voice v, ReadOnlySpan<T> samples, float unit, Span<float> output, bool heard, float inverseN) where T : struct
    {
        var n = output.Length;
        var length = samples.Length;
        if (length == 0) return true;
        var src = v.Source;
        var target = src is not null ? TargetGain(src) : v.Gain;
        if (src is not null)
        {
            v.Step = src.Pitch > 0f ? src.Pitch : 1f;
            v.Loop = src.Loop;
        }
        var gain = v.Fresh ? target : v.Gain;
        var gainStep = (target - gain) * inverseN;
        v.Fresh = false;
        var env = v.Envelope;
        var releasing = v.State == 2;
        var pos = v.Position;
        var step = (double)v.Step;
        var loop = v.Loop;
        var ended = false;
        var i = 0;
        // Sample by sample while the voice fades in or out.
        for (; i < n && (releasing || env < 1f); i++)
        {
            if (releasing)
            {
                env -= 1f / ReleaseSamples;
                if (env <= 0f) { ended = true; break; }
            }
            else
            {
                env = MathF.Min(1f, env + 1f / AttackSamples);
            }
            if (heard)
            {
                var index = (int)pos;
                var frac = (float)(pos - index);
                var a = At(samples, index);
                var next = index + 1;
                var b = next < length ? At(samples, next) : loop ? At(samples, 0) : 0f;
                output[i] += (a + (b - a) * frac) * (gain * unit) * env;
            }
            gain += gainStep;
            pos += step;
            if (pos >= length)
            {
                if (loop) pos -= length * Math.Floor(pos / length);
                else { ended = true; break; }
            }
        }
        // At full level the envelope drops out of the sum (a factor of exactly one).
        if (!ended && i < n)
        {
            ended = step == 1.0 && pos == Math.Floor(pos)
                ? MixWholeSamples(output[i..], samples, unit, loop, heard, ref pos, ref gain, gainStep)
                : MixInterpolated(output[i..], samples, unit, loop, heard, ref pos, ref gain, gainStep, step);
        }
        if (ended) return true;
        v.Position = pos;
        v.Envelope = env;
        v.Gain = target;
        return false;
    }

    /// <summary>A clip sample's stored value as a float: ready samples as they are, 16-bit ones in their steps.</summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    private static float At<T>(ReadOnlySpan<T> samples, int index) where T : struct =>
        typeof(T) == typeof(short)
            ? System.Runtime.CompilerServices.Unsafe.As<T, short>(ref System.Runtime.CompilerServices.Unsafe.AsRef(in samples[index]))
            : System.Runtime.CompilerServices.Unsafe.As<T, float>(ref System.Runtime.CompilerServices.Unsafe.AsRef(in samples[index]));

    /// <summary>
    /// A voice at its own pitch on a whole sample reads one clip sample per output sample, with nothing to
    /// interpolate; a silent or unheard one only moves on. True when a clip that does not loop has run out.
    /// </summary>
    private static bool MixWholeSamples<T>(Span<float> output, ReadOnlySpan<T> samples, float unit, bool loop, bool heard, ref double pos, ref float gain, float gainStep) where T : struct
    {
        var length = samples.Length;
        var p = (int)pos;
        var silent = !heard || (gain == 0f && gainStep == 0f);
        var i = 0;
        while (i < output.Length)
        {
            var run = Math.Min(output.Length - i, length - p);
            if (!silent)
            {
                var to = output.Slice(i, run);
                for (var k = 0; k < to.Length; k++)
                {
                    to[k] += At(samples, p + k) * (gain * unit);
                    gain += gainStep;
                }
            }
            i += run;
            p += run;
            if (p >= length)
            {
                if (!loop) return true;
                p = 0;
            }
        }
        pos = p;
        return false;
    }

    /// <summary>A voice at full level at another pitch, read between samples. True when a clip that does not loop has run out.</summary>
    private static bool MixInterpolated<T>(Span<float> output, ReadOnlySpan<T> samples, float unit, bool loop, bool heard, ref double pos, ref float gain, float gainStep, double step) where T : struct
    {
        var length = samples.Length;
        for (var i = 0; i < output.Length; i++)
        {
            if (heard)
            {
                var index = (int)pos;
                var frac = (float)(pos - index);
                var a = At(samples, index);
                var next = index + 1;
                var b = next < length ? At(samples, next) : loop ? At(samples, 0) : 0f;
                output[i] += (a + (b - a) * frac) * (gain * unit);
            }
            gain += gainStep;
            pos += step;
            if (pos >= length)
            {
                if (loop) pos -= length * Math.Floor(pos / length);
                else return true;
            }
        }
        return false;
    }

    private static void Free(ref Voice v)
    {
        if (v.Source is { } s && s.VoiceIndex >= 0) s.VoiceIndex = -1;
        v.Pcm?.Drop();
        v = default;
    }
}
