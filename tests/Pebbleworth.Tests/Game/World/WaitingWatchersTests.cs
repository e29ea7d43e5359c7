/*
 * Drives components that sleep off the update walk through tables of changes, and checks that each
 * has caught up after the single frame that follows a change. A test builds its objects inside a
 * fresh headless host, so the host has to come first. Idle frames let the component fall asleep,
 * which most tests assert through UpdatesAsleep, so the change itself has to wake it. Expected
 * results are written in the table, recomputed from the current state, or taken from a second
 * component built afterwards and fitted at once. The shared collection keeps these tests from
 * running in parallel with others that use the engine.
 */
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

        // F1 comes twice in a row at the end so that a second press with no other key between must
        // open the panel again; Escape and Space must leave it as it was.
        foreach (var (key, opens) in new[] { (Key.Escape, false), (Key.F1, true), (Key.Space, false), (Key.F1, true), (Key.F1, true) })
        {
            // Five frames without input put the manager to sleep, so the key queued next has to
            // reach it while it is off the walk.
            host.RunFrames(5);
            Assert.True(gestures.UpdatesAsleep);
            host.Runtime.Input.QueueKey(key, true);
            host.Frame();
            Assert.Equal(opens, panel.ActiveSelf);
            // The release gets a frame of its own before the panel is shut by hand: the next round
            // then starts with no key held and the panel hidden, and a later F1 counts as a new
            // press.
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
        // Fetched once and read through all the rounds, so the service has to update this same
        // object in place; a new state object per frame would leave the test reading an old one.
        var state = TouchInput.GetTouchState();
        var at = new Vector2(100f, 200f);
        var input = host.Runtime.Input;
        // Later rounds begin with whatever the mouse and the finger left behind, so a start
        // position or mode not reset after a gesture shows up there.
        for (var round = 0; round < 3; round++)
        {
            host.RunFrames(4);
            Assert.True(service.UpdatesAsleep);
            Assert.Equal(TouchMode.Idle, state.Mode);

            // The mouse: pressed, dragged, lifted.
            input.QueuePointerMove(at);
            // The move is queued ahead of the press because the previous round lifted the mouse at
            // (100, 260); the press must start at (100, 200) again.
            input.QueuePointerDown(at);
            host.Frame();
            Assert.Equal(TouchMode.Began, state.Mode);
            Assert.Equal(at, state.StartPosition);
            input.QueuePointerMove(at + new Vector2(0f, 30f));
            host.Frame();
            Assert.Equal(TouchMode.Move, state.Mode);
            Assert.Equal(at + new Vector2(0f, 30f), state.Position);
            // A frame with no new event while the button is held stays in Move: a still pointer is
            // not a lifted one, and the service may not drop the press by going to sleep.
            host.Frame();
            Assert.Equal(TouchMode.Move, state.Mode);
            // The lift carries its own position, 60 above the start, with no move queued before
            // it; End must report that point and not the last dragged one at 30.
            input.QueuePointerUp(at + new Vector2(0f, 60f));
            host.Frame();
            Assert.Equal(TouchMode.End, state.Mode);
            Assert.Equal(at + new Vector2(0f, 60f), state.Position);
            // End lasts a single frame: with nothing queued the next one is already Idle.
            host.Frame();
            Assert.Equal(TouchMode.Idle, state.Mode);
            Assert.Equal(TouchInput.TouchType.Idle, service.CurrentTouchType);

            host.RunFrames(3);
            Assert.True(service.UpdatesAsleep);
            // A finger: down, moved, lifted, gone.
            var finger = at + new Vector2(40f, 0f);
            foreach (var (phase, mode) in new[] { (TouchPhase.Began, TouchMode.Began), (TouchPhase.Moved, TouchMode.Move), (TouchPhase.Ended, TouchMode.End) })
            {
                // Each call replaces the whole set of touches, so the finger is at (140, 200),
                // (140, 225) and (140, 250) in the three frames, and the empty call after the loop
                // takes it away.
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

    /// <summary>
    /// Builds a camera and stage with the same tilt, lens and stage position on each call, so a
    /// watched framing and a fresh one can differ only through when they were fitted. The caller
    /// still has to call Frame.
    /// </summary>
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
        // The one explicit framing of the watched gallery. Later refits have to reuse this size by
        // themselves, as the test does not ask again.
        framing.Frame(null, null, new Vector2(1.2f, 2.5f));
        var placements = new HashSet<Vector3>();
        // The first size equals the current one and 1280 by 720 comes twice, so some steps change
        // nothing. 540 by 960 and 720 by 1280 share the aspect 0.5625, which leaves three
        // different aspects and explains the bar of three placements below.
        foreach (var (w, h) in new[] { (540, 960), (720, 1280), (1280, 720), (1280, 720), (300, 1000), (540, 960) })
        {
            host.RunFrames(3);
            Assert.True(framing.UpdatesAsleep);
            host.SetScreen(w, h);
            host.Frame();
            // Made after the frame has run, so it is framed for the new window directly and needs
            // no update of its own before the comparison.
            var (fresh, freshCamera) = Gallery("Fresh");
            fresh.Frame(null, null, new Vector2(1.2f, 2.5f));
            Assert.Equal(freshCamera.Transform.Position, camera.Transform.Position);
            Assert.Equal(fresh.Window, framing.Window);
            placements.Add(camera.Transform.Position);
            // The fresh framing is a component on this camera's object, so destroying the object
            // removes both.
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
        // The follower sits on one of its own targets, so it also writes to the graphic beside it.
        var follower = band.AddComponent<AlphaFollower>();
        follower.Source = source;
        follower.Targets = new Graphic[] { band, mark };
        follower.Scale = 0.5f;

        // The rule under test is target alpha = source alpha times Scale, compared exactly: a
        // source at 0.25 with Scale 0.5 puts both targets at 0.125.
        void Check(Graphic from, AlphaFollower f, Graphic[] targets)
        {
            foreach (var t in targets) Assert.Equal(from.Color.A * f.Scale, t.Color.A);
        }

        host.Frame();
        Check(source, follower, follower.Targets);
        // The second 0.25 assigns the alpha already there; the targets must still hold 0.125 after
        // it.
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
        // The old source at 0.9 would give 0.45, while the targets must stay at 0.35, half of the
        // new source's 0.7.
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
        // The source lies under the copied root, so the copy's reference must point to its own
        // copied graphic. If it still pointed to the original, the two panels would fade together.
        Assert.NotSame(other, copiedOther);
        host.RunFrames(3);
        copiedOther.Color = copiedOther.Color.WithAlpha(0.8f);
        host.Frame();
        Check(copiedOther, copied, copied.Targets);
        // Checked after the copy's source moved: the copy stands at 0.4 and the original must
        // still be at 0.15. The lines below test the other direction, with the original at 0.05.
        Check(other, follower, follower.Targets);
        other.Color = other.Color.WithAlpha(0.1f);
        host.Frame();
        Check(other, follower, follower.Targets);
        Check(copiedOther, copied, copied.Targets);
    }

    /// <summary>
    /// Finds the directional light with the lowest creation index, or null when there is none. It
    /// is worked out from the light list on its own, as a check on the world's choice of main
    /// light.
    /// </summary>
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
        // Made before the sun, so it has the lower creation index and takes over as main light
        // while it is directional.
        var lamp = new GameObject("Lamp").AddComponent<Light>();
        lamp.Type = LightType.Point;
        var orbit = new GameObject("Orbit");
        var sunObject = new GameObject("Sun");
        // The sun hangs under another object so that a turn of the parent changes its world
        // direction without its own transform being touched.
        sunObject.Transform.SetParent(orbit.Transform, false);
        var sun = sunObject.AddComponent<Light>();
        sun.Transform.LocalRotation = Quaternion.CreateFromYawPitchRoll(0f, 1.2f, 0f);
        var env = world.Environment;
        env.AmbientLight = new Color(0.2f, 0.2f, 0.25f);
        env.AmbientIntensity = 0.5f;
        var materials = new[] { new Material("Lit") { Name = "Rock" }, new Material("Lit") { Name = "Fire" } };
        var legible = new GameObject("Pool").AddComponent<LegibleByNight>();
        legible.Materials = materials;
        // Declared outside the table because one step creates the light and later ones use it;
        // those steps cannot be moved ahead of the one that makes it.
        Light? later = null;

        // The steps build on each other, so each one starts from the light the earlier ones left.
        // Some, such as the idle step, are there to show that the glow stays right when nothing
        // relevant changes.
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
            // The glow fills the gap up to LeastLight and is never negative: with LeastLight at
            // 0.95, an upward light of 0.3 asks for 0.65, and one of 1.2 for 0. UpwardLight is the
            // component's own sum, so this tests when the glow is renewed and not that sum.
            var glow = MathF.Max(0f, legible.LeastLight - LegibleByNight.UpwardLight(world));
            foreach (var m in materials) Assert.True(new Color(glow, glow, glow) == m.EmissionColor, $"after {change}: {m.EmissionColor} against {glow}");
            glows.Add(glow);
            host.RunFrames(2);
        }
        Assert.True(glows.Count >= 9, $"only {glows.Count} glows: the steps did not change the light");
    }

    [Fact]
    public void The_backdrop_fits_its_layers_again_on_the_frame_the_lens_the_window_or_the_camera_changes()
    {
        using var host = new HeadlessHost();
        host.SetScreen(540, 960);
        var first = new GameObject("Camera").AddComponent<Camera>();
        var second = new GameObject("Other camera").AddComponent<Camera>();
        second.FieldOfView = 50f;
        // Gives a fitter two layers, at distance 40 with anchor 0 and at distance 65 with anchor
        // 0.3.
        BackdropFitter Fitter(string name, Camera camera)
        {
            var fitter = new GameObject(name).AddComponent<BackdropFitter>();
            fitter.ViewCamera = camera;
            for (var i = 0; i < 2; i++)
            {
                var layer = new GameObject(name + " layer " + i);
                fitter.Add(layer.Transform, 40f + 25f * i, i == 0 ? 0f : 0.3f);
            }
            return fitter;
        }
        var fitter = Fitter("Backdrop", first);
        var texture = new RenderTexture(320, 200);
        // Cumulative, so order matters: the first camera's lens changes after the fitter has moved
        // to the second, and the window changes while the second draws into a texture. In both
        // cases the layers must match a fresh fit all the same.
        var steps = new (string Change, Action Do)[]
        {
            ("nothing", () => { }),
            ("the field of view", () => first.FieldOfView = 32f),
            ("the window", () => host.SetScreen(720, 1280)),
            ("the window turned", () => host.SetScreen(1280, 720)),
            ("the viewport", () => first.Rect = new Vector4(0f, 0f, 0.5f, 1f)),
            ("a set aspect", () => first.Aspect = 0.75f),
            ("the target's aspect again", () => first.ResetAspect()),
            ("another camera", () => fitter.ViewCamera = second),
            ("the first camera's lens, no longer followed", () => first.FieldOfView = 70f),
            ("the other camera's lens", () => second.FieldOfView = 44f),
            ("a layer added", () => fitter.Add(new GameObject("Added layer").Transform, 90f, -0.2f)),
            ("a target texture", () => second.TargetTexture = texture),
            ("the window while drawing into the texture", () => host.SetScreen(500, 500)),
            ("the texture resized", () => texture.SetSize(400, 100)),
            ("back to the window", () => second.TargetTexture = null),
            ("the window once more", () => host.SetScreen(600, 1000)),
        };
        var placements = new HashSet<Vector3>();
        foreach (var (change, act) in steps)
        {
            host.RunFrames(3);
            act();
            host.Frame();
            // A fitter made now and fitted at once: where the layers must stand.
            var fresh = new GameObject("Fresh").AddComponent<BackdropFitter>();
            fresh.ViewCamera = fitter.ViewCamera;
            // Distances and anchors are read from the watched fitter, so the layer added halfway
            // through is included from then on.
            foreach (var (layer, distance, anchor) in fitter.Layers)
                fresh.Add(new GameObject("fresh layer").Transform, distance, anchor);
            fresh.Fit(true);
            for (var i = 0; i < fitter.Layers.Count; i++)
            {
                Assert.True(fresh.Layers[i].Layer.LocalPosition == fitter.Layers[i].Layer.LocalPosition &&
                            fresh.Layers[i].Layer.LocalScale == fitter.Layers[i].Layer.LocalScale,
                    $"after {change}: layer {i} at {fitter.Layers[i].Layer.LocalPosition} against {fresh.Layers[i].Layer.LocalPosition}");
            }
            placements.Add(fitter.Layers[1].Layer.LocalPosition);
            GameObject.Destroy(fresh.GameObject);
        }
        Assert.True(placements.Count >= 8, $"only {placements.Count} placements: the steps did not change the fit");
        // Sleep is asserted here and not in the loop, because the steps that draw into a texture
        // keep the fitter awake; by now it is back on the window.
        Assert.True(fitter.UpdatesAsleep);
        // Drawing into a texture, whose size tells nobody, the fitter looks every frame.
        second.TargetTexture = texture;
        host.RunFrames(2);
        Assert.False(fitter.UpdatesAsleep);
    }

    [Fact]
    public void The_aurora_s_ribbons_show_on_the_frame_its_light_rises_above_nothing_and_hide_when_it_falls()
    {
        using var host = new HeadlessHost();
        var veil = new GameObject("Background").AddComponent<AuroraVeil>();
        var ribbons = new[] { new GameObject("Ribbon 1"), new GameObject("Ribbon 2") };
        veil.Ribbons = ribbons;
        var light = new Material("Unlit") { Name = "Aurora" };
        var other = new Material("Unlit") { Name = "Other aurora" };
        light.SetFloat(TimeOfDayManager.TransparencyId, 0f);
        other.SetFloat(TimeOfDayManager.TransparencyId, 0.5f);
        veil.Material = light;
        // The ribbons hide at 0.0005 and show at 0.002, so the switch lies between these and not
        // at zero. Repeating 0.002 must leave them shown.
        var steps = new (Material Material, float Transparency, bool Shown)[]
        {
            (light, 0f, false), (light, 0.4f, true), (light, 0.0005f, false), (light, 0.002f, true), (light, 0.002f, true),
            (light, 0f, false), (other, 0.5f, true), (light, 0.3f, true), (other, 0f, false), (other, 0.9f, true),
        };
        foreach (var (material, transparency, shown) in steps)
        {
            host.RunFrames(3);
            Assert.True(veil.UpdatesAsleep);
            // The veil follows the material it is given; the other one's changes are not its own.
            if (!ReferenceEquals(material, veil.Material)) veil.Material = material;
            // When a row changes material, the new material and its value arrive in the same
            // frame: going back to the other one, last at 0.5, and setting it to 0 must hide the
            // ribbons at once.
            material.SetFloat(TimeOfDayManager.TransparencyId, transparency);
            host.Frame();
            Assert.All(ribbons, r => Assert.Equal(shown, r.ActiveSelf));
        }
    }
}
