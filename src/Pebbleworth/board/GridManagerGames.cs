using System.Collections;
using Pebbleworth.Engine;

/// <summary>
/// Games begin, end and restart here: the start routine builds the board and tells the other systems through
/// the static start events, the reset sequence sinks the board, the game-over sequence ends a game once, and
/// the tutorial transition carries the player from the last lesson into the first normal game.
/// </summary>
public sealed partial class GridManager
{
    /// <summary>Seconds the start routine holds <see cref="Starting"/> after building the board.</summary>
    public const float StartSettleTime = 1.2f;

    /// <summary>Seconds the reset sequence waits before the ground effects stop.</summary>
    public const float ResetWaitTime = 1.2f;

    /// <summary>A game-over sequence is under way (one game over per game).</summary>
    public bool GameOverLocked => _gameOverLock;

    /// <summary>Games whose board this manager has built, since it was made.</summary>
    public int GamesStarted { get; private set; }

    /// <summary>Game-over sequences that ran, since the manager was made.</summary>
    public int GameOvers { get; private set; }

    /// <summary>
    /// Starts a game: normal, or the tutorial while its key is absent from the settings. Behind the dark of a
    /// transition (<paramref name="behindTheDark"/>) the work is spread over the frames the player does not see:
    /// the systems hear of the start in one frame, the board rises from the next,
    /// <see cref="StartRowsPerFrame"/> rows a frame; otherwise all of it happens in this frame.
    /// </summary>
    public void StartPlayGame(bool behindTheDark = false)
    {
        var completed = Tweens.CompleteAll();
        Log.Info(completed + " Tweens completed and cleared");
        _gameOverLock = false;
        StartCoroutine(PlayGame(behindTheDark));
    }

    private IEnumerator PlayGame(bool behindTheDark)
    {
        if (Starting) yield break;
        Starting = true;
        GameRunning = true;
        if (TileGrid.Count > 0)
        {
            StartReset();
            // The tiles leave the grid when their sinking ends.
            while (TileGrid.Count > 0) yield return null;
        }
        if (!Settings.HasKey("runTutorial"))
        {
            RaiseStartTheGame(tutorial: true);
            Starting = false;
            yield break;
        }

        StartTheGame?.Invoke();
        if (behindTheDark)
        {
            yield return null;
            yield return BuildGameBoard(StartRowsPerFrame);
        }
        else
        {
            SpawnGameBoard();
        }
        Initizlized = true;
        GamesStarted++;
        Cam?.CheckCameraPosition(NewestRow);
        var panel = HeartContainer.Instance;
        if (panel?.HeartCanvasGroup is { } group)
        {
            Tweens.Kill(group);
            Tweens.To(() => group.Alpha, a => group.Alpha = a, 1f, 2f).SetId(group);
        }
        FractureColumnManager.instance?.ResetHP();
        panel?.ResetHPUI();
        PlaceBackOfWorldIndicator();
        _rockSpawnCount = 0;
        _rockTimer = 9;
        _columnPushLimit = 4;
        yield return new WaitForSeconds(StartSettleTime);
        Starting = false;
    }

    /// <summary>The back-of-world marker half a unit in front of cell (2, NewestRow + 5).</summary>
    private void PlaceBackOfWorldIndicator()
    {
        if (BackOfWorldIndicator is null) return;
        var key = new TileKey(2, NewestRow + 5);
        var z = GetTileInGrid(key) is { } tile ? tile.Transform.Position.Z : Transform.TransformPoint(RestPosition(key)).Z;
        BackOfWorldIndicator.Transform.Position = new System.Numerics.Vector3(BOWX, BOWY, z - 0.5f);
        BackOfWorldIndicator.SetActive(true);
    }

    /// <summary>Ends a game once: input stops, the board sinks and the game-over menu opens.</summary>
    public void GameoverSequence()
    {
        if (_gameOverLock) return;
        if (TouchManager.Instance?.HoldGameOverForCommit() == true) return;
        GameRunning = false;
        TouchManager.Instance?.Gameover();
        _gameOverLock = true;
        GameOvers++;
        BackOfWorldIndicator.SetActiveSafe(false);
        StartReset();
        GameUI.Binder.Instance.MenuManager?.SwitchToMenu(MenuDatabase.MenuTypes.GameOver);
    }

    /// <summary>Runs the reset sequence as a timed routine.</summary>
    public void StartReset() => Scheduler.Run(ResetGame());

    /// <summary>A board stands (or is still sinking): the grid holds tiles.</summary>
    public bool HasBoard => TileGrid.Count > 0;

    /// <summary>
    /// The player leaves for the title menu (the pause and game-over menus' way back): no game runs from here,
    /// so the quests menu's back key leads to the title and not to a pause menu over an empty world, and the
    /// board, when one still stands, sinks away. With no board there is nothing to reset.
    /// </summary>
    public void LeaveForTitle()
    {
        GameRunning = false;
        if (HasBoard) StartReset();
    }

    private IEnumerator ResetGame()
    {
        ClearGameBoard(false);
        GameBeingReset?.Invoke();
        BackOfWorldIndicator.SetActiveSafe(false);
        yield return new WaitForSeconds(ResetWaitTime);
        ParticleManager.Instance?.EndGroundParticles();
        _gameOverLock = false;
    }

    /// <summary>Runs the tutorial transition as a timed routine.</summary>
    public void StartTutorialTransition() => Scheduler.Run(TutorialTransition());

    /// <summary>From the last lesson into the first normal game: the board sinks, and the new one rises 1.2 times
    /// slower under a camera that follows 3 times slower, until shortly after the start.</summary>
    private IEnumerator TutorialTransition()
    {
        TimeUpMin *= 1.2f;
        TimeUpMax *= 1.2f;
        if (Cam is { } cam) cam.CameraMoveSpeed /= 3f;
        ClearGameBoard(false);
        GameBeingReset?.Invoke();
        BackOfWorldIndicator.SetActiveSafe(false);
        yield return new WaitForSeconds(TimeUpMax);
        ParticleManager.Instance?.EndGroundParticles();
        _gameOverLock = false;
        yield return new WaitForSeconds(1f);
        if (!this.IsAlive()) yield break;
        StartPlayGame();
        yield return new WaitForSeconds(2f * TimeUpMin);
        TimeUpMin /= 1.2f;
        TimeUpMax /= 1.2f;
        if (Cam is { } back) back.CameraMoveSpeed *= 3f;
    }
}
