using System.Numerics;
using Pebbleworth.Engine;
using GameUI;
using Pebbleworth.Tests.Engine;

namespace Pebbleworth.Tests.Game.World;

/// <summary>
/// Watchers that wait off the update walk between the changes they follow: the debug key, the pointer service,
/// the gallery's framing and the followers of a graphic's fade. Each must act on the very frame it did while walked
/// every frame, through a run of changes with idle frames between them.
/// </summary>
[Collection(EngineCollection.Name)]
public class WaitingWatchersTests
{
    [Fact]
    public void The_debug_key_opens_the_panel_on_the_frame_it_goes_down_and_other_keys_leave_it_shut()
    {
        using var host = new HeadlessHost(new RuntimeOptions { Platform = new PlatformInfo { IsDebugBuild = true } });
        var gestures = new GameObject("Gestures").AddComponent<GameLogic.GestureManager>();
        var panel = new GameObject("Panel");
        panel.SetActive(false);
        gestures.DebugPanel = panel;

        foreach (var (key, opens) in new[] { (Key.Escape, false), (Key.F1, true), (Key.Space, false), (Key.F1, true), (Key.F1, true) })
        {
            host.RunFrames(5);
            Assert.True(gestures.UpdatesAsleep);
            host.Runtime.Input.QueueKey(key, true);
            host.Frame();
            Assert.Equal(opens, panel.ActiveSelf);
            host.Runtime.Input.QueueKey(key, false);
            host.Frame();
            panel.SetActive(false);
        }
    }

    [Fact]
    public void The_pointer_service_reads_every_press_from_its_first_frame_with_the_mouse_and_with_fingers()
    {
        using var host = new HeadlessHost();
        var service = new GameObject("TouchInput").AddComponent<TouchInput>();
        var state = TouchInput.GetTouchState();
        var at = new Vector2(100f, 200f);
        var input = host.Runtime.Input;
        for (var round = 0; round < 3; round++)
        {
            host.RunFrames(4);
            Assert.True(service.UpdatesAsleep);
            Assert.Equal(TouchMode.Idle, state.Mode);

            // The mouse: pressed, dragged, lifted.
            input.QueuePointerMove(at);
            input.QueuePointerDown(at);
            host.Frame();
            Assert.Equal(TouchMode.Began, state.Mode);
            Assert.Equal(at, state.StartPosition);
            input.QueuePointerMove(at + new Vector2(0f, 30f));
            host.Frame();
            Assert.Equal(TouchMode.Move, state.Mode);
            Assert.Equal(at + new Vector2(0f, 30f), state.Position);
            host.Frame();
            Assert.Equal(TouchMode.Move, state.Mode);
            input.QueuePointerUp(at + new Vector2(0f, 60f));
            host.Frame();
            Assert.Equal(TouchMode.End, state.Mode);
            Assert.Equal(at + new Vector2(0f, 60f), state.Position);
            host.Frame();
            Assert.Equal(TouchMode.Idle, state.Mode);
            Assert.Equal(TouchInput.TouchType.Idle, service.CurrentTouchType);

            host.RunFrames(3);
            Assert.True(service.UpdatesAsleep);
            // A finger: down, moved, lifted, gone.
            var finger = at + new Vector2(40f, 0f);
            foreach (var (phase, mode) in new[] { (TouchPhase.Began, TouchMode.Began), (TouchPhase.Moved, TouchMode.Move), (TouchPhase.Ended, TouchMode.End) })
            {
                input.SetTouches(new Touch(0, finger, Vector2.Zero, phase));
                host.Frame();
                Assert.Equal(mode, state.Mode);
                Assert.Equal(finger, state.Position);
                finger += new Vector2(0f, 25f);
            }
            input.SetTouches();
            host.Frame();
            Assert.Equal(TouchMode.Idle, state.Mode);
        }
    }

