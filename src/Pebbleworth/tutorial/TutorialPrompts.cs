using System.Numerics;
using Pebbleworth.Engine;

/// <summary>
/// Notices the player taps through between moves. Each notice is posted to the notification column and ends
/// on a tap, or also after its time on screen; a notice may set off a scripted effect. When every notice has
/// been shown the goal hands the tutorial a move with its rule, and the round finds it done.
/// </summary>
public sealed class TapToContinueText : RoundGoal
{
    /// <summary>One notice.</summary>
    public struct BounusTexts
    {
        public string TextLocalisationKey;
        public float TimeOnScreen;
        public bool ForceClick;

        /// <summary>The name of the effect the notice sets off ("Years" or "Hearts"); empty for none.</summary>
        public string Trigger;

        public TapEventToTrigger? TapToTrigger;
    }

    public BounusTexts[] FollowUpPlimsyTexts = Array.Empty<BounusTexts>();
    public int IndexForTexts;
    public bool Counting;
    public bool ForceClick;
    public float CurrentWaitTime;
    public float WaitTimeForSection;
    public bool _complete;
    public bool _fade = true;

    protected override void Update()
    {
        // With no notice on show there is nothing to count or wait for: off the walk until the next one.
        if (!Counting && !ForceClick)
        {
            SleepUpdates();
            return;
        }
        var manager = Manager;
        if (manager is null) return;
        if (Counting)
        {
            CurrentWaitTime += Time.DeltaTime;
            if (manager.TapToCont || CurrentWaitTime >= WaitTimeForSection) SetUpForGoal();
            return;
        }
        if (ForceClick && manager.TapToCont)
        {
            ForceClick = false;
            SetUpForGoal();
        }
    }

    public override void SetUpForGoal()
    {
        var manager = Manager;
        if (_fade)
        {
            _fade = false;
            manager?.FadeOutHelperText();
        }
        if (IndexForTexts >= FollowUpPlimsyTexts.Length)
        {
            Counting = false;
            ForceClick = false;
            _complete = true;
            // A last notice that ended on its time leaves no tap to wait for.
            manager?.CancelTap();
            manager?.UpdateTutorial(EventForThisGoal);
            return;
        }
        var notice = FollowUpPlimsyTexts[IndexForTexts];
        WaitTimeForSection = notice.TimeOnScreen;
        NotificationManager.Instance?.AddNotification(notice.TextLocalisationKey);
        manager?.StartTap();
        notice.TapToTrigger?.Trigger();
        if (notice.ForceClick)
        {
            ForceClick = true;
            Counting = false;
        }
        else Counting = true;
        CurrentWaitTime = 0f;
        IndexForTexts++;
        WakeUpdates();
    }

    public override bool CheckEventMatch(UpgradeEventBase? upgradeEvent) => _complete;

    public override void ResetRoundGoal()
    {
        base.ResetRoundGoal();
        Counting = false;
        ForceClick = false;
        IndexForTexts = 0;
        CurrentWaitTime = 0f;
        _complete = false;
        _fade = true;
        if (Manager is { } manager)
        {
            manager.waitingForTap = false;
            manager.TapToCont = false;
        }
    }
}

/// <summary>A notice's scripted effect: the years count up from nothing to five.</summary>
public class TapEventToTrigger : Component
{
    public virtual void Trigger()
    {
        var display = GameUI.GameplayUI.Current;
        if (display is null) return;
        display.YearsScore = 0;
        display.AddScore(5);
        Scheduler.Run(display.DoTutorialYearsCountup(0, 5));
    }
}

/// <summary>A notice's scripted effect: the hearts of the middle columns revealed one after another.</summary>
public sealed class ShowHeartsEvent : TapEventToTrigger
{
    public Image?[] ColumnIndicators = new Image?[3];
    public float FadeTime = 0.8f;
    public float delay = 0.8f;

    /// <summary>The columns revealed so far, for the eye of a test.</summary>
    public int Revealed { get; private set; }

    public override void Trigger()
    {
        for (var i = 0; i < ColumnIndicators.Length; i++)
            ColumnIndicators[i] ??= TutorialManager.FindTagged(TutorialTemplates.HeartMarkerTag + (i + 1))?.GetComponent<Image>();
        if (VirtualCameraManager.Instance is { } cam) cam.CameraMoveSpeed = 5f;
        Revealed = 0;
        Tweens.DelayedCall(delay, () => RevealStep(0));
    }

