using Pebbleworth.Engine;

namespace GameLogic
{
    /// <summary>The game-logic systems in start-up order.</summary>
    public enum GameLogicSystems
    {
        PerformanceManager = 0,
        SoundReference = 1,
        SoundManager = 2,
        SocialFeatureManager = 3,
        SaveManager = 4,
        QuestManager = 5,
        GestureManager = 6,
        TouchInput = 7,
        TouchManager = 8,
        TutorialManager = 9,
        ZenGardenManager = 10,
        CameraRigBrain = 11,
        VirtualCameraManager = 12,
        MenuSoundManager = 13,
        GameLoader = 14,
        MaterialManager = 15,
        GameManager = 16,
    }

    /// <summary>Map of system to template path, kept in the table in stored order.</summary>
    public sealed class GameLogicDictionary : Dictionary<GameLogicSystems, string> { }

    /// <summary>The templates of the systems made by copying.</summary>
    public sealed class GameLogicDatabase : GenericSettings
    {
        public GameLogicDictionary TemplateList = new();

        public override string GetTitle() => "Game Logic Database";
    }
}

namespace GameUI
{
    public sealed class GameUIDictionary : Dictionary<GameUIDatabase.GameUISystems, string> { }

    /// <summary>The templates of the interface systems, walked in stored order.</summary>
    public sealed class GameUIDatabase : GenericSettings
    {
        public enum GameUISystems
        {
            MenuManager = 0,
            unusedslot = 1,
            Fadinator = 2,
            EventSystem = 3,
            LocaleDatabase = 4,
        }

        public GameUIDictionary TemplateList = new();

        public override string GetTitle() => "Game UI Database";
    }
}

/// <summary>The game states; only Menu and Playing are ever set.</summary>
public enum GameStates
{
    Menu = 0,
    Playing = 1,
    GameEnding = 2,
    Gameover = 3,
}

/// <summary>Holds the game state, set by every menu switch.</summary>
public sealed class GameManager : SceneSingleton<GameManager>
{
    private GameStates _currentState = GameStates.Menu;

    public static GameStates CurrentState
    {
        get => Instance?._currentState ?? GameStates.Menu;
        set
        {
            var manager = Instance;
            if (manager is not null) manager._currentState = value;
        }
    }
}

/// <summary>Start-up system 0; no behaviour of its own.</summary>
public sealed class PerformanceManager : Manager<PerformanceManager> { }