    private static (GalleryFraming Framing, VirtualCamera Camera) Gallery(string name)
    {
        var camera = new GameObject(name).AddComponent<VirtualCamera>();
        camera.Transform.Rotation = Quaternion.CreateFromYawPitchRoll(0f, 0.2f, 0f);
        camera.Lens = camera.Lens with { FieldOfView = 35f };
        var stage = new GameObject(name + " stage");
        stage.Transform.Position = new Vector3(1f, 0.5f, 4f);
        var framing = camera.AddComponent<GalleryFraming>();
        framing.Camera = camera;
        framing.Stage = stage.Transform;
        return (framing, camera);
    }

    [Fact]
    public void The_gallery_frames_its_stage_again_on_the_frame_the_window_changes_size_as_a_fresh_framing_would()
    {
        using var host = new HeadlessHost();
        host.SetScreen(540, 960);
        var (framing, camera) = Gallery("Gallery");
        framing.Frame(null, null, new Vector2(1.2f, 2.5f));
        var placements = new HashSet<Vector3>();
        foreach (var (w, h) in new[] { (540, 960), (720, 1280), (1280, 720), (1280, 720), (300, 1000), (540, 960) })
        {
            host.RunFrames(3);
            Assert.True(framing.UpdatesAsleep);
            host.SetScreen(w, h);
            host.Frame();
            var (fresh, freshCamera) = Gallery("Fresh");
            fresh.Frame(null, null, new Vector2(1.2f, 2.5f));
            Assert.Equal(freshCamera.Transform.Position, camera.Transform.Position);
            Assert.Equal(fresh.Window, framing.Window);
            placements.Add(camera.Transform.Position);
            GameObject.Destroy(freshCamera.GameObject);
        }
        // The sizes framed the stage from different places: the test saw the framing move.
        Assert.True(placements.Count >= 3);
    }

    [Fact]
    public void A_follower_keeps_its_targets_at_its_source_s_alpha_through_fades_a_new_source_and_a_copy()
    {
        using var host = new HeadlessHost();
        var root = new GameObject("Panel");
        Image Graphic(string name, float alpha)
        {
            var go = new GameObject(name);
            go.Transform.SetParent(root.Transform, false);
            var image = go.AddComponent<Image>();
            image.Color = Color.White.WithAlpha(alpha);
            return image;
        }
        var source = Graphic("Line", 0f);
        var other = Graphic("Other", 0.7f);
        var band = Graphic("Band", 1f);
        var mark = Graphic("Mark", 1f);
        var follower = band.AddComponent<AlphaFollower>();
        follower.Source = source;
        follower.Targets = new Graphic[] { band, mark };
        follower.Scale = 0.5f;

        void Check(Graphic from, AlphaFollower f, Graphic[] targets)
        {
            foreach (var t in targets) Assert.Equal(from.Color.A * f.Scale, t.Color.A);
        }

        host.Frame();
        Check(source, follower, follower.Targets);
        foreach (var alpha in new[] { 0.25f, 0.25f, 1f, 0.6f, 0f })
        {
            host.RunFrames(3);
            Assert.True(follower.UpdatesAsleep);
            source.Color = source.Color.WithAlpha(alpha);
            host.Frame();
            Check(source, follower, follower.Targets);
        }

        // Given another source, the follower takes its alpha and no longer the old one's.
        follower.Source = other;
        host.Frame();
        Check(other, follower, follower.Targets);
        source.Color = source.Color.WithAlpha(0.9f);
        host.RunFrames(2);
        Check(other, follower, follower.Targets);
        other.Color = other.Color.WithAlpha(0.3f);
        host.Frame();
        Check(other, follower, follower.Targets);

        // A copy of the panel: its follower follows the copied source, the original's the original.
        var copy = GameObject.Instantiate(root);
        var copied = copy.GetComponentInChildren<AlphaFollower>()!;
        var copiedOther = copied.Source!;
        Assert.NotSame(other, copiedOther);
        host.RunFrames(3);
        copiedOther.Color = copiedOther.Color.WithAlpha(0.8f);
        host.Frame();
        Check(copiedOther, copied, copied.Targets);
        Check(other, follower, follower.Targets);
        other.Color = other.Color.WithAlpha(0.1f);
        host.Frame();
        Check(other, follower, follower.Targets);
        Check(copiedOther, copied, copied.Targets);
    }

