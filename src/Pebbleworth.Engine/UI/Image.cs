namespace Pebbleworth.Engine;

public enum ImageType
{
    /// <summary>The whole sprite (or colour) over the whole rectangle.</summary>
    Simple,

    /// <summary>Only the part given by <see cref="Image.FillAmount"/> and <see cref="Image.FillMethod"/>.</summary>
    Filled,
}

public enum FillMethod { Horizontal, Vertical, Radial360 }

/// <summary>Where a horizontal fill starts.</summary>
public enum OriginHorizontal { Left = 0, Right = 1 }

/// <summary>Where a vertical fill starts.</summary>
public enum OriginVertical { Bottom = 0, Top = 1 }

/// <summary>Where a radial fill starts.</summary>
public enum Origin360 { Bottom = 0, Right = 1, Top = 2, Left = 3 }

/// <summary>The shapes the backend draws itself; any other sprite name is a texture's resource path.</summary>
public static class UISprites
{
    /// <summary>A rectangle with rounded corners.</summary>
    public const string Rounded = "rounded";
    public const string Circle = "circle";
    public const string Heart = "heart";
    public const string Star = "star";
    public const string Triangle = "triangle";

    public static bool IsBuiltIn(string? sprite) =>
        sprite is Rounded or Circle or Heart or Star or Triangle;
}

/// <summary>
/// A coloured rectangle, or a sprite tinted by the colour. A sprite is a texture's resource path or a
/// built-in shape (<see cref="UISprites"/>); none draws a plain rectangle of the colour.
/// </summary>
public sealed class Image : Graphic
{
    private float _fillAmount = 1f;

    /// <summary>Texture resource path or built-in shape name; null for a plain colour.</summary>
    public string? Sprite { get; set; }

    /// <summary>A picture made while the game runs (a photo, a render target); drawn instead of
    /// <see cref="Sprite"/> while set.</summary>
    public Texture? Texture { get; set; }

    public ImageType Type { get; set; } = ImageType.Simple;

    public FillMethod FillMethod { get; set; } = FillMethod.Horizontal;

    /// <summary>Where the fill starts: an <see cref="OriginHorizontal"/>, <see cref="OriginVertical"/> or
    /// <see cref="Origin360"/> value as an integer, by <see cref="FillMethod"/>.</summary>
    public int FillOrigin { get; set; }

    /// <summary>Radial fills only: the way the fill turns from its origin.</summary>
    public bool FillClockwise { get; set; } = true;

    /// <summary>How much of a filled image shows, 0 to 1.</summary>
    public float FillAmount
    {
        get => _fillAmount;
        set => _fillAmount = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
    }

    /// <summary>Draw the sprite at its own aspect, centred in the rectangle, instead of stretching it.</summary>
    public bool PreserveAspect { get; set; }

    /// <summary>
    /// For a horizontal or vertical fill, the part of the rectangle that shows, as fractions of it (0,0 its bottom
    /// left): the backend uses it for both the drawn area and the texture coordinates. The whole rectangle for other
    /// images, including radial fills (see <see cref="GetRadialFill"/>).
    /// </summary>
    public Rect GetFillFraction()
    {
        if (Type != ImageType.Filled) return new Rect(0f, 0f, 1f, 1f);
        var f = _fillAmount;
        return FillMethod switch
        {
            FillMethod.Horizontal => FillOrigin == (int)OriginHorizontal.Right ? new Rect(1f - f, 0f, f, 1f) : new Rect(0f, 0f, f, 1f),
            FillMethod.Vertical => FillOrigin == (int)OriginVertical.Top ? new Rect(0f, 1f - f, 1f, f) : new Rect(0f, 0f, 1f, f),
            _ => new Rect(0f, 0f, 1f, 1f),
        };
    }

    /// <summary>
    /// For a radial fill, the sector that shows: it starts at <paramref name="startDegrees"/> (counter-clockwise
    /// from the rectangle's right, y up: 270 is the bottom) and spans <paramref name="sweepDegrees"/>, negative
    /// when it turns clockwise. False for images that are not radial fills.
    /// </summary>
    public bool GetRadialFill(out float startDegrees, out float sweepDegrees)
    {
        if (Type != ImageType.Filled || FillMethod != FillMethod.Radial360)
        {
            startDegrees = 0f;
            sweepDegrees = 360f;
            return false;
        }
        startDegrees = (Origin360)Math.Clamp(FillOrigin, 0, 3) switch
        {
            Origin360.Bottom => 270f,
            Origin360.Right => 0f,
            Origin360.Top => 90f,
            _ => 180f,
        };
        sweepDegrees = _fillAmount * 360f * (FillClockwise ? -1f : 1f);
        return true;
    }

    /// <summary>Where to draw a sprite of <paramref name="spriteAspect"/> (width / height) on the screen: the whole
    /// rectangle, or with <see cref="PreserveAspect"/> the largest box of that aspect centred in it.</summary>
    public Rect GetDrawRect(float spriteAspect)
    {
        var r = RectTransform.GetScreenRect();
        return PreserveAspect ? FitAspect(r, spriteAspect) : r;
    }

    /// <summary>The largest rectangle of <paramref name="aspect"/> (width / height) centred in <paramref name="area"/>.</summary>
    public static Rect FitAspect(Rect area, float aspect)
    {
        if (aspect <= 0f || area.Width <= 0f || area.Height <= 0f) return area;
        var width = area.Width;
        var height = width / aspect;
        if (height > area.Height)
        {
            height = area.Height;
            width = height * aspect;
        }
        return new Rect(area.X + (area.Width - width) * 0.5f, area.Y + (area.Height - height) * 0.5f, width, height);
    }
}
