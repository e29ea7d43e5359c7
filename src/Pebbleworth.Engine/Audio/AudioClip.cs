namespace Pebbleworth.Engine;

/// <summary>
/// A mono clip of float samples at the engine's rate (<see cref="AudioEngine.SampleRate"/>). A clip can be
/// made from ready samples or from a renderer that runs the first time its samples are needed (or earlier,
/// from <see cref="Prepare"/> on another thread); either way its samples never change afterwards.
/// </summary>
public sealed class AudioClip
{
    private readonly Lazy<float[]> _samples;

    public AudioClip(string name, float[] samples)
    {
        Name = name;
        _samples = new Lazy<float[]>(samples);
    }

    private AudioClip(string name, Func<float[]> render)
    {
        Name = name;
        _samples = new Lazy<float[]>(render, LazyThreadSafetyMode.ExecutionAndPublication);
    }

    /// <summary>A clip whose samples are rendered on first use; the renderer must always give the same samples.</summary>
    public static AudioClip Rendered(string name, Func<float[]> render) => new(name, render);

    public string Name { get; }

    public float[] Samples => _samples.Value;

    public bool IsReady => _samples.IsValueCreated;

    public int SampleCount => Samples.Length;

    /// <summary>Length in seconds.</summary>
    public float Length => Samples.Length / (float)AudioEngine.SampleRate;

    /// <summary>Renders the samples now if they are not there yet.</summary>
    public void Prepare() => _ = _samples.Value;

    public override string ToString() => Name;
}
