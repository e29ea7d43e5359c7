using System.Numerics;
using GameUI;
using Pebbleworth.Engine;
using Kind = MenuDatabase.MenuTypes;

namespace Pebbleworth.Tests.Game.Menus;

/// <summary>A player's hand on the menus: find a control by name, tap it where it is drawn.</summary>
public static class MenuKit
{
    public static MenuManager Menus => MenuManager.Instance ?? throw new InvalidOperationException("No menu stack");

    /// <summary>Where a control is on screen, in pixels from the bottom left.</summary>
    public static Vector2 Centre(Component control) => control.GetComponent<RectTransform>()!.GetScreenRect().Center;

    public static T Find<T>(Menu menu, string name) where T : Component =>
        menu.GameObject.GetComponentsInChildren<T>(includeInactive: true).First(c => c.GameObject.Name == name);

    public static void TapButton(HeadlessHost host, Menu menu, string name) => host.Tap(Centre(Find<Button>(menu, name)));

    /// <summary>Runs until <paramref name="kind"/> is the menu shown, fully faded in.</summary>
    public static bool WaitForMenu(HeadlessHost host, Kind kind, int maxFrames = 400)
    {
        var menus = Menus;
        return host.RunUntil(() => menus.CurrentMenu == kind && !menus.InTransition && menus.GetMenu(kind)!.CanvasGroup!.Alpha == 1f, maxFrames);
    }

    /// <summary>At the end of a game: taps through the score and quest pages and plays again.</summary>
    public static void ReplayFromGameOver(HeadlessHost host)
    {
        if (!WaitForMenu(host, Kind.GameOver)) throw new InvalidOperationException("The game-over menu did not show");
        var menu = (GameoverMenu)Menus.GetMenu(Kind.GameOver)!;
        TapButton(host, menu, "TapArea");
        host.RunFrames(30);
        TapButton(host, menu, "TapArea");
        host.RunFrames(40);
        TapButton(host, menu, "ReplayButton");
    }
}