    /// <summary>Indicator i fades in; then its column's heart shows and the indicator fades out; then the next.</summary>
    private void RevealStep(int i)
    {
        if (i >= 3) return;
        var column = i + 1;
        var indicator = i < ColumnIndicators.Length ? ColumnIndicators[i] : null;
        void Reveal()
        {
            ChasmUI.Instance?.FadeColumn(column, true, false);
            FractureColumnManager.instance?.FixColumn(column);
            Revealed = column;
            // The next marker starts when this one has faded out again.
            if (indicator is not null) Fade(indicator, 0f).OnComplete(() => RevealStep(i + 1));
            else Tweens.DelayedCall(FadeTime, () => RevealStep(i + 1));
        }
        if (indicator is null)
        {
            Tweens.DelayedCall(FadeTime, Reveal);
            return;
        }
        indicator.GameObject.SetActive(true);
        Fade(indicator, 1f).OnComplete(Reveal);
    }

    private Tween Fade(Image image, float alpha) =>
        Tweens.To(() => image.Color.A, a => image.Color = image.Color.WithAlpha(a), alpha, FadeTime).SetTarget(image);
}

/// <summary>
/// The animated prompt of a piece and the pieces it is made from; it plays when first shown and again on the P
/// key. Its cross marks a move that is not allowed over a tile.
/// </summary>
public sealed class TutorialPrompts : Component
{
    public Vector3 EndScale = Vector3.One;
    public Image? Background;
    public Image? UpgradeImage;
    public Image? RequiredUpgrade1;
    public Image? RequiredUpgrade2;
    public Image? RequiredUpgrade3;
    public float ScaleTime = 1f;
    public Ease ScaleEase = Ease.OutQuint;
    public Ease FillEase = Ease.OutQuint;
    public float UpgradeTweenTime = 1f;
    public Ease UpgradeEase = Ease.OutSine;
    public float TimeOnScreen = 3f;
    public Image?[] CrossBits = new Image?[2];
    public float CrossFillTime = 0.3f;
    public float CrossStayTime = 1f;
    public Ease CrossEaseIn = Ease.OutQuad;
    public Ease CrossEaseOut = Ease.InQuad;

    /// <summary>The prompt's group: it shows while the prompt plays.</summary>
    public CanvasGroup? Group;

    private bool _firstActivation = true;
    private readonly Vector2[] _rest = new Vector2[3];

    /// <summary>Times the prompt animation started, for the eye of a test.</summary>
    public int Plays { get; private set; }

    protected override void OnEnable()
    {
        if (!_firstActivation) return;
        _firstActivation = false;
        if (UpgradeImage is not null) EndScale = UpgradeImage.Transform.LocalScale;
        for (var i = 0; i < 3; i++) _rest[i] = Required(i)?.RectTransform.AnchoredPosition ?? Vector2.Zero;
        TweenTests();
    }

    protected override void Update()
    {
        if (Input.GetKeyDown(Key.P)) TweenTests();
    }

    private Image? Required(int i) => i switch { 0 => RequiredUpgrade1, 1 => RequiredUpgrade2, _ => RequiredUpgrade3 };

