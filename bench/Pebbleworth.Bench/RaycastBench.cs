using System.Numerics;
using BenchmarkDotNet.Attributes;
using Pebbleworth.Engine;

namespace Pebbleworth.Bench;

/// <summary>
/// A tap on the board: the ray from the main camera through a screen point, cast against 100 hex tiles
/// laid out five wide and twenty rows deep, the camera above and behind looking down at an angle.
/// </summary>
[MemoryDiagnoser]
public class RaycastBench
{
    private const float Radius = 0.5f;
    private HeadlessHost _host = null!;
    private Camera _camera = null!;
    private int _tileMask;
    private Vector2 _tap;

    [GlobalSetup]
    public void Setup()
    {
        _host = new HeadlessHost(new RuntimeOptions { Random = new SeededRandom(1) });
        _host.SetScreen(540, 960);
        var tileLayer = Layers.NameToLayer("Tile");
        _tileMask = LayerMask.GetMask("Tile");

        var board = new GameObject("Board");
        var apothem = Radius * MathF.Sqrt(3f) / 2f;
        for (var row = 0; row < 20; row++)
        {
            for (var col = 0; col < 5; col++)
            {
                var tile = new GameObject($"Tile {col},{row}") { Layer = tileLayer };
                tile.Transform.SetParent(board.Transform, false);
                // Pointy-topped rows, every other row shifted half a tile.
                var x = (col + (row % 2) * 0.5f) * 2f * apothem;
                var z = row * 1.5f * Radius;
                tile.Transform.LocalPosition = new Vector3(x, 0, z);
                var hex = tile.AddComponent<HexPrismCollider>();
                hex.Orientation = HexOrientation.PointyTop;
                hex.Radius = Radius;
                hex.Height = 0.3f;
                hex.Center = new Vector3(0, 0.15f, 0);
            }
        }

        var cameraObject = new GameObject("Main Camera") { Tag = Camera.MainCameraTag };
        cameraObject.Transform.Position = new Vector3(2f, 9f, -5f);
        cameraObject.Transform.LookAt(new Vector3(2f, 0f, 6f));
        _camera = cameraObject.AddComponent<Camera>();
        _camera.FieldOfView = 45f;
        _host.Frame();

        // A point on the screen over a tile in the middle of the board.
        _tap = new Vector2(_host.Runtime.Platform.ScreenWidth * 0.55f, _host.Runtime.Platform.ScreenHeight * 0.45f);
        if (!Physics.Raycast(_camera.ScreenPointToRay(_tap), out _, 100f, _tileMask))
            throw new InvalidOperationException("The benchmark's tap misses the board");
    }

    [Benchmark]
    public float TapOnBoard()
    {
        var ray = _camera.ScreenPointToRay(_tap);
        return Physics.Raycast(ray, out var hit, 100f, _tileMask) ? hit.Distance : -1f;
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();
}
