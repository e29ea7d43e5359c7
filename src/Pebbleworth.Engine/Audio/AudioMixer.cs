namespace Pebbleworth.Engine;

/// <summary>One group of a mixer: everything routed to it is scaled by its level in decibels.</summary>
public sealed class AudioMixerGroup
{
    private float _volumeDb;

    internal AudioMixerGroup(AudioMixer mixer, string name)
    {
        Mixer = mixer;
        Name = name;
    }

    public AudioMixer Mixer { get; }
    public string Name { get; }

    /// <summary>Level in decibels; 0 is unchanged, negative infinity (or anything at or below -80 dB) silent.</summary>
    public float VolumeDb
    {
        get => _volumeDb;
        set
        {
            _volumeDb = float.IsNaN(value) ? 0f : value;
            Gain = _volumeDb <= AudioMixer.SilentDb ? 0f : MathF.Min(MathF.Pow(10f, _volumeDb / 20f), 10f);
        }
    }

    /// <summary>The level as a linear factor.</summary>
    public float Gain { get; private set; } = 1f;

    public override string ToString() => Name;
}

/// <summary>
/// The mixer: named groups and parameters exposed by name, each of which sets one group's level in decibels.
/// Made from its data (<see cref="AudioMixerData"/>), as the mixer resource of the game describes it.
/// </summary>
public sealed class AudioMixer
{
    /// <summary>Levels at or below this are silence.</summary>
    public const float SilentDb = -80f;

    private readonly List<AudioMixerGroup> _groups = new();
    private readonly Dictionary<string, AudioMixerGroup> _exposed = new(StringComparer.Ordinal);

    public AudioMixer(AudioMixerData data)
    {
        Name = data.Name;
        foreach (var g in data.Groups)
        {
            if (!string.IsNullOrEmpty(g)) _groups.Add(new AudioMixerGroup(this, g));
        }
        foreach (var (parameter, group) in data.ExposedParameters)
        {
            var target = _groups.FirstOrDefault(x => x.Name == group);
            if (target is not null) _exposed[parameter] = target;
        }
    }

    public string Name { get; }

    public IReadOnlyList<AudioMixerGroup> Groups => _groups;

    /// <summary>The groups whose name contains <paramref name="subPath"/>, in the mixer's order.</summary>
    public AudioMixerGroup[] FindMatchingGroups(string subPath) =>
        _groups.Where(g => g.Name.Contains(subPath, StringComparison.Ordinal)).ToArray();

    /// <summary>Sets an exposed parameter in decibels; false when there is no such parameter.</summary>
    public bool SetFloat(string name, float value)
    {
        if (!_exposed.TryGetValue(name, out var group)) return false;
        group.VolumeDb = value;
        return true;
    }

    public bool GetFloat(string name, out float value)
    {
        value = 0f;
        if (!_exposed.TryGetValue(name, out var group)) return false;
        value = group.VolumeDb;
        return true;
    }
}

/// <summary>A mixer as stored: its name, its groups in order, and each exposed parameter's group.</summary>
public sealed class AudioMixerData
{
    public string Name = "Mixer";
    public List<string> Groups = new();
    public Dictionary<string, string> ExposedParameters = new();
}
