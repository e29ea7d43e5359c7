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
        FloatingGUI label;
        if (_floatingGUI.Count > 0)
        {
            label = _floatingGUI.Pop();
        }
        else
        {
            var go = new GameObject("FloatingGUI");
            go.SetActive(false);
            go.Transform.SetParent(Transform, false);
            label = go.AddComponent<FloatingGUI>();
        }
        label.Target = obj;
        label.SetText(numPoints);
        label.GameObject.SetActive(true);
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

/// <summary>A text label that follows a world object.</summary>
public sealed class FloatingGUI : Component
{
    public Transform? Target;
    public string Text = "";

    public void SetText(string text) => Text = text;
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
