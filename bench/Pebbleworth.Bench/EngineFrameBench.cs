/*
 * Measures the cost of one engine frame over a scene that never settles. Setup builds the
 * drifters, starts endless tweens on some of them and runs warm-up frames. Frame then advances
 * that same host by a fixed 1/30 s, so phases and tweens carry on from one call to the next until
 * Cleanup disposes it.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Pebbleworth.Engine;

namespace Pebbleworth.Bench;

/// <summary>
/// One frame of the engine with a busy scene: 2,000 components that move their transform a little in
/// their update, and 500 looping tweens of positions, rotations, scales and plain numbers. Targets: well
/// under a millisecond, and nothing allocated once warm.
/// </summary>
[MemoryDiagnoser]
[MedianColumn]
public class EngineFrameBench
{
    public const int Components = 2000;
    /// <summary>
    /// Must not exceed Components: the integer division that spaces the tweens would give 0 and put
    /// them all on the first drifter.
    /// </summary>
    public const int RunningTweens = 500;

    private HeadlessHost _host = null!;
    private float _sink;

    private sealed class Drifter : Component
    {
        public float Phase;

        protected override void Update()
        {
            Phase += Time.DeltaTime;
            // Only X is replaced, so the Y and Z that a tween wrote to this transform survive.
            var p = Transform.LocalPosition;
            p.X = MathF.Sin(Phase);
            Transform.LocalPosition = p;
        }
    }

    [GlobalSetup]
    public void Setup()
    {
        _host = new HeadlessHost(new RuntimeOptions { Random = new SeededRandom(7) });
        Tweens.SetCapacity(750, 1);
        var transforms = new List<Transform>(Components);
        for (var i = 0; i < Components; i++)
        {
            var go = new GameObject($"drifter {i}");
            go.AddComponent<Drifter>().Phase = i * 0.01f;
            transforms.Add(go.Transform);
        }

        for (var i = 0; i < RunningTweens; i++)
        {
            // 2000 / 500 = 4, so tween 3 takes drifter 12 and the last, 499, drifter 1996; none
            // gets two.
            var t = transforms[i * (Components / RunningTweens)];
            // Lengths run from 0.4 to 1.0 s; 7 and 5 share no factor, so each kind of tween gets
            // all seven.
            var duration = 0.4f + (i % 7) * 0.1f;
            switch (i % 5)
            {
                case 0: t.DoLocalMoveY(1f, duration).SetLoops(-1, LoopType.Yoyo).SetEase(Ease.InOutSine); break;
                case 1: t.DoScale(1.2f, duration).SetLoops(-1, LoopType.Yoyo).SetEase(Ease.OutBack); break;
                case 2: t.DoLocalRotate(new Vector3(0f, 360f, 0f), duration).SetRelative().SetLoops(-1).SetEase(Ease.Linear); break;
                case 3: t.DoMove(new Vector3(i, 2f, -i), duration).SetLoops(-1, LoopType.Yoyo); break;
                default:
                    Tweens.To(() => _sink, v => _sink = v, 1f, duration).SetLoops(-1, LoopType.Yoyo).SetId(i).SetTarget(t);
                    break;
            }
        }
        // Pending starts and first-use allocations happen here, outside the measurement.
        for (var i = 0; i < 90; i++) _host.Frame();
    }

    [Benchmark]
    public void Frame() => _host.Runtime.RunFrame(1f / 30f);

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();
}
