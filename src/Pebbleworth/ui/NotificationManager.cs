using System.Numerics;
using Pebbleworth.Engine;

/// <summary>One box of the notification column: its message, its tick and its group.</summary>
public sealed class NotificationBox : Component
{
    public Text? Message;
    public Image? CheckBox;
    public CanvasGroup? Group;

    protected override void Awake()
    {
        Message ??= GetComponentInChildren<Text>(includeInactive: true);
        Group ??= GetComponent<CanvasGroup>();
    }
}

/// <summary>
/// The notification column: short goal messages given as text keys. Each new message enters at the entry
/// marker and settles in the first position; the older ones move one position on to dimmer places, the one
/// before is struck through with its tick, and the oldest leaves once the markers run out. The tutorial posts
/// its lesson goals here.
/// </summary>
public sealed class NotificationManager : Component
{
    public static NotificationManager? Instance;

    public int NumberOfNotificationObjects = 8;
    public float[] AlphaLevels = Array.Empty<float>();
    public float FadeAlphaDuration = 1f;
    public float TweenUpDuration = 1f;
    public float DelayBeforeFade = 1f;
    public bool StrikeThroughLastMessage = true;
    public int StrikeSpeed = 1;
    public float GroupFadeOutTimer = 0.5f;
    public Func<Transform, NotificationBox>? NotificationTemplate;
    public CanvasGroup? Group;
    public Transform? LockOnParent;
    public Transform[] LockOnPositions = Array.Empty<Transform>();
    public List<NotificationBox> CurrentNotifications = new(8);
    public Queue<NotificationBox> NotificationObjects = new(16);
    public NotificationBox? _toReturn;

    private bool _firstActivationDone;
    private bool _destroying;

    /// <summary>Boxes made so far, for the eye of a test.</summary>
    public int BoxesMade { get; private set; }

    protected override void Awake()
    {
        if (Instance.IsAlive() && Instance != this)
        {
            _destroying = true;
            GameObject.Destroy(GameObject);
            return;
        }
        Instance = this;
        if (LockOnParent is not null)
        {
            var markers = new Transform[LockOnParent.ChildCount];
            for (var i = 0; i < markers.Length; i++) markers[i] = LockOnParent.GetChild(i);
            LockOnPositions = markers;
        }
    }

    protected override void OnEnable()
    {
        if (_destroying || _firstActivationDone) return;
        _firstActivationDone = true;
        CheckNeedNotifications();
        Group = GetComponent<CanvasGroup>() ?? AddComponent<CanvasGroup>();
        Group.Alpha = 1f;
        Group.Interactable = false;
        Group.BlocksRaycasts = false;
    }

    protected override void OnDestroy()
    {
        if (Instance == this) Instance = null;
    }

    /// <summary>With three or fewer free boxes, a batch of new ones is made.</summary>
    public void CheckNeedNotifications()
    {
        if (NotificationObjects.Count > 3 || NotificationTemplate is null) return;
        for (var i = 0; i < NumberOfNotificationObjects; i++)
        {
            var box = NotificationTemplate(Transform);
            box.Transform.LocalPosition = Vector3.Zero;
            box.Transform.LocalRotation = Quaternion.Identity;
            box.GameObject.SetActive(false);
            box.Message ??= box.GetComponentInChildren<Text>(includeInactive: true);
            box.Group ??= box.GetComponent<CanvasGroup>() ?? box.AddComponent<CanvasGroup>();
            NotificationObjects.Enqueue(box);
            BoxesMade++;
        }
    }