    private static Light? FirstDirectional(RenderWorld world)
    {
        Light? best = null;
        foreach (var l in world.Lights)
            if (l.Type == LightType.Directional && (best is null || l.CreationIndex < best.CreationIndex)) best = l;
        return best;
    }

    [Fact]
    public void The_night_glow_follows_every_change_of_the_ambient_light_the_sun_and_which_light_is_the_sun()
    {
        using var host = new HeadlessHost();
        var world = RenderWorld.Of(host.Runtime);
        var lamp = new GameObject("Lamp").AddComponent<Light>();
        lamp.Type = LightType.Point;
        var orbit = new GameObject("Orbit");
        var sunObject = new GameObject("Sun");
        sunObject.Transform.SetParent(orbit.Transform, false);
        var sun = sunObject.AddComponent<Light>();
        sun.Transform.LocalRotation = Quaternion.CreateFromYawPitchRoll(0f, 1.2f, 0f);
        var env = world.Environment;
        env.AmbientLight = new Color(0.2f, 0.2f, 0.25f);
        env.AmbientIntensity = 0.5f;
        var materials = new[] { new Material("Lit") { Name = "Rock" }, new Material("Lit") { Name = "Fire" } };
        var legible = new GameObject("Pool").AddComponent<LegibleByNight>();
        legible.Materials = materials;
        Light? later = null;

        var steps = new (string Change, Action Do)[]
        {
            ("nothing", () => { }),
            ("the ambient colour", () => env.AmbientLight = new Color(0.05f, 0.05f, 0.1f)),
            ("the ambient strength", () => env.AmbientIntensity = 0.2f),
            ("the sun's colour", () => sun.Color = new Color(0.3f, 0.2f, 0.6f)),
            ("the sun's strength", () => sun.Intensity = 0.4f),
            ("the sun's own turn", () => sun.Transform.LocalRotation = Quaternion.CreateFromYawPitchRoll(0.3f, 0.4f, 0f)),
            ("its orbit's turn", () => orbit.Transform.LocalRotation = Quaternion.CreateFromYawPitchRoll(0f, 0.9f, 0.2f)),
            ("its orbit moved only", () => orbit.Transform.LocalPosition = new Vector3(3f, 2f, 1f)),
            ("an older lamp becomes a sun", () => lamp.Type = LightType.Directional),
            ("the lamp's strength", () => lamp.Intensity = 0.05f),
            ("the lamp back to a point", () => lamp.Type = LightType.Point),
            ("the sun switched off", () => sunObject.SetActive(false)),
            ("the ambient colour in the dark", () => env.AmbientLight = new Color(0.1f, 0.1f, 0.1f)),
            ("a later sun made", () => later = new GameObject("Later").AddComponent<Light>()),
            ("the later sun's turn", () => later!.Transform.LocalRotation = Quaternion.CreateFromYawPitchRoll(0f, 1.5f, 0f)),
            ("the first sun back", () => sunObject.SetActive(true)),
            ("the later sun's strength", () => later!.Intensity = 0.01f),
            ("the least light asked for", () => legible.LeastLight = 0.95f),
            ("the later sun gone", () => GameObject.Destroy(later!.GameObject)),
            ("the sun's turn again", () => sun.Transform.LocalRotation = Quaternion.CreateFromYawPitchRoll(0f, 0.2f, 0f)),
        };
        var glows = new HashSet<float>();
        foreach (var (change, act) in steps)
        {
            act();
            host.Frame();
            Assert.Same(FirstDirectional(world), world.MainLight);
            var glow = MathF.Max(0f, legible.LeastLight - LegibleByNight.UpwardLight(world));
            foreach (var m in materials) Assert.True(new Color(glow, glow, glow) == m.EmissionColor, $"after {change}: {m.EmissionColor} against {glow}");
            glows.Add(glow);
            host.RunFrames(2);
        }
        Assert.True(glows.Count >= 9, $"only {glows.Count} glows: the steps did not change the light");
    }
}