    /// <summary>The prompt: the background fills, the needed pieces slide in, the piece grows; after a while all goes.</summary>
    public void TweenTests()
    {
        var piece = UpgradeImage;
        if (piece is null) return;
        Plays++;
        Tweens.Kill(piece);
        if (Group is { } shown)
        {
            Tweens.Kill(shown);
            Tweens.To(() => shown.Alpha, a => shown.Alpha = a, 1f, ScaleTime * 0.5f).SetId(shown);
        }
        piece.Transform.LocalScale = EndScale with { Y = 0f };
        var width = RequiredUpgrade1?.RectTransform.SizeDelta.X ?? 0f;
        for (var i = 0; i < 3; i++)
        {
            if (Required(i) is not { } image) continue;
            image.RectTransform.AnchoredPosition = _rest[i] + new Vector2(width, 0f);
            var rest = _rest[i];
            var rect = image.RectTransform;
            Tweens.To(() => rect.AnchoredPosition, p => rect.AnchoredPosition = p, rest, UpgradeTweenTime)
                  .SetEase(UpgradeEase).SetDelay(ScaleTime * 0.5f).SetId(piece);
        }
        if (Background is { } background)
        {
            background.FillAmount = 0f;
            background.FillOrigin = 0;
            Tweens.To(() => background.FillAmount, f => background.FillAmount = f, 1f, UpgradeTweenTime)
                  .SetEase(FillEase).SetDelay(ScaleTime * 0.5f).SetId(piece).OnComplete(() => background.FillOrigin = 1);
        }
        var t = piece.Transform;
        Tweens.To(() => t.LocalScale, s => t.LocalScale = s, EndScale, ScaleTime).SetEase(ScaleEase).SetId(piece)
              .OnComplete(() => Tweens.DelayedCall(TimeOnScreen, () => Leave(piece, width)).SetId(piece));
    }

    private void Leave(Image piece, float width)
    {
        for (var i = 0; i < 3; i++)
        {
            if (Required(i) is not { } image) continue;
            var rect = image.RectTransform;
            var away = rect.AnchoredPosition - new Vector2(width, 0f);
            Tweens.To(() => rect.AnchoredPosition, p => rect.AnchoredPosition = p, away, UpgradeTweenTime).SetEase(Ease.InBack).SetId(piece);
        }
        if (Background is { } background)
            Tweens.To(() => background.FillAmount, f => background.FillAmount = f, 0f, UpgradeTweenTime).SetEase(FillEase).SetId(piece);
        var t = piece.Transform;
        Tweens.To(() => t.LocalScale, s => t.LocalScale = s, Vector3.Zero, ScaleTime).SetEase(ScaleEase).SetId(piece);
        if (Group is { } shown) Tweens.To(() => shown.Alpha, a => shown.Alpha = a, 0f, UpgradeTweenTime).SetId(shown);
    }

    /// <summary>The refused-move cross over a tile.</summary>
    public void NoInteraction(Transform tileTransform)
    {
        SoundManager.Instance?.PlaySoundOnce(AudioReferenceFile.Instance.ImpossibleAction, "sfx", "");
        if (!GameObject.ActiveSelf)
        {
            _firstActivation = false;
            GameObject.SetActive(true);
        }
        if (Group is { } shown)
        {
            // The cross shows on its own: the prompt's pieces stay hidden, the group shows until the cross is gone.
            Tweens.Kill(shown);
            shown.Alpha = 1f;
            Tweens.To(() => shown.Alpha, a => shown.Alpha = a, 0f, 0.2f).SetDelay(CrossFillTime + CrossStayTime + CrossFillTime / 0.67f).SetId(shown);
        }
        if (Camera.Main is { } camera && GetComponent<RectTransform>() is { } rect)
        {
            var p = camera.WorldToScreenPoint(tileTransform.Position);
            rect.SetScreenPosition(new Vector2(p.X, p.Y));
        }
        foreach (var cross in CrossBits)
        {
            if (cross is null) continue;
            Tweens.Complete(cross);
            cross.FillOrigin = Rng.Range(0, 2);
            cross.FillAmount = 0f;
            var image = cross;
            Tweens.To(() => image.FillAmount, f => image.FillAmount = f, 1f, CrossFillTime).SetEase(CrossEaseIn).SetId(image)
                  .OnComplete(() =>
                  {
                      image.FillOrigin = Rng.Range(0, 2);
                      Tweens.To(() => image.FillAmount, f => image.FillAmount = f, 0f, CrossFillTime / 0.67f)
                            .SetEase(CrossEaseOut).SetDelay(CrossStayTime).SetId(image);
                  });
        }
    }

    public void DisplayPromptOnScreen(Transform tileTransform, UpgradeBase.UpgradeTypes upgrade) { }
}

/// <summary>Marks an object of the tutorial's interface that masks the board.</summary>
public sealed class TutorialMask : Component { }

/// <summary>Marks an object of the tutorial's interface that prompts the player.</summary>
public sealed class TutorialPrompt : Component { }

/// <summary>Marks a set of the tutorial's interface objects.</summary>
public sealed class TutorialSet : Component { }
