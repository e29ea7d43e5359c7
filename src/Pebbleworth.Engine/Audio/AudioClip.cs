namespace Pebbleworth.Engine;

/// <summary>
/// A mono clip at the engine's rate (<see cref="AudioEngine.SampleRate"/>). A clip made from ready samples keeps
/// them as they are, 32-bit floats. A rendered clip runs its renderer the first time its samples are needed (or
/// earlier, from <see cref="Prepare"/> on another thread) and keeps what it gives as 16-bit samples in native
/// memory, half the size of floats and outside the managed heap, so letting a clip go gives its memory back at
/// once (voices still playing it hold on to the samples until they end), in steps of its own loudest sample's 32767th part (<see cref="PcmStep"/>), so a quiet clip keeps
/// as fine a grain as a loud one. The renderer always gives the same samples, so a clip sounds the same on
/// whichever thread and whenever it is made. The mixer never makes a clip itself: a voice of a clip not made
/// yet asks for it in the background (<see cref="PrepareInBackground"/>) and is heard once it is there.
/// Each thread counts the clips it made and the ones it waited for while another thread made them
/// (<see cref="MadeOnThisThread"/>, <see cref="WaitedOnThisThread"/>), so the game can tell its own thread never did.
/// </summary>
public sealed class AudioClip
{
    /// <summary>The largest 16-bit sample value.</summary>
    public const float PcmScale = 32767f;

    private readonly Func<float[]>? _render;
    private readonly SampleRenderer? _renderInto;
    private readonly float[]? _floats;
    private readonly object _gate = new();
    private volatile SampleBlock<short>? _pcm;
    private float _pcmStep = 1f / PcmScale;
    private int _length = -1;
    private int _requested; // 1 while a background make is asked for and not done
    private volatile bool _unwanted; // let go before it was made: a background make skips it or lets it go
    private volatile bool _forVoice; // asked again for a voice still waiting: made even if let go

    [ThreadStatic] private static int _madeHere;
    [ThreadStatic] private static int _waitedHere;
    [ThreadStatic] private static string? _lastHere;

    public AudioClip(string name, float[] samples)
    {
        Name = name;
        _floats = samples;
        _length = samples.Length;
    }

    private AudioClip(string name, Func<float[]> render, int sampleCount)
    {
        Name = name;
        _render = render;
        _length = sampleCount >= 0 ? sampleCount : -1;
    }

    private AudioClip(string name, SampleRenderer render, int sampleCount)
    {
        Name = name;
        _renderInto = render;
        _length = Math.Max(0, sampleCount);
    }

    /// <summary>Fills <paramref name="into"/>, silent when given, with a clip's samples.</summary>
    public delegate void SampleRenderer(Span<float> into);

    /// <summary>A clip whose samples are rendered on first use and kept as 16-bit samples; the renderer must
    /// always give the same samples. A renderer whose length is known ahead gives it as
    /// <paramref name="sampleCount"/>, so the clip's length is known before it is made.</summary>
    public static AudioClip Rendered(string name, Func<float[]> render, int sampleCount = -1) => new(name, render, sampleCount);

    /// <summary>A clip of a length known ahead, rendered on first use into a scratch buffer outside the managed
    /// heap that goes as soon as its 16-bit samples are made; the renderer must always give the same samples.</summary>
    public static AudioClip Rendered(string name, SampleRenderer render, int sampleCount) => new(name, render, sampleCount);

    private bool IsRendered => _render is not null || _renderInto is not null;

    /// <summary>Clips this thread rendered itself.</summary>
    public static int MadeOnThisThread => _madeHere;

    /// <summary>Times this thread waited for a clip another thread was making.</summary>
    public static int WaitedOnThisThread => _waitedHere;

    /// <summary>The last clip this thread made or waited for, to name it in a message.</summary>
    public static string? LastOnThisThread => _lastHere;

    /// <summary>Blocks until every clip asked for in the background so far is made (tests and benchmarks).</summary>
    public static void WaitForBackground() => ClipMaker.WaitUntilIdle();

    /// <summary>Whether the length is known without rendering (ready samples, a length given ahead, or made once).</summary>
    public bool LengthKnown => Volatile.Read(ref _length) >= 0;

    public string Name { get; }

    /// <summary>Whether the samples are there without rendering.</summary>
    public bool IsReady => _floats is not null || _pcm is not null;

