using System.Diagnostics;
using System.Globalization;
using System.Text;

namespace Pebbleworth.Desktop.Rendering;

/// <summary>The parts of a drawn frame, in the order they are drawn.</summary>
public enum RenderStage
{
    /// <summary>The batch list brought up to date, merges and uploads.</summary>
    Batches,
    /// <summary>The picture cleared to the camera's colour.</summary>
    Clear,
    /// <summary>Sky gradients.</summary>
    Sky,
    /// <summary>Fog bands.</summary>
    Fog,
    /// <summary>Unlit far layers: mountains, background art, clouds, haloes, stars.</summary>
    FarLayers,
    /// <summary>Lit world meshes: the board, its pieces, the side scenery.</summary>
    WorldMeshes,
    /// <summary>World sprites and particles.</summary>
    Particles,
    /// <summary>The grade and vignette over the picture.</summary>
    Post,
    /// <summary>The interface.</summary>
    Interface,
}

/// <summary>
/// Adds up the time each <see cref="RenderStage"/> takes over the frames drawn, and the draw calls of the world
/// (everything but the interface), so the end of a run can tell where the drawing went. Timing is two reads of
/// the high-resolution clock a stage and allocates nothing.
/// </summary>
public sealed class RenderStages
{
    private static readonly int Count = Enum.GetValues<RenderStage>().Length;
    private readonly long[] _ticks = new long[Count];
    private readonly int[] _calls = new int[Count];
    private RenderStage _current;
    private long _started;
    private bool _running;

    /// <summary>Frames counted.</summary>
    public int Frames { get; private set; }

    /// <summary>The world's draw calls over every frame counted, and the most in one.</summary>
    public long WorldCalls { get; private set; }
    public int MostWorldCalls { get; private set; }

    /// <summary>Starts timing <paramref name="stage"/>, ending the stage timed before.</summary>
    public void Begin(RenderStage stage)
    {
        var now = Stopwatch.GetTimestamp();
        if (_running) _ticks[(int)_current] += now - _started;
        _current = stage;
        _started = now;
        _running = true;
    }

    /// <summary>Ends the stage being timed.</summary>
    public void End()
    {
        if (!_running) return;
        _ticks[(int)_current] += Stopwatch.GetTimestamp() - _started;
        _running = false;
    }

    /// <summary>Counts draw calls against a stage.</summary>
    public void AddCalls(RenderStage stage, int calls) => _calls[(int)stage] += calls;

    /// <summary>The merged vertices and triangles the batches held over every frame counted.</summary>
    public long Vertices { get; private set; }
    public long Triangles { get; private set; }

    /// <summary>One frame is done; <paramref name="worldCalls"/> is its world's draw calls, <paramref name="vertices"/>
    /// and <paramref name="triangles"/> what its batches held.</summary>
    public void FrameDone(int worldCalls, int vertices = 0, int triangles = 0)
    {
        End();
        Frames++;
        WorldCalls += worldCalls;
        Vertices += vertices;
        Triangles += triangles;
        if (worldCalls > MostWorldCalls) MostWorldCalls = worldCalls;
    }

    /// <summary>Forgets everything counted so far (the warm-up).</summary>
    public void Reset()
    {
        Array.Clear(_ticks);
        Array.Clear(_calls);
        Frames = 0;
        WorldCalls = 0;
        MostWorldCalls = 0;
        Vertices = 0;
        Triangles = 0;
        _running = false;
    }

    /// <summary>Milliseconds a frame <paramref name="stage"/> took on average.</summary>
    public double MillisecondsPerFrame(RenderStage stage) =>
        Frames == 0 ? 0 : _ticks[(int)stage] * 1000.0 / Stopwatch.Frequency / Frames;

    /// <summary>Draw calls a frame <paramref name="stage"/> made on average.</summary>
    public double CallsPerFrame(RenderStage stage) => Frames == 0 ? 0 : (double)_calls[(int)stage] / Frames;

    /// <summary>"sky 0.05 ms (2.0 calls), …; world draw calls 31.2 a frame, at most 34; 14000 vertices for 8400 triangles a frame".</summary>
    public string Summary()
    {
        var text = new StringBuilder();
        for (var i = 0; i < Count; i++)
        {
            var stage = (RenderStage)i;
            if (text.Length > 0) text.Append(", ");
            text.Append(CultureInfo.InvariantCulture, $"{Name(stage)} {MillisecondsPerFrame(stage):0.00} ms");
            if (stage is not (RenderStage.Batches or RenderStage.Clear or RenderStage.Interface))
                text.Append(CultureInfo.InvariantCulture, $" ({CallsPerFrame(stage):0.0} calls)");
        }
        var mean = Frames == 0 ? 0 : (double)WorldCalls / Frames;
        text.Append(CultureInfo.InvariantCulture, $"; world draw calls {mean:0.0} a frame, at most {MostWorldCalls}");
        if (Frames > 0 && Vertices > 0)
            text.Append(CultureInfo.InvariantCulture, $"; {Vertices / Frames:0} vertices for {Triangles / Frames:0} triangles a frame");
        return text.ToString();
    }

    private static string Name(RenderStage stage) => stage switch
    {
        RenderStage.Batches => "batches",
        RenderStage.Clear => "clear",
        RenderStage.Sky => "sky",
        RenderStage.Fog => "fog",
        RenderStage.FarLayers => "far layers",
        RenderStage.WorldMeshes => "world meshes",
        RenderStage.Particles => "sprites and particles",
        RenderStage.Post => "grade and vignette",
        _ => "interface",
    };
}
