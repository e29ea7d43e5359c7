using System.Numerics;
using Pebbleworth.Engine;

/// <summary>
/// The labels of the feedback over the board: the floating counters that follow a growing forest ("3/5") and
/// the "+n" pop-ups of new land. Their pools and their drawing come with the full overlay; until then a label
/// keeps its target and text, and a pop-up is counted.
/// </summary>
public sealed partial class WorldSpaceUI
{
    private readonly Stack<FloatingGUI> _floatingGUI = new(8);

    /// <summary>Land-point pop-ups asked for since the overlay was made.</summary>
    public int LandPointPopups { get; private set; }

    /// <summary>The points of the last land-point pop-up.</summary>
    public int LastLandPoints { get; private set; }

    /// <summary>With <paramref name="doFloating"/>, a floating label that follows the object and shows the text
    /// (the caller keeps it to change its text and return it); otherwise a rising text pop-up, which is not
    /// drawn yet, so none is answered.</summary>
    public Component? DoPointPopup(Transform obj, string numPoints, float scale, bool doFloating)
    {
        if (!doFloating) return null;
        return GetFloatGUIRef(obj, numPoints);
    }

    /// <summary>Takes a floating label for the object with the text.</summary>
    public FloatingGUI GetFloatGUIRef(Transform obj, string numPoints)
    {
        var label = _floatingGUI.Count > 0 ? _floatingGUI.Pop() : MakeLabel();
        label.Target = obj;
        label.SetText(numPoints);
        label.GameObject.SetActive(true);
        label.Follow();
        return label;
    }

    private Canvas? _labelCanvas;

    /// <summary>A label on the overlay's screen canvas: a soft cream pill with the text.</summary>
    private FloatingGUI MakeLabel()
    {
        if (!_labelCanvas.IsAlive())
        {
            _labelCanvas = UIFactory.CreateCanvas("WorldSpaceLabels", sortingOrder: 5);
            _labelCanvas.Transform.SetParent(Transform, false);
        }
        var pill = UIFactory.CreateImage(_labelCanvas!.Transform, "FloatingGUI", GameTemplates.Cream.WithAlpha(0.88f),
            UIPlacement.At(Vector2.Zero, Vector2.Zero, new Vector2(120f, 64f), new Vector2(0.5f)), UISprites.Rounded);
        pill.RaycastTarget = false;
        var text = UIFactory.CreateText(pill.Transform, "Text", "", 44f, GameTemplates.Bark, UIPlacement.Stretch());
        pill.GameObject.SetActive(false);
        var label = pill.GameObject.AddComponent<FloatingGUI>();
        label.ThisText = text;
        label.Canvas = _labelCanvas;
        return label;
    }

    /// <summary>"+n" over the object.</summary>
    public void DoLandPointPopup(Transform obj, int numPoints)
    {
        LandPointPopups++;
        LastLandPoints = numPoints;
    }

    /// <summary>Puts a floating label back and hides it; an absent one is ignored.</summary>
    public void ReturnFloatGUI(FloatingGUI? label)
    {
        if (!label.IsAlive() || _floatingGUI.Contains(label!)) return;
        label!.GameObject.SetActive(false);
        label.Target = null;
        _floatingGUI.Push(label);
    }
}

/// <summary>A text label that follows a world object: after every frame's updates it moves to the screen point
/// a little above its target, and gives itself back when the target is gone.</summary>
public sealed class FloatingGUI : Component
{
    /// <summary>How far above its target, in world units, the label floats.</summary>
    public static readonly Vector3 Lift = new(0f, 1.1f, 0f);

    private static Camera? _cam;
    private RectTransform? _rect;

    public Transform? Target;
    public Text? ThisText;
    public Canvas? Canvas;
    public string Text = "";

    public void SetText(string text)
    {
        Text = text;
        if (ThisText is not null) ThisText.Value = text;
    }

    protected override void LateUpdate() => Follow();

    public void Follow()
    {
        if (Target is null || !Target.GameObject.IsAlive())
        {
            if (WorldSpaceUI.Exists) WorldSpaceUI.Instance.ReturnFloatGUI(this);
            return;
        }
        if (!_cam.IsAlive()) _cam = Camera.Main;
        var rect = _rect ??= GetComponent<RectTransform>();
        if (_cam is null || Canvas is null || rect is null) return;
        var screen = _cam.WorldToScreenPoint(Target.Position + Lift);
        rect.AnchoredPosition = Canvas.ScreenToCanvasPoint(new Vector2(screen.X, screen.Y));
    }
}

/// <summary>Points flying from the board to the currency counter; they come with the full overlay.</summary>
public sealed class FlyingPointUI : Component
{
    public static FlyingPointUI? Instance { get; private set; }

    protected override void Awake()
    {
        if (Instance.IsAlive() && Instance != this)
        {
            GameObject.Destroy(GameObject);
            return;
        }
        Instance = this;
    }

    protected override void OnDestroy()
    {
        if (Instance == this) Instance = null;
    }

    /// <summary>Sends <paramref name="count"/> points from the object to the counter.</summary>
    public void SpawnPointAtSceneObject(Transform from, int count) { }
}