    /// <summary>Samples in the clip (a rendered clip is rendered to know).</summary>
    public int SampleCount
    {
        get
        {
            if (Volatile.Read(ref _length) < 0) Prepare();
            return _length;
        }
    }

    /// <summary>Length in seconds.</summary>
    public float Length => SampleCount / (float)AudioEngine.SampleRate;

    /// <summary>Bytes the samples take (none for a rendered clip not made yet).</summary>
    public long Bytes => _floats is not null ? _floats.Length * 4L : (_pcm?.Length ?? 0) * 2L;

    /// <summary>Bytes of native sample memory held now by every clip and voice in the process.</summary>
    public static long NativeBytesLive => NativeBlock.LiveBytes;

    /// <summary>The most bytes of native sample memory (samples and render scratch) held at once so far.</summary>
    public static long NativeBytesPeak => NativeBlock.PeakBytes;

    /// <summary>Hands the pages of freed sample memory back to the system, at most once every
    /// <see cref="NativeBlock.GiveBackInterval"/>; for a thread that has just finished a burst of rendering.</summary>
    public static bool GiveBackFreedMemory() => NativeBlock.GiveBackFreePages();

    /// <summary>
    /// The samples as floats, to look at: the clip's own array for ready samples, a fresh copy of the 16-bit
    /// samples (within half a <see cref="PcmStep"/> of what was rendered) for a rendered clip.
    /// </summary>
    public float[] Samples
    {
        get
        {
            if (_floats is not null) return _floats;
            var held = HoldPcm()!;
            try
            {
                var pcm = held.Span;
                var copy = new float[pcm.Length];
                var step = _pcmStep;
                for (var i = 0; i < pcm.Length; i++) copy[i] = pcm[i] * step;
                return copy;
            }
            finally
            {
                held.Drop();
            }
        }
    }

    /// <summary>The value of one step of a rendered clip's 16-bit samples: its loudest sample over 32767.</summary>
    public float PcmStep
    {
        get
        {
            Prepare();
            return _pcmStep;
        }
    }

    /// <summary>Ready samples as they were given; none for a rendered clip.</summary>
    internal float[]? Floats => _floats;

    /// <summary>A rendered clip's 16-bit samples, rendered now if they are not there, held for the caller, who
    /// drops the hold when done with them; none for ready samples.</summary>
    internal SampleBlock<short>? HoldPcm()
    {
        if (!IsRendered) return null;
        var pcm = _pcm;
        if (pcm is not null && pcm.TryHold()) return pcm;
        if (!Monitor.TryEnter(_gate))
        {
            // Another thread is making it: this one waits for it.
            _waitedHere++;
            _lastHere = Name;
            Monitor.Enter(_gate);
        }
        try
        {
            // Under the gate nobody lets the samples go, so a hold on them cannot fail.
            pcm = _pcm;
            if (pcm is null)
            {
                _madeHere++;
                _lastHere = Name;
                pcm = Make();
                _pcm = pcm;
            }
            pcm.TryHold();
            return pcm;
        }
        finally
        {
            Monitor.Exit(_gate);
        }
    }

    /// <summary>Renders the samples and turns them into 16-bit ones, held once by the clip.</summary>
    private unsafe SampleBlock<short> Make()
    {
        if (_renderInto is not null)
        {
            var length = _length;
            var scratch = (float*)NativeBlock.Alloc(length * 4L);
            try
            {
                var floats = new Span<float>(scratch, length);
                _renderInto(floats);
                return Quantise(floats);
            }
            finally
            {
                NativeBlock.Free(scratch, length * 4L);
            }
        }
        var rendered = _render!();
        var made = Quantise(rendered);
        Volatile.Write(ref _length, rendered.Length);
        return made;
    }

    private SampleBlock<short> Quantise(ReadOnlySpan<float> rendered)
    {
        var peak = Synth.PeakOf(rendered);
        var step = peak > 0f ? peak / PcmScale : 1f / PcmScale;
        var made = new SampleBlock<short>(rendered.Length);
        var pcm = made.Span;
        for (var i = 0; i < rendered.Length; i++) pcm[i] = ToPcm(rendered[i] / step);
        _pcmStep = step;
        return made;
    }

    /// <summary>A rendered clip's 16-bit samples and their step if they are made, held for the caller (who drops
    /// the hold), without making or waiting for them.</summary>
    internal bool TryHoldPcm(out SampleBlock<short>? pcm, out float step)
    {
        var made = _pcm;
        if (made is null || !made.TryHold())
        {
            pcm = null;
            step = 0f;
            return false;
        }
        pcm = made;
        step = _pcmStep;
        return true;
    }

