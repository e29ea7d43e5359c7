namespace Pebbleworth.Engine;

/// <summary>
/// The colour grade of the picture: a look-up texture (<see cref="LookupTexture"/>, a strip of
/// <see cref="LookupSize"/> square slices, one per step of blue: red across a slice, green up it) mixed over the
/// picture by <see cref="Blend"/> (0 leaves the picture as it is, 1 shows it fully graded).
/// </summary>
public sealed class ColourGradingSettings
{
    public bool Enabled { get; set; } = true;
    public Texture? LookupTexture { get; set; }

    /// <summary>Steps per channel of <see cref="LookupTexture"/>: it is LookupSize² wide and LookupSize high.</summary>
    public int LookupSize { get; set; } = 16;

    private float _blend;

    public float Blend
    {
        get => _blend;
        set => _blend = Math.Clamp(value, 0f, 1f);
    }

    /// <summary>Whether the grade changes the picture at all.</summary>
    public bool IsVisible => Enabled && LookupTexture is not null && _blend > 0f;
}

/// <summary>
/// The darkening toward the edges of the picture: <see cref="Mask"/> is white where the picture is left alone
/// and black where it takes <see cref="Color"/> fully, scaled by <see cref="Intensity"/>.
/// </summary>
public sealed class VignetteSettings
{
    public bool Enabled { get; set; } = true;
    public Texture? Mask { get; set; }
    public float Intensity { get; set; } = 1f;
    public Color Color { get; set; } = Color.Black;

    public bool IsVisible => Enabled && Mask is not null && Intensity > 0f;
}

/// <summary>
/// What the backend does to the picture of the world once every camera that draws to the window has drawn,
/// before the interface: one full-screen pass of colour grade and vignette. Set it on
/// <see cref="RenderWorld.PostProcess"/>.
/// </summary>
public sealed class PostProcessProfile(string name)
{
    public string Name { get; } = name;
    public ColourGradingSettings ColourGrading { get; } = new();
    public VignetteSettings Vignette { get; } = new();

    /// <summary>False when the pass would leave the picture as it is, so the backend may skip it.</summary>
    public bool IsVisible => ColourGrading.IsVisible || Vignette.IsVisible;

    public override string ToString() => $"Post-processing profile {Name}";
}
