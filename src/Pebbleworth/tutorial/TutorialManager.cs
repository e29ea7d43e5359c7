using Pebbleworth.Engine;

/// <summary>The single tutorial controller.</summary>
public sealed class TutorialManager : Component
{
    public static TutorialManager? Instance { get; private set; }

    protected override void Awake() => Instance = this;
}
