using Pebbleworth.Engine;

/// <summary>Pools of tiles and of pieces by piece type.</summary>
public sealed class ObjectPool : Component { }

/// <summary>The board manager.</summary>
public sealed class GridManager : Component { }

/// <summary>The shared tile materials.</summary>
public sealed class MaterialManager : Component { }
