using System.Collections;
using Pebbleworth.Engine;

/// <summary>
/// Free play straight after start-up, standing in for the title menu's play button until the game-start
/// sequence exists: the start board is built, the game display's state lets the move controller take
/// moves, and after a game over a new board is built once the old one has gone. Remove it when the grid
/// manager can start games itself.
/// </summary>
public static class FreePlay
{
    public static void Begin()
    {
        var grid = GridManager.Instance;
        if (grid is null) return;
        StartBoard(grid);
        Scheduler.Run(RestartAfterGameOver(grid));
    }

    private static void StartBoard(GridManager grid)
    {
        grid.GameRunning = true;
        GridManager.RaiseStartTheGame(tutorial: false);
        grid.SpawnGameBoard();
        grid.Initizlized = true;
        VirtualCameraManager.Instance?.CheckCameraPosition(grid.NewestRow);
        FractureColumnManager.instance?.ResetHP();
        grid._rockSpawnCount = 0;
        grid._rockTimer = 9;
        grid._columnPushLimit = 4;
        VirtualCameraManager.SwitchCam(VirtualCameraManager.Cameras.Game);
        GameUI.Binder.Instance.MenuManager?.SwitchToMenu(MenuDatabase.MenuTypes.GameplayUI);
        GameManager.CurrentState = GameStates.Playing;
    }

    private static IEnumerator RestartAfterGameOver(GridManager grid)
    {
        while (grid.IsAlive())
        {
            if (!grid.GameRunning && grid.TileGrid.Count == 0)
            {
                yield return new WaitForSeconds(1.2f);
                if (grid.IsAlive() && !grid.GameRunning && grid.TileGrid.Count == 0) StartBoard(grid);
            }
            yield return null;
        }
    }
}
