using System.Numerics;

namespace Pebbleworth.Engine;

/// <summary>
/// Runs the real frame loop with no window, at a fixed step of one frame's worth of time (1/30 s by
/// default), as fast as the machine allows and the same every time. Tests script touches, drags and keys
/// through it as a player would make them. Positions are pixels with the origin at the bottom left, or
/// fractions of the screen from its top left (the <c>…At</c> helpers), as the desktop's input scripts give them.
/// </summary>
public sealed class HeadlessHost : IDisposable
{
    public HeadlessHost(RuntimeOptions? options = null, int framesPerSecond = 30)
    {
        FramesPerSecond = framesPerSecond;
        Runtime = new EngineRuntime(options);
        EngineRuntime.Current = Runtime;
        Runtime.Platform.TargetFrameRate = framesPerSecond;
    }

    public EngineRuntime Runtime { get; }
    public int FramesPerSecond { get; }
    public float Step => 1f / FramesPerSecond;

    /// <summary>Runs one frame.</summary>
    public void Frame() => Runtime.RunFrame(Step);

    public void RunFrames(int count)
    {
        for (var i = 0; i < count; i++) Frame();
    }

    /// <summary>Runs whole frames until <paramref name="seconds"/> of unscaled time have passed.</summary>
    public void RunSeconds(float seconds) => RunFrames((int)MathF.Ceiling(seconds * FramesPerSecond - 1e-4f));

    /// <summary>Runs frames until the condition holds; false if it still fails after <paramref name="maxFrames"/>.</summary>
    public bool RunUntil(Func<bool> condition, int maxFrames = 3000)
    {
        for (var i = 0; i < maxFrames; i++)
        {
            if (condition()) return true;
            Frame();
        }
        return condition();
    }

    // ---- scripted input ------------------------------------------------------------------------

    /// <summary>Screen pixels (origin bottom left) of a point given as fractions from the top left.</summary>
    public Vector2 ScreenPoint(float fx, float fy) =>
        new(fx * Runtime.Platform.ScreenWidth, (1f - fy) * Runtime.Platform.ScreenHeight);

    public void Press(Vector2 pixels)
    {
        Runtime.Input.QueuePointerMove(pixels);
        Runtime.Input.QueuePointerDown(pixels);
        Frame();
    }

    public void MoveTo(Vector2 pixels)
    {
        Runtime.Input.QueuePointerMove(pixels);
        Frame();
    }

    public void Release(Vector2 pixels)
    {
        Runtime.Input.QueuePointerMove(pixels);
        Runtime.Input.QueuePointerUp(pixels);
        Frame();
    }

    /// <summary>Press at <paramref name="from"/>, move in <paramref name="steps"/> even frames to <paramref name="to"/>, release there.</summary>
    public void Drag(Vector2 from, Vector2 to, int steps = 10)
    {
        Press(from);
        for (var i = 1; i <= steps; i++) MoveTo(Vector2.Lerp(from, to, i / (float)steps));
        Release(to);
    }

    public void Tap(Vector2 pixels)
    {
        Press(pixels);
        Release(pixels);
    }

    /// <summary>Presses and releases a key, a frame each.</summary>
    public void TapKey(Key key)
    {
        Runtime.Input.QueueKey(key, true);
        Frame();
        Runtime.Input.QueueKey(key, false);
        Frame();
    }

    public void SetScreen(int width, int height)
    {
        Runtime.Platform.ScreenWidth = width;
        Runtime.Platform.ScreenHeight = height;
    }

    public void Dispose() => Runtime.Shutdown();
}
