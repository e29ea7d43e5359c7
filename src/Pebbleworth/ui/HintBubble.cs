using System.Numerics;
using Pebbleworth.Engine;

/// <summary>
/// The hint bubble: a panel that slides up over a tile and explains the piece standing on it, for the piece
/// kinds of its list. The first pollution, dropped fire, rock and factory ask for it once each, and so does a
/// tile dragged up that has no move. It slides up, stays a moment and slides away; after a short while a touch
/// sends it away at once. Never during the tutorial.
/// </summary>
public sealed class PopUpsManager : Component
{
    /// <summary>A piece kind that has a hint, with the text key of its hint.</summary>
    public struct PopupInfo
    {
        public UpgradeBase.UpgradeTypes upgrade;
        public string LocalId;
    }

    public const string ListPath = "Database/HintBubbles";

    /// <summary>How far below its place the panel starts and ends its slide.</summary>
    public const float HiddenHeight = -600f;

    public GameObject? Popup;
    public GameObject? ActiveMotion;
    public GameObject?[] Arrows = new GameObject?[3];
    public PopupInfo[] Popups = Array.Empty<PopupInfo>();
    public Text? Text;
    public float TweenTime = 1f;
    public float OnScreenTime = 2f;
    public float DelayTime = 0.66f;
    public float CurrentDelay;
    public bool _closing;

    private Action? _hold;
    private Action? _hide;

    /// <summary>The horizontal offset of the panel last shown, for the eye of a test.</summary>
    public float LastOffset { get; private set; }

    /// <summary>The hints shown since the bubble was made.</summary>
    public int Shown { get; private set; }

    /// <summary>Shows the hint for the piece now on the tile, when the list has one.</summary>
    public void ActivateUI(Tile tile)
    {
        if (TutorialManager.IsRunning) return;
        CurrentDelay = 0f;
        for (var i = 0; i < Popups.Length; i++)
        {
            var entry = Popups[i];
            if (entry.upgrade != tile.CurrentUpgradeType) continue;
            if (!GameObject.ActiveSelf) GameObject.SetActive(true);
            Show(tile, entry);
        }
    }

    private void Show(Tile tile, PopupInfo entry)
    {
        var popup = Popup;
        var motion = ActiveMotion;
        if (popup is null || motion is null) return;
        Shown++;
        var anchor = tile.PollutionBindPoint is { } bind ? bind.Transform : tile.Transform;
        popup.SetActive(true);
        if (Camera.Main is { } camera && popup.GetComponent<RectTransform>() is { } rect)
        {
            var p = camera.WorldToScreenPoint(anchor.Position);
            rect.SetScreenPosition(new Vector2(p.X, p.Y));
        }

        foreach (var arrow in Arrows) arrow.SetActiveSafe(false);
        float offset;
        int which;
        switch (tile.Key.X)
        {
            case 0:
                which = 0;
                offset = 150f;
                break;
            case 4:
                which = 2;
                offset = -150f;
                break;
            default:
                which = 1;
                offset = 0f;
                break;
        }
        if (which < Arrows.Length) Arrows[which].SetActiveSafe(true);
        LastOffset = offset;

        var t = motion.Transform;
        t.LocalPosition = new Vector3(offset, HiddenHeight, t.LocalPosition.Z);
        Tweens.Kill(motion);
        _closing = false;
        Tweens.To(() => t.LocalPosition.Y, y => t.LocalPosition = t.LocalPosition with { Y = y }, 0f, TweenTime)
              .SetEase(Ease.InOutBack).SetId(motion).SetTarget(motion).OnComplete(_hold ??= Hold);
        if (Text is not null) GameUI.LocaleManager.Instance.SetTextWithKey(Text, entry.LocalId);
    }

    private void Hold()
    {
        var motion = ActiveMotion;
        if (motion is null) return;
        var t = motion.Transform;
        Tweens.To(() => t.LocalPosition.Y, y => t.LocalPosition = t.LocalPosition with { Y = y }, HiddenHeight, TweenTime)
              .SetEase(Ease.InOutBack).SetDelay(OnScreenTime).SetId(motion).SetTarget(motion).OnComplete(_hide ??= Hide);
    }

    private void Hide()
    {
        _closing = false;
        Popup.SetActiveSafe(false);
    }

