namespace Pebbleworth.Engine;

/// <summary>
/// A text placed in the 3D scene at its object's position: a string in a font (by name) with a font
/// material, a size in world units and a colour. The backend draws it facing the main camera, centred on
/// its position, under the canvases.
/// </summary>
public sealed class WorldText : Component, IRegistered
{
    int IRegistered.RegistryIndex { get; set; } = -1;

    protected override void OnEnable() => RenderWorld.Of(GameObject.Runtime).Add(this);

    protected override void OnDisable() => RenderWorld.Of(GameObject.Runtime).Remove(this);

    private string _value = "";

    /// <summary>The text as written.</summary>
    public string Value
    {
        get => _value;
        set => _value = value ?? "";
    }

    /// <summary>The text as drawn: all in capitals when <see cref="AllCaps"/> is set.</summary>
    public string DisplayText => AllCaps ? _value.ToUpperInvariant() : _value;

    public string Font { get; set; } = "default";

    /// <summary>The material the font is drawn with, if any.</summary>
    public Material? FontMaterial { get; set; }

    /// <summary>Show the text in capitals whatever its case.</summary>
    public bool AllCaps { get; set; }

    /// <summary>Height of a line in world units.</summary>
    public float FontSize { get; set; } = 1f;

    public Color Color { get; set; } = Color.White;
}
