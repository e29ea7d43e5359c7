using Pebbleworth.Engine;

/// <summary>
/// One named value of a material, animated from where it stands to a target. It keeps its getter and setter,
/// so animating it again makes no new delegates.
/// </summary>
public sealed class MaterialValue
{
    public readonly int Id;
    public Material? Target;
    private readonly Func<Color> _getColour;
    private readonly Action<Color> _setColour;
    private readonly Func<float> _getFloat;
    private readonly Action<float> _setFloat;

    public MaterialValue(Material? target, string property)
    {
        Target = target;
        Id = Shader.PropertyToID(property);
        _getColour = () => Target?.GetColor(Id) ?? Color.Clear;
        _setColour = value => Target?.SetColor(Id, value);
        _getFloat = () => Target?.GetFloat(Id) ?? 0f;
        _setFloat = value => Target?.SetFloat(Id, value);
    }

    public Color Colour
    {
        get => _getColour();
        set => _setColour(value);
    }

    public float Float
    {
        get => _getFloat();
        set => _setFloat(value);
    }

    /// <summary>Animates the colour to <paramref name="end"/>; nothing when there is no material.</summary>
    public void ColourTo(Color end, float duration, bool unscaled, object? id = null)
    {
        if (Target is null) return;
        var tween = Tweens.To(_getColour, _setColour, end, duration).SetUpdate(unscaled);
        if (id is not null) tween.SetId(id);
    }

    /// <summary>Animates the value to <paramref name="end"/>; nothing when there is no material.</summary>
    public void FloatTo(float end, float duration, bool unscaled, object? id = null)
    {
        if (Target is null) return;
        var tween = Tweens.To(_getFloat, _setFloat, end, duration).SetUpdate(unscaled);
        if (id is not null) tween.SetId(id);
    }
}
