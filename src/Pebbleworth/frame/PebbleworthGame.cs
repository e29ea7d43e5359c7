using Pebbleworth.Engine;

/// <summary>
/// The game's entry point: registers the scenes and templates with a runtime and loads the boot scene.
/// The desktop executable and the tests start the game the same way.
/// </summary>
public static class PebbleworthGame
{
    public static void Boot(EngineRuntime runtime)
    {
        EngineRuntime.Current = runtime;
        // A start is a new process: nothing of the language a previous run chose carries over.
        GameUI.LocaleManager.ForgetInstance();
        GameTemplates.Register(runtime.Templates);
        runtime.Scenes.Register(GameScenes.GamePreloader, BuildBootScene);
        runtime.Scenes.Register(GameScenes.Empty, static () => { });
        runtime.Scenes.Load(GameScenes.GamePreloader);
    }

    private static void BuildBootScene()
    {
        var root = new GameObject("MainContext");
        root.AddComponent<Main.MainContext>();
        GameTemplates.BuildPreloaderCanvas();
    }
}
