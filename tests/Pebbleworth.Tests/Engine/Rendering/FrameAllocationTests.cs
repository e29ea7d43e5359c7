/*
 * Holds a running scene to zero managed allocations per frame once it is warm. The scene has two
 * virtual cameras competing by priority, a grid of tiles and a particle system. The local Frame
 * function changes the scene, runs one host frame and then reads the render world the way a
 * drawing backend would. It runs 120 times to warm up and 120 times between two readings of the
 * thread's allocation counter.
 */
using System.Numerics;
using Pebbleworth.Engine;

namespace Pebbleworth.Tests.Engine.Rendering;

[Collection(EngineCollection.Name)]
public class FrameAllocationTests
{
    [Fact]
    public void A_warm_frame_of_cameras_particles_and_the_backend_walk_allocates_nothing()
    {
        using var host = new HeadlessHost(new RuntimeOptions { Random = new SeededRandom(5) });
        var world = RenderWorld.Current;
        var cam = CameraTests.MakeCamera(new Vector3(0, 10, -10), new Vector3(45, 0, 0));

        var target = new GameObject("Target");
        var follow = new GameObject("Follow").AddComponent<VirtualCamera>();
        follow.Follow = target.Transform;
        follow.LookAt = target.Transform;
        follow.FollowOffset = new Vector3(0, 8, -8);
        follow.FollowDamping = 0.3f;
        follow.NoiseAmplitudeGain = 0.05f;
        var overview = new GameObject("Overview").AddComponent<VirtualCamera>();
        overview.Transform.Position = new Vector3(0, 20, -5);
        // Looking down on the tiles, so that they stay in view (and in the batches walked) from either camera.
        overview.Transform.EulerAngles = new Vector3(70, 0, 0);
        overview.Priority = 5;

        var grass = new Material("Lit");
        var hex = MeshBuilder.HexPrism(0.5f, 0.3f, HexOrientation.PointyTop, Color.Green, Color.Grey);
        for (var i = 0; i < 20; i++)
        {
            var tile = new GameObject("Tile");
            // Five columns and four rows: tile 7 lands at X 2, Z 1.
            tile.Transform.Position = new Vector3(i % 5, 0, i / 5);
            var r = tile.AddComponent<MeshRenderer>();
            r.Mesh = hex;
            r.SharedMaterial = grass;
            tile.AddComponent<HexPrismCollider>().Center = new Vector3(0, 0.15f, 0);
        }
        var sparks = new GameObject("Sparks").AddComponent<ParticleSystem>();
        sparks.MaxParticles = 64;
        sparks.RateOverTime = 40f;
        sparks.Gravity = new Vector3(0, -3, 0);

        // Kept outside Frame so that the list grows during the warm-up and its storage is reused
        // afterwards.
        var cameras = new List<Camera>();
        var rig = host.Runtime.Cameras;
        void Frame(int i)
        {
            target.Transform.Position = new Vector3(MathF.Sin(i * 0.1f), 0, i * 0.01f);
            // Switches the overview camera between priorities 5 and 20. It happens at frames 120,
            // 160 and 200 of the measured half, so camera changes are covered as well as steady
            // frames; the shakes fall at 125, 150 and so on.
            if (i % 40 == 0) overview.Priority = overview.Priority == 5 ? 20 : 5;
            if (i % 25 == 0) rig.Shake(0.2f, 0.5f);
            host.Frame();
            world.PrepareBatches();
            world.GetCamerasInRenderOrder(cameras);
            // Summing what is read gives the walk a result to assert on, and the sum itself
            // allocates nothing.
            var versions = 0;
            foreach (var batch in world.Batches)
                foreach (var item in batch.Items) versions += item.Renderer.Version + (int)item.Renderer.Bounds.Size.X;
            foreach (var light in world.Lights) versions += (int)light.Intensity;
            foreach (var ps in world.ParticleSystems)
                foreach (ref readonly var p in ps.Particles) versions += (int)p.Size;
            _ = cam.ViewProjectionMatrix;
            Physics.Raycast(cam.ScreenPointToRay(new Vector2(270, 480)), out _);
            Assert.True(versions > 0);
        }

        for (var i = 0; i < 120; i++) Frame(i);
        // Counts this thread only, so work done on another thread would not show.
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 120; i < 240; i++) Frame(i);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        // Shows that live particles were part of the scene and not an empty system.
        Assert.True(sparks.ParticleCount > 10);
    }
}
