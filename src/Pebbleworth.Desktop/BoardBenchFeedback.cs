using Pebbleworth.Engine;

namespace Pebbleworth.Desktop;

/// <summary>
/// The feedback over the benchmark's board: a dozen pie-chart timers on tiles across it, counting down and
/// refilling, and a land pop-up and a text pop-up rising every few frames, all on the game's own overlay.
/// </summary>
internal sealed class BoardBenchFeedback
{
    private const int Pies = 12;

    private readonly WorldSpaceUI _overlay;
    private readonly FloatingPieChart[] _pies = new FloatingPieChart[Pies];
    private readonly Transform[] _anchors = new Transform[Pies];
    private readonly Transform _board;

    public BoardBenchFeedback(Transform board)
    {
        _board = board;
        var go = new GameObject("WorldSpaceUI");
        _overlay = go.AddComponent<WorldSpaceUI>();
        for (var i = 0; i < Pies; i++)
        {
            var tile = board.GetChild((i * 7 + 3) % board.ChildCount);
            var anchor = new GameObject("PieAnchor " + i);
            anchor.Transform.SetParent(tile, false);
            anchor.Transform.LocalPosition = new System.Numerics.Vector3(0f, 0.3f, 0f);
            _anchors[i] = anchor.Transform;
            var pie = _overlay.GetFreshPie(anchor.Transform, i % 5, 5, (WorldSpaceUI.PieIcons)(i % 5));
            pie.GameObject.SetActive(true);
            _pies[i] = pie;
        }
    }

    public void Step(int frame)
    {
        if (frame % 15 == 0)
            for (var i = 0; i < Pies; i++) _pies[i].UpdatePie((frame / 15 + i) % 6, 5, "");
        if (frame % 6 == 0)
        {
            var tile = _board.GetChild(frame / 6 % _board.ChildCount);
            _overlay.DoLandPointPopup(tile, 3 + frame / 6 % 9);
            _overlay.DoPointPopup(_board.GetChild((frame / 6 + 37) % _board.ChildCount), "+5", 1f, false);
        }
    }
}
