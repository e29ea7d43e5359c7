using Pebbleworth.Engine;

/// <summary>
/// The title music: an intro of about thirteen seconds, then the menu piece, repeated for as long as the
/// title shows; it fades out when a game starts or the music is muted. The music is made in the background at
/// start-up. Where frames run in real time (<see cref="IntroStartsWhenMade"/>) a title reached before its intro is
/// made shows at once, and the intro starts, faded in, in the first frame after it is made: no frame waits for it.
/// Otherwise the intro's voice starts on the title's first frame whatever the background threads have done: a
/// recording hears it whole from there (the mixer makes it for the recording), and without one the voice keeps
/// its place in time while the background makes it.
/// </summary>
public sealed class MenuSoundManager : SceneSingleton<MenuSoundManager>
{
    public const float IntroLength = 12.969f;

    /// <summary>Whether a title whose intro is not made yet starts it once made instead of on the title's first frame.</summary>
    public static bool IntroStartsWhenMade { get; set; }

    public static readonly string[] AuthoredClipNames = ["title:intro", "title:loop"];

    public string MenuIntroClip = "title:intro";
    public IndexedClipDictionary MenuClips = Clips("title:loop");

    public int NextSoundIndex;
    public bool MenuMusicIntroFinished;
    private static bool _fadeOutMenuMusic;

    /// <summary>Whether the title music fades out (and stays out) instead of playing.</summary>
    public static bool FadeOutMenuMusic
    {
        get => _fadeOutMenuMusic;
        set
        {
            _fadeOutMenuMusic = value;
            Woken?.Invoke();
        }
    }

    // Raised by whatever can give a sleeping manager something to do: the fade asked for or called off.
    private static event Action? Woken;
    private Action? _wake;
    private AudioSource? _menuMusicIntro;
    private AudioSource? _menuMusic;
    private readonly float _menuMusicMaxVolume = 0.7f;
    private float _menuMusicIntroCounter;
    private bool _introWaiting;
    private bool _loopQueued;

    protected override void Awake()
    {
        base.Awake();
        _wake = WakeUpdates;
        Woken += _wake;
        GameUI.MenuManager.MainMenuChanged += _wake;
        FadeOutMenuMusic = false;
    }

    protected override void OnDestroy()
    {
        Woken -= _wake;
        GameUI.MenuManager.MainMenuChanged -= _wake;
    }

    public AudioSource? IntroSource => _menuMusicIntro;

    /// <summary>The intro is to start as soon as its clip is made.</summary>
    public bool IntroWaiting => _introWaiting;
    public AudioSource? MusicSource => _menuMusic;

    private static IndexedClipDictionary Clips(params string[] names)
    {
        var map = new IndexedClipDictionary();
        for (var i = 0; i < names.Length; i++) map.Add(i, names[i]);
        return map;
    }

    /// <summary>Starts the title music from its intro (or counts the intro as done while music is muted).</summary>
    public void Setup()
    {
        MenuMusicIntroFinished = false;
        _menuMusicIntroCounter = 0f;
        _menuMusic ??= MakeSource("Menu Music");
        _menuMusic.OutputAudioMixerGroup = SoundManager.MusicGroup;
        _menuMusic.Clip = MenuClips.TryGetValue(0, out var first) ? SoundReference.Clip(first) : null;
        _menuMusic.Volume = _menuMusicMaxVolume;
        _menuMusicIntro ??= MakeSource("Menu Music Intro");
        _menuMusicIntro.OutputAudioMixerGroup = SoundManager.MusicGroup;
        _menuMusicIntro.Clip = SoundReference.Clip(MenuIntroClip);
        _menuMusicIntro.Volume = _menuMusicMaxVolume;
        FadeOutMenuMusic = SoundManager.MusicMuted;
        _introWaiting = false;
        if (SoundManager.MusicMuted) MenuMusicIntroFinished = true;
        else if (IntroStartsWhenMade && _menuMusicIntro.Clip is { IsReady: false })
        {
            // Not made yet: the background makes it (first of the start-up clips) and Update starts it then.
            _introWaiting = true;
            _menuMusicIntro.Volume = 0f;
            SoundBank.PrepareInBackground(AuthoredClipNames);
        }
        else _menuMusicIntro.Play();
    }

    private AudioSource MakeSource(string name)
    {
        var child = new GameObject(name);
        child.Transform.SetParent(Transform, false);
        var source = child.AddComponent<AudioSource>();
        source.IgnoreListenerVolume = true;
        return source;
    }

    protected override void Update()
    {
        if (!_menuMusicIntro.IsAlive() || !_menuMusic.IsAlive()) return;
        var dt = Time.DeltaTime;
        if (FadeOutMenuMusic)
        {
            if (_introWaiting)
            {
                _introWaiting = false;
                MenuMusicIntroFinished = true;
            }
            if (_menuMusicIntro!.IsPlaying && FadeDown(_menuMusicIntro, 0.6f * dt)) MenuMusicIntroFinished = true;
            if (_menuMusic!.IsPlaying) FadeDown(_menuMusic, 0.6f * dt);
            // Faded out: nothing to do until the fade is called off (only this manager plays the title music).
            else if (!_menuMusicIntro.IsPlaying) SleepUpdates();
            return;
        }
        if (!GameUI.MenuManager.InMainMenu)
        {
            // Away from the title: nothing to do until it comes back or the fade is asked for.
            if (GameUI.MenuManager.Exists) SleepUpdates();
            return;
        }
        if (_introWaiting)
        {
            if (_menuMusicIntro!.Clip is { IsReady: false }) return;
            _introWaiting = false;
            _menuMusicIntro.Play();
        }
        if (!MenuMusicIntroFinished)
        {
            if (_menuMusicIntroCounter > IntroLength) MenuMusicIntroFinished = true;
            _menuMusicIntroCounter += dt;
            _menuMusicIntro!.Volume = MathF.Min(_menuMusicMaxVolume, _menuMusicIntro.Volume + 0.6f * dt);
            return;
        }
        if (!_menuMusic!.IsPlaying)
        {
            _menuMusic.Clip = MenuClips.TryGetValue(NextSoundIndex, out var name) ? SoundReference.Clip(name) : null;
            if (IntroStartsWhenMade && _menuMusic.Clip is { IsReady: false })
            {
                // The intro has run out before the menu piece was made (a very busy machine): it starts once made.
                if (!_loopQueued) SoundBank.PrepareInBackground(AuthoredClipNames);
                _loopQueued = true;
                return;
            }
            _loopQueued = false;
            _menuMusic.Volume = _menuMusicMaxVolume;
            _menuMusic.Play();
            NextSoundIndex = Math.Min(NextSoundIndex + 1, 0);
        }
        else if (_menuMusic.Volume < _menuMusicMaxVolume)
        {
            _menuMusic.Volume = MathF.Min(_menuMusicMaxVolume, _menuMusic.Volume + 0.6f * dt);
        }
    }

    /// <summary>Lowers a source; true when it reached 0 and was stopped.</summary>
    private static bool FadeDown(AudioSource source, float amount)
    {
        var v = source.Volume - amount;
        if (v >= 0f)
        {
            source.Volume = v;
            return false;
        }
        source.Volume = 0f;
        source.Stop();
        return true;
    }
}
