/// <summary>Resource paths of the data tables.</summary>
public static class GameDatabases
{
    /// <summary>
    /// GameLogicContext loads this table and looks templates up in it by system, so a system it
    /// copies needs an entry there.
    /// </summary>
    public const string GameLogic = "Database/GameLogicDatabase";
    /// <summary>
    /// GameUIContext cannot start without this table, whose stored order is its build order.
    /// </summary>
    public const string GameUI = "Database/GameUIDatabase";
    public const string Menus = "Database/MenuDatabase";
    public const string AnimalSettings = "Database/AnimalSettings";
    public const string UpgradeSettings = "Database/UpgradeSettings";
    public const string ScreenshotSettings = "Database/ScreenshotSettingsDatabase";
    public const string SupportSettings = "Database/SupportSettings";
}

/// <summary>The scenes of the game.</summary>
public static class GameScenes
{
    /// <summary>The boot scene, reloaded by the hard reset.</summary>
    public const string GamePreloader = "GamePreloader";

    /// <summary>The play scene, loaded once every system is built.</summary>
    public const string Empty = "Empty";
}

/// <summary>Resource paths of the object templates.</summary>
public static class GameTemplatePaths
{
    /// <summary>
    /// These five share their names with the systems GameLogicContext copies from templates; the
    /// others it creates by type or fetches from singletons.
    /// </summary>
    public const string CameraRigBrain = "Templates/Systems/CameraRigBrain";
    public const string VirtualCameraManager = "Templates/Systems/VirtualCameraManager";
    public const string MenuSoundManager = "Templates/Systems/MenuSoundManager";
    public const string GameLoader = "Templates/Systems/GameLoader";
    public const string MaterialManager = "Templates/Systems/MaterialManager";

    /// <summary>
    /// GameLoader has a template field for each of these seven. It looks a template up by its exact
    /// path, and a path without one is logged as an error and yields null instead of throwing.
    /// </summary>
    public const string ObjectPool = "Templates/Board/ObjectPool";
    public const string TutorialManager = "Templates/Board/TutorialManager";
    public const string TouchManager = "Templates/Board/TouchManager";
    public const string GridManager = "Templates/Board/GridManager";
    public const string WorldEventManager = "Templates/Board/WorldEventManager";
    public const string AnimalWrangler = "Templates/Board/AnimalWrangler";
    public const string ParticleManager = "Templates/Board/ParticleManager";

    /// <summary>
    /// The interface systems that GameUIContext instantiates; the locale manager comes from its
    /// singleton and so needs no path here.
    /// </summary>
    public const string MenuManager = "Templates/UI/MenuManager";
    public const string Fadinator = "Templates/UI/Fadinator";
    public const string EventSystem = "Templates/UI/EventSystem";
}
