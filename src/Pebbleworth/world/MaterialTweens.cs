using System.Runtime.CompilerServices;
using Pebbleworth.Engine;

/// <summary>
/// One named value of a material, animated from where it stands to a target. Its animations write the
/// material's property straight through the table position it was found at, with no delegate in between;
/// an animation keeps to the material the value had when it began.
/// </summary>
public sealed class MaterialValue
{
    public readonly int Id;
    public Material? Target;
    private Material? _slotMaterial;
    private PropertySlot? _slot;

    /// <summary>The animations started through any value of one property of one material and not yet over
    /// (as far as the last look): every value of the same property sees the others' animations.</summary>
    private sealed class PropertySlot
    {
        // A material can outlive the runtime that animated it: animations of an ended runtime run no more.
        private EngineRuntime? _runtime;
        public Animations Colour;
        public Animations Float;

        /// <summary>Told whenever an animation of the property starts through any value.</summary>
        public Action? Watchers;

        public PropertySlot Now()
        {
            var runtime = EngineRuntime.Current;
            if (ReferenceEquals(_runtime, runtime)) return this;
            _runtime = runtime;
            Colour.Clear();
            Float.Clear();
            return this;
        }
    }

    /// <summary>
    /// Animations of one property: the first two held in place, so that a clock step asking after each of its
    /// colours reads this one object rather than a list and its array as well (the step meets them cold); more at
    /// once go to a list.
    /// </summary>
    private struct Animations
    {
        private Tween _first, _second;
        private List<Tween>? _more;

        public void Add(Tween tween)
        {
            // A place whose animation is over is free: it would have left at the next look.
            if (!_first.IsActive) _first = tween;
            else if (!_second.IsActive) _second = tween;
            else (_more ??= new List<Tween>(2)).Add(tween);
        }

        /// <summary>Whether any of them still runs; the ones over in the list leave it.</summary>
        public bool AnyActive()
        {
            if (_first.IsActive || _second.IsActive) return true;
            if (_more is not { Count: > 0 } more) return false;
            more.RemoveAll(static t => !t.IsActive);
            return more.Count > 0;
        }

        public void Clear()
        {
            _first = _second = default;
            _more?.Clear();
        }
    }

    private static readonly ConditionalWeakTable<Material, Dictionary<int, PropertySlot>> Slots = new();

    private PropertySlot Slot(Material material)
    {
        if (_slot is not null && ReferenceEquals(_slotMaterial, material)) return _slot.Now();
        var slots = Slots.GetOrCreateValue(material);
        if (!slots.TryGetValue(Id, out var slot)) slots[Id] = slot = new PropertySlot();
        _slotMaterial = material;
        return (_slot = slot).Now();
    }

    public MaterialValue(Material? target, string property)
    {
        Target = target;
        Id = Shader.PropertyToID(property);
    }

    public Color Colour
    {
        get => Target?.GetColor(Id) ?? Color.Clear;
        set => Target?.SetColor(Id, value);
    }

    public float Float
    {
        get => Target?.GetFloat(Id) ?? 0f;
        set => Target?.SetFloat(Id, value);
    }

    /// <summary>Animates the colour to <paramref name="end"/>; nothing when there is no material, and nothing
    /// when the material already holds it and no earlier animation of this property is still under way (one
    /// would only write the same colour for its whole length). While an earlier one runs, the new one starts
    /// as ever, so that it wins over the earlier one whatever that one heads for.</summary>
    public void ColourTo(Color end, float duration, bool unscaled, object? id = null)
    {
        if (Target is not { } material) return;
        var slot = Slot(material);
        if (!slot.Colour.AnyActive() && material.GetColor(Id) == end) return;
        var tween = material.DoColor(Id, end, duration).SetUpdate(unscaled);
        if (id is not null) tween.SetId(id);
        slot.Colour.Add(tween);
        slot.Watchers?.Invoke();
    }

    /// <summary>
    /// As <see cref="ColourTo(Color, float, bool, object?)"/>, the animation joining <paramref name="fade"/>, one
    /// tween that fades several colours started together (pass a default handle for the first of them; it is
    /// set to the fade made). Joined or not, every colour moves exactly as with an animation of its own made at
    /// this point: a colour joins only a fade that has not started, of the same length, clock and identifier,
    /// and not holding this colour already; otherwise a new fade begins here.
    /// </summary>
    public void ColourTo(Color end, ref Tween fade, float duration, bool unscaled, object? id = null)
    {
        if (Target is not { } material) return;
        var slot = Slot(material);
        if (!slot.Colour.AnyActive() && material.GetColor(Id) == end) return;
        var joins = fade.IsActive && !fade.IsStarted && fade.Duration == duration && fade.IsUnscaled == unscaled &&
                    Equals(fade.Id, id) && fade.AddColor(material, Id, end);
        if (!joins)
        {
            fade = MaterialPropertyTweens.DoColors(duration).SetUpdate(unscaled);
            if (id is not null) fade.SetId(id);
            fade.AddColor(material, Id, end);
        }
        slot.Colour.Add(fade);
        slot.Watchers?.Invoke();
    }

    /// <summary>Animates the value to <paramref name="end"/>; nothing when there is no material, and, as for
    /// <see cref="ColourTo"/>, nothing when it is held already with no earlier animation of it under way.</summary>
    public void FloatTo(float end, float duration, bool unscaled, object? id = null)
    {
        if (Target is not { } material) return;
        var slot = Slot(material);
        if (!slot.Float.AnyActive() && material.GetFloat(Id) == end) return;
        var tween = material.DoFloat(Id, end, duration).SetUpdate(unscaled);
        if (id is not null) tween.SetId(id);
        slot.Float.Add(tween);
        slot.Watchers?.Invoke();
    }

    /// <summary>Calls <paramref name="started"/> whenever an animation of this property of the material (colour or
    /// number) starts through any value of it; nothing without a material.</summary>
    public void WatchAnimations(Action started)
    {
        if (Target is { } m) Slot(m).Watchers += started;
    }

    public void UnwatchAnimations(Action started)
    {
        if (Target is { } m) Slot(m).Watchers -= started;
    }

    /// <summary>Whether an animation of this colour of the material, started through any value, is under way.</summary>
    public bool ColourAnimating => Target is { } m && Slot(m).Colour.AnyActive();

    /// <summary>Whether an animation of this number of the material, started through any value, is under way.</summary>
    public bool FloatAnimating => Target is { } m && Slot(m).Float.AnyActive();
}
