namespace Pebbleworth.Desktop.Rendering;

/// <summary>
/// When to make and when to let go of something of the window's size that only some frames need (the colour
/// grade's target): made the first frame that needs it, made again when the size it is needed at
/// changes, kept through short gaps, and let go once <see cref="IdleFrames"/> frames in a row went without it, so
/// that the hours of the day without a grade do not keep its pages resident.
/// </summary>
internal sealed class KeptWhileUsed
{
    private int _width, _height, _idle;

    public KeptWhileUsed(int idleFrames) => IdleFrames = Math.Max(1, idleFrames);

    /// <summary>Frames in a row without a use after which it is let go.</summary>
    public int IdleFrames { get; }

    public bool Held { get; private set; }

    /// <summary>A frame that needs it at <paramref name="width"/> × <paramref name="height"/>: true when it has to be
    /// made first (none is held, or one of another size, which the caller lets go), then <see cref="Made"/>.</summary>
    public bool NeedsMaking(int width, int height)
    {
        _idle = 0;
        return !Held || width != _width || height != _height;
    }

    public void Made(int width, int height)
    {
        Held = true;
        _width = width;
        _height = height;
        _idle = 0;
    }

    /// <summary>A frame that does not need it: true when it has now gone unused long enough to be let go (the caller
    /// lets it go, then <see cref="LetGo"/>).</summary>
    public bool Unused() => Held && ++_idle >= IdleFrames;

    public void LetGo()
    {
        Held = false;
        _idle = 0;
    }
}
