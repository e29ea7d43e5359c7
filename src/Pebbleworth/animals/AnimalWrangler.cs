using Pebbleworth.Engine;

/// <summary>The keeper of the land and water animals and of the flower list.</summary>
public sealed class AnimalWrangler : Component { }