    /// <summary>Posts a message (an empty key posts an empty box).</summary>
    public void AddNotification(string message)
    {
        CheckNeedNotifications();
        if (NotificationObjects.Count == 0) return;
        var box = NotificationObjects.Dequeue();

        if (StrikeThroughLastMessage && CurrentNotifications.Count > 0)
        {
            var last = CurrentNotifications[^1];
            if (last.Message is { } text && text.Value.Length > 0)
            {
                text.Strike(StrikeSpeed);
                if (last.CheckBox is { } tick)
                    Tweens.To(() => tick.Color.A, a => tick.Color = tick.Color.WithAlpha(a), 1f, 0.25f).SetTarget(tick);
            }
        }

        CurrentNotifications.Add(box);
        if (LockOnPositions.Length > 0) box.Transform.Position = LockOnPositions[0].Position;

        if (box.Message is { } message0)
        {
            // The box's text is written once here; a language change does not rewrite a posted message.
            if (message.Length > 0) GameUI.LocaleManager.Instance.SetTextWithKey(message0, message);
            else message0.Value = "";
        }

        box.GameObject.SetActive(true);
        if (box.Group is { } group)
        {
            Tweens.Kill(group);
            group.Alpha = 0f;
            Tweens.To(() => group.Alpha, a => group.Alpha = a, 1f, FadeAlphaDuration).SetId(group).SetTarget(group);
        }
        if (box.CheckBox is { } check)
        {
            Tweens.KillTarget(check);
            check.Color = check.Color.WithAlpha(0f);
        }

        _toReturn = null;
        var count = CurrentNotifications.Count;
        for (var k = 0; k < count; k++)
        {
            var each = CurrentNotifications[k];
            var position = count - k;
            if (position >= LockOnPositions.Length)
            {
                _toReturn = each;
                continue;
            }
            MoveTo(each, position, each == box);
        }
        if (_toReturn is not null) ReturnNote(_toReturn);
    }

    private void MoveTo(NotificationBox box, int position, bool fresh)
    {
        var t = box.Transform;
        var target = LockOnPositions[position].Position;
        Tweens.Kill(t);
        Tweens.To(() => t.Position, p => t.Position = p, target, TweenUpDuration).SetId(t).SetTarget(t);
        if (box.Group is not { } group) return;
        // An older box's pending fade gives way to the one of its new place; the new box keeps its fade-in.
        if (!fresh) Tweens.Kill(group);
        var alpha = position < AlphaLevels.Length ? AlphaLevels[position] : 0f;
        Tweens.To(() => group.Alpha, a => group.Alpha = a, alpha, FadeAlphaDuration).SetDelay(DelayBeforeFade).SetId(group).SetTarget(group);
    }

    /// <summary>Takes a box off the column and back into the pool.</summary>
    public void ReturnNote(NotificationBox box)
    {
        Tweens.Kill(box.Transform);
        if (box.Group is { } group) Tweens.Kill(group);
        box.GameObject.SetActive(false);
        CurrentNotifications.Remove(box);
        if (!NotificationObjects.Contains(box)) NotificationObjects.Enqueue(box);
        if (_toReturn == box) _toReturn = null;
    }

    /// <summary>Fades the whole column out (at the end of the tutorial); once out of sight its boxes are put away,
    /// so a later tutorial starts with an empty column.</summary>
    public void HideAllNotifications()
    {
        if (Group is not { } group) return;
        Tweens.Kill(group);
        Tweens.To(() => group.Alpha, a => group.Alpha = a, 0f, GroupFadeOutTimer).SetId(group).SetTarget(group)
              .OnComplete(_clear ??= ClearNotifications);
    }

    private Action? _clear;

    /// <summary>Fades the whole column in, quickly (when the tutorial is set up).</summary>
    public void RevealNotifications()
    {
        if (Group is not { } group) return;
        Tweens.Kill(group);
        Tweens.To(() => group.Alpha, a => group.Alpha = a, 1f, 0.1f).SetId(group).SetTarget(group);
    }

    /// <summary>Every box off the column (a new tutorial starts with an empty one).</summary>
    public void ClearNotifications()
    {
        for (var i = CurrentNotifications.Count - 1; i >= 0; i--) ReturnNote(CurrentNotifications[i]);
    }
}
