using Pebbleworth.Engine;

/// <summary>The single scheduler of per-tile and per-turn world events.</summary>
public sealed class WorldEventManager : Component { }
