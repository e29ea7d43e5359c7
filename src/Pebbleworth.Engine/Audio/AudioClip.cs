namespace Pebbleworth.Engine;

/// <summary>
/// A mono clip at the engine's rate (<see cref="AudioEngine.SampleRate"/>). A clip made from ready samples keeps
/// them as they are, 32-bit floats. A rendered clip runs its renderer the first time its samples are needed (or
/// earlier, from <see cref="Prepare"/> on another thread) and keeps what it gives as 16-bit samples, half the
/// memory, in steps of its own loudest sample's 32767th part (<see cref="PcmStep"/>), so a quiet clip keeps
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
    private readonly float[]? _floats;
    private readonly object _gate = new();
    private volatile short[]? _pcm;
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

    /// <summary>A clip whose samples are rendered on first use and kept as 16-bit samples; the renderer must
    /// always give the same samples. A renderer whose length is known ahead gives it as
    /// <paramref name="sampleCount"/>, so the clip's length is known before it is made.</summary>
    public static AudioClip Rendered(string name, Func<float[]> render, int sampleCount = -1) => new(name, render, sampleCount);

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

    /// <summary>
    /// The samples as floats, to look at: the clip's own array for ready samples, a fresh copy of the 16-bit
    /// samples (within half a <see cref="PcmStep"/> of what was rendered) for a rendered clip.
    /// </summary>
    public float[] Samples
    {
        get
        {
            if (_floats is not null) return _floats;
            var pcm = Pcm!;
            var copy = new float[pcm.Length];
            var step = _pcmStep;
            for (var i = 0; i < pcm.Length; i++) copy[i] = pcm[i] * step;
            return copy;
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

    /// <summary>A rendered clip's 16-bit samples, rendered now if they are not there; none for ready samples.</summary>
    internal short[]? Pcm
    {
        get
        {
            if (_render is null) return null;
            var pcm = _pcm;
            if (pcm is not null) return pcm;
            if (!Monitor.TryEnter(_gate))
            {
                // Another thread is making it: this one waits for it.
                _waitedHere++;
                _lastHere = Name;
                Monitor.Enter(_gate);
            }
            try
            {
                pcm = _pcm;
                if (pcm is not null) return pcm;
                _madeHere++;
                _lastHere = Name;
                var rendered = _render();
                var peak = Synth.PeakOf(rendered);
                var step = peak > 0f ? peak / PcmScale : 1f / PcmScale;
                pcm = new short[rendered.Length];
                for (var i = 0; i < rendered.Length; i++) pcm[i] = ToPcm(rendered[i] / step);
                _pcmStep = step;
                Volatile.Write(ref _length, rendered.Length);
                _pcm = pcm;
            }
            finally
            {
                Monitor.Exit(_gate);
            }
            return pcm;
        }
    }

    /// <summary>A rendered clip's 16-bit samples and their step if they are made, without making or waiting for them.</summary>
    internal bool TryGetPcm(out short[] pcm, out float step)
    {
        var made = _pcm;
        if (made is null)
        {
            pcm = [];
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
        if (_render is null || _pcm is not null || Failure is not null) return;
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
        if (_render is null || _pcm is not null || Failure is not null) return;
        _forVoice = true;
        if (Interlocked.CompareExchange(ref _requested, 1, 0) != 0) return;
        ClipMaker.Ask(this);
    }

    /// <summary>Whether the clip was let go unmade and not asked for again since.</summary>
    internal bool LetGo => _unwanted;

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
        if (_render is null || _pcm is not null) return;
        _forVoice = false;
        _unwanted = true;
    }

    /// <summary>Asks for the clip again after it was let go unmade: a background make then keeps it.</summary>
    public void Want() => _unwanted = false;

    /// <summary>Renders the samples now if they are not there yet.</summary>
    public void Prepare()
    {
        if (_render is not null) _ = Pcm;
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
        if (_render is null) return false;
        if (_pcm is null)
        {
            _unwanted = true;
            return false;
        }
        lock (_gate)
        {
            if (_pcm is null) return false;
            _pcm = null;
            return true;
        }
    }

    /// <summary>A value in steps as a 16-bit sample, rounded, clamped to the 16-bit range.</summary>
    private static short ToPcm(float steps) => (short)Math.Clamp(MathF.Round(steps), -32768f, 32767f);

    public override string ToString() => Name;
}