    /// <summary>The bubble is up: once <see cref="DelayTime"/> has passed, a touch beginning sends it away.</summary>
    protected override void Update()
    {
        var popup = Popup;
        if (popup is null || !popup.ActiveInHierarchy) return;
        CurrentDelay += Time.DeltaTime;
        if (CurrentDelay < DelayTime || _closing || TouchInput.GetTouchState().Mode != TouchMode.Began) return;
        _closing = true;
        SlideAway();
    }

    // Apart from Update, which runs every frame: the slide's closure is made only when the bubble closes.
    private void SlideAway()
    {
        var motion = ActiveMotion;
        if (motion is null) return;
        Tweens.Kill(motion);
        var t = motion.Transform;
        Tweens.To(() => t.LocalPosition.Y, y => t.LocalPosition = t.LocalPosition with { Y = y }, HiddenHeight, TweenTime)
              .SetEase(Ease.InOutBack).SetId(motion).SetTarget(motion).OnComplete(_hide ??= Hide);
    }

    /// <summary>The authored list of hints.</summary>
    public static PopupInfo[] LoadList()
    {
        var table = EngineRuntime.Current.Resources.Load<HintBubbleTable>(ListPath);
        if (table is null)
        {
            Log.Error("No hint list at " + ListPath);
            return Array.Empty<PopupInfo>();
        }
        var list = new PopupInfo[table.Hints.Count];
        for (var i = 0; i < list.Length; i++) list[i] = new PopupInfo { upgrade = table.Hints[i].upgrade, LocalId = table.Hints[i].LocalId };
        return list;
    }

    /// <summary>
    /// The bubble in the in-game display: a card with its text and three pointer arrows under it (left, middle,
    /// right), sliding inside a root that is placed at the tile.
    /// </summary>
    public static PopUpsManager Build(Transform parent)
    {
        var holder = UIFactory.CreateRect(parent, "HintBubble", UIPlacement.Stretch());
        var go = holder.GameObject;
        go.SetActive(false);
        var manager = go.AddComponent<PopUpsManager>();
        manager.Popups = LoadList();

        var popup = UIFactory.CreateRect(go.Transform, "Popup", UIPlacement.At(Vector2.Zero, Vector2.Zero, new Vector2(10f, 10f), new Vector2(0.5f)));
        manager.Popup = popup.GameObject;
        var motion = UIFactory.CreateRect(popup.Transform, "ActiveMotion", UIPlacement.At(new Vector2(0.5f), Vector2.Zero, Vector2.Zero, new Vector2(0.5f)));
        manager.ActiveMotion = motion.GameObject;

        var card = GameUI.MenuLayout.Card_(motion.Transform, "Card", UIPlacement.At(new Vector2(0.5f), new Vector2(0f, 180f), new Vector2(700f, 230f), new Vector2(0.5f)),
            GameUI.MenuLayout.Card.WithAlpha(0.97f));
        card.RaycastTarget = false;
        manager.Text = UIFactory.CreateText(card.Transform, "Text", "", 46f, GameUI.MenuLayout.Bark, UIPlacement.Stretch(36f, 20f, 36f, 20f));
        manager.Text.Wrap = true;
        manager.Text.RaycastTarget = false;
        float[] arrowX = { -150f, 0f, 150f };
        for (var i = 0; i < 3; i++)
        {
            var arrow = UIFactory.CreateImage(motion.Transform, "Arrow" + i, GameUI.MenuLayout.Card.WithAlpha(0.97f),
                UIPlacement.At(new Vector2(0.5f), new Vector2(arrowX[i], 52f), new Vector2(70f, 50f), new Vector2(0.5f)), UISprites.Triangle);
            arrow.RaycastTarget = false;
            arrow.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI);
            arrow.GameObject.SetActive(false);
            manager.Arrows[i] = arrow.GameObject;
        }
        popup.GameObject.SetActive(false);
        go.SetActive(true);
        go.SetActive(false);
        return manager;
    }
}

/// <summary>The authored list of hints: "Database/HintBubbles".</summary>
public sealed class HintBubbleTable : GenericSettings
{
    public sealed class Hint
    {
        public UpgradeBase.UpgradeTypes upgrade;
        public string LocalId = "";
    }

    public List<Hint> Hints = new();

    public override string GetTitle() => "Hint Bubbles";
}
