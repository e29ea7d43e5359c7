using Pebbleworth.Engine;

namespace GameLogic
{
    /// <summary>Reads drawn letters for the debug gesture.</summary>
    public sealed class GestureManager : Manager<GestureManager> { }
}

/// <summary>The pointer service: turns the pointer into the shared touch state each frame.</summary>
public sealed class TouchInput : Manager<TouchInput> { }

/// <summary>The move controller: turns touches into moves and ends the turn.</summary>
public sealed class TouchManager : SceneSingleton<TouchManager>
{
    protected override void Awake() { }
}
