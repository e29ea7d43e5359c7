using System.Numerics;

namespace Pebbleworth.Engine;

/// <summary>
/// Builds interface objects in code. Every element is a new object under <c>parent</c> with a
/// <see cref="RectTransform"/> placed by a <see cref="UIPlacement"/> (centred, 100 units square, when none is
/// given). Sizes are in the canvas's reference units.
/// </summary>
public static class UIFactory
{
    /// <summary>A screen-space canvas laid out for a portrait reference resolution (1080 × 1920 unless given).</summary>
    public static Canvas CreateCanvas(string name, int sortingOrder = 0, Vector2? referenceResolution = null, float matchWidthOrHeight = 0.5f)
    {
        var go = new GameObject(name);
        go.AddComponent<RectTransform>();
        var canvas = go.AddComponent<Canvas>();
        canvas.SortingOrder = sortingOrder;
        var scaler = go.AddComponent<CanvasScaler>();
        scaler.ReferenceResolution = referenceResolution ?? new Vector2(1080f, 1920f);
        scaler.MatchWidthOrHeight = matchWidthOrHeight;
        canvas.RectTransform.UpdateLayout(true);
        return canvas;
    }

    /// <summary>An empty element: a panel to group others, or to hang a canvas group or a mask on.</summary>
    public static RectTransform CreateRect(Transform parent, string name, UIPlacement? placement = null)
    {
        var go = new GameObject(name);
        go.Transform.SetParent(parent, worldPositionStays: false);
        var rect = go.AddComponent<RectTransform>();
        rect.Apply(placement ?? UIPlacement.Centered(new Vector2(100f)));
        return rect;
    }

    public static Image CreateImage(Transform parent, string name, Color colour, UIPlacement? placement = null, string? sprite = null)
    {
        var image = CreateRect(parent, name, placement).AddComponent<Image>();
        image.Color = colour;
        image.Sprite = sprite;
        return image;
    }

    /// <summary>A text; it does not take the pointer (labels over the board must not swallow taps) unless
    /// <see cref="Graphic.RaycastTarget"/> is set.</summary>
    public static Text CreateText(Transform parent, string name, string text, float fontSize, Color colour,
                                  UIPlacement? placement = null, TextAnchor alignment = TextAnchor.MiddleCenter, string font = "default")
    {
        var label = CreateRect(parent, name, placement).AddComponent<Text>();
        label.Value = text;
        label.FontSize = fontSize;
        label.Color = colour;
        label.Alignment = alignment;
        label.Font = font;
        label.RaycastTarget = false;
        return label;
    }

    /// <summary>A button: an image that tints with its state and, when <paramref name="label"/> is given, a
    /// centred text child named "Label" that fills it.</summary>
    public static Button CreateButton(Transform parent, string name, UIPlacement placement, Color colour, string? label = null,
                                      float labelSize = 48f, Color? labelColour = null, string? sprite = UISprites.Rounded)
    {
        var image = CreateImage(parent, name, colour, placement, sprite);
        var button = image.AddComponent<Button>();
        button.TargetGraphic = image;
        if (label is not null)
            CreateText(image.Transform, "Label", label, labelSize, labelColour ?? Color.Black, UIPlacement.Stretch(12f, 0f, 12f, 0f));
        return button;
    }

    /// <summary>A toggle: a background box with a check mark child named "Checkmark" (inset by a fifth) that
    /// shows while on.</summary>
    public static Toggle CreateToggle(Transform parent, string name, UIPlacement placement, bool isOn, Color background, Color checkmark,
                                      ToggleGroup? group = null, string? sprite = UISprites.Rounded, string? checkSprite = UISprites.Rounded)
    {
        var box = CreateImage(parent, name, background, placement, sprite);
        var size = box.RectTransform.Rect.Size;
        var inset = MathF.Min(size.X, size.Y) * 0.2f;
        var mark = CreateImage(box.Transform, "Checkmark", checkmark, UIPlacement.Stretch(inset, inset, inset, inset), checkSprite);
        mark.RaycastTarget = false;
        var toggle = box.AddComponent<Toggle>();
        toggle.TargetGraphic = box;
        toggle.Graphic = mark;
        toggle.SetIsOnWithoutNotify(isOn);
        toggle.Group = group;
        return toggle;
    }

    /// <summary>A left-to-right slider: a background, a "Fill Area" with a "Fill" image, and a "Handle Slide Area"
    /// with a round "Handle" as tall as the slider.</summary>
    public static Slider CreateSlider(Transform parent, string name, UIPlacement placement, float min, float max, float value,
                                      Color background, Color fill, Color handle, bool wholeNumbers = false)
    {
        var root = CreateImage(parent, name, background, placement, UISprites.Rounded);
        var height = root.RectTransform.Rect.Height;
        var fillArea = CreateRect(root.Transform, "Fill Area", UIPlacement.Stretch());
        var fillImage = CreateImage(fillArea.Transform, "Fill", fill, UIPlacement.Stretch(), UISprites.Rounded);
        fillImage.RaycastTarget = false;
        var slideArea = CreateRect(root.Transform, "Handle Slide Area", UIPlacement.Stretch(height * 0.5f, 0f, height * 0.5f, 0f));
        var handleImage = CreateImage(slideArea.Transform, "Handle", handle,
                                      new UIPlacement(new Vector2(0f, 0f), new Vector2(0f, 1f), new Vector2(0.5f), Vector2.Zero, new Vector2(height, 0f)),
                                      UISprites.Circle);
        var slider = root.AddComponent<Slider>();
        slider.TargetGraphic = handleImage;
        slider.FillRect = fillImage.RectTransform;
        slider.HandleRect = handleImage.RectTransform;
        slider.MinValue = min;
        slider.MaxValue = max;
        slider.WholeNumbers = wholeNumbers;
        slider.SetValueWithoutNotify(value);
        return slider;
    }

    /// <summary>A vertical scroll view: a "Viewport" that clips, and a "Content" element of
    /// <paramref name="contentHeight"/> as wide as the view, with its top at the view's top. Add items under
    /// <see cref="ScrollRect.Content"/>.</summary>
    public static ScrollRect CreateScrollView(Transform parent, string name, UIPlacement placement, float contentHeight, Color background)
    {
        var root = CreateImage(parent, name, background, placement);
        var viewport = CreateRect(root.Transform, "Viewport", UIPlacement.Stretch());
        viewport.AddComponent<RectMask2D>();
        var content = CreateRect(viewport.Transform, "Content",
                                 new UIPlacement(new Vector2(0f, 1f), Vector2.One, new Vector2(0.5f, 1f), Vector2.Zero, new Vector2(0f, contentHeight)));
        var scroll = root.AddComponent<ScrollRect>();
        scroll.Viewport = viewport;
        scroll.Content = content;
        scroll.Horizontal = false;
        return scroll;
    }
}