    /// <summary>
    /// Asks for the samples to be made on the engine's clip thread, returning at once; nothing when they are
    /// there or already asked for. A clip of ready samples has nothing to make.
    /// </summary>
    public void PrepareInBackground()
    {
        if (!IsRendered || _pcm is not null || Failure is not null) return;
        _unwanted = false;
        if (Interlocked.CompareExchange(ref _requested, 1, 0) != 0) return;
        ClipMaker.Ask(this);
    }

    /// <summary>
    /// Asks again, for a voice still waiting, for a clip whose make was skipped or let go: it is made whether or
    /// not it was let go, and <see cref="LetGo"/> tells the voice to let it go again once it has its samples.
    /// </summary>
    internal void AskAgainForVoice()
    {
        if (!IsRendered || _pcm is not null || Failure is not null) return;
        _forVoice = true;
        if (Interlocked.CompareExchange(ref _requested, 1, 0) != 0) return;
        ClipMaker.Ask(this);
    }

    /// <summary>Whether the clip was let go unmade and not asked for again since.</summary>
    internal bool LetGo => _unwanted;

    /// <summary>Whether <see cref="Release"/> would find nothing to do now: ready samples (kept), or no samples made
    /// and the clip let go already.</summary>
    public bool NothingToRelease => !IsRendered || (_pcm is null && _unwanted);

    /// <summary>Why the clip could not be made in the background, if its renderer failed there; it is not asked for again.</summary>
    public string? Failure { get; private set; }

    /// <summary>Makes a clip asked for in the background (on the clip thread); a renderer that fails leaves it
    /// unmade, with the reason in <see cref="Failure"/> for the game's thread to tell.</summary>
    internal void MakeAsked()
    {
        try
        {
            // For a voice that waits it is made even if let go (the voice lets it go once it has it); for
            // nobody, one let go is not made, or let go again at once.
            if (_forVoice || !_unwanted) Prepare();
            if (_unwanted && !_forVoice) Release();
        }
        catch (Exception e)
        {
            Failure = $"{e.GetType().Name}: {e.Message}";
        }
        finally
        {
            _forVoice = false;
            Volatile.Write(ref _requested, 0);
        }
    }

    /// <summary>
    /// For a background maker: renders the samples unless the clip was let go (<see cref="Release"/>) since it
    /// was asked for, and lets them go again if it was let go while they were being made.
    /// </summary>
    public void PrepareUnlessLetGo()
    {
        if (!_unwanted) Prepare();
        if (_unwanted) Release();
    }

    /// <summary>Lets go of a clip not made yet, as <see cref="Release"/> does; one made in the meantime is kept.</summary>
    internal void LetGoUnmade()
    {
        if (!IsRendered || _pcm is not null) return;
        _forVoice = false;
        _unwanted = true;
    }

    /// <summary>Asks for the clip again after it was let go unmade: a background make then keeps it.</summary>
    public void Want() => _unwanted = false;

    /// <summary>Renders the samples now if they are not there yet.</summary>
    public void Prepare()
    {
        if (IsRendered) HoldPcm()!.Drop();
    }

    /// <summary>
    /// Lets a rendered clip's samples go, to be rendered again (to the same samples) when next needed; true when
    /// there were samples to let go. Voices playing the clip keep the samples they were given until they end.
    /// Ready samples are kept: there is nothing to make them again from. A clip let go before it is made is not
    /// made by a background maker (<see cref="PrepareUnlessLetGo"/>), or let go as soon as it is, unless it is
    /// asked for again first (<see cref="Want"/>, <see cref="PrepareInBackground"/>).
    /// </summary>
    public bool Release()
    {
        if (!IsRendered) return false;
        if (_pcm is null)
        {
            _unwanted = true;
            return false;
        }
        lock (_gate)
        {
            var pcm = _pcm;
            if (pcm is null) return false;
            _pcm = null;
            pcm.Drop();
            return true;
        }
    }

    /// <summary>A value in steps as a 16-bit sample, rounded, clamped to the 16-bit range.</summary>
    private static short ToPcm(float steps) => (short)Math.Clamp(MathF.Round(steps), -32768f, 32767f);

    public override string ToString() => Name;
}
