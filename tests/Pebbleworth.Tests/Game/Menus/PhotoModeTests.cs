/*
 * Plays photo mode from the camera button to the way out: its bounds, panning and zooming, the
 * clock, and taking, saving and sharing pictures. OpenPhotoMode starts a board and hands its host
 * to the caller, who must dispose it. There is no window to read pixels from, so DrawCaptures
 * answers capture requests with a painted picture, and TakePicture combines it with the shutter
 * and the waiting. Animations are waited for in frames, but pictures are encoded beside the
 * frames, so saves are waited for in real time with RunUntilWritten. Cameras, menus and clock are
 * reached through statics, which is why the tests share a collection.
 */
using System.Numerics;
using GameUI;
using Pebbleworth.Engine;
using Pebbleworth.Tests.EndToEnd;
using Pebbleworth.Tests.Engine;
using Pebbleworth.Tests.Game.Board;
using Kind = MenuDatabase.MenuTypes;

using static Pebbleworth.Tests.Game.Menus.MenuKit;

namespace Pebbleworth.Tests.Game.Menus;

/// <summary>Photo mode, opened from the in-game display's camera button and played with the pointer.</summary>
[Collection(EngineCollection.Name)]
public class PhotoModeTests
{
    // Inside this namespace a bare "Menus" names the namespace; the stack is MenuKit's.
    private static MenuManager Menus => MenuKit.Menus;

    /// <summary>
    /// The two colours differ in every channel, and no channel repeats within a colour, so a
    /// picture that is upside down or has its channels swapped fails the pixel checks.
    /// </summary>
    private static readonly (byte R, byte G, byte B) Sky = (110, 170, 220);
    private static readonly (byte R, byte G, byte B) Land = (70, 150, 60);

    /// <summary>
    /// Read from the resources beside the test program and without a host, so the tests check the
    /// numbers the game ships with.
    /// </summary>
    private static ScreenshotSettingsDatabase ShippedBounds() =>
        RecordJson.FromJson<ScreenshotSettingsDatabase>(File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "Resources", "Database", "ScreenshotSettingsDatabase.json")))!;

    /// <summary>
    /// The default window of 540 by 960 is exactly 9 by 16. The host is not disposed here: it goes
    /// to the caller, who holds it with a using declaration for the length of the test.
    /// </summary>
    private static (HeadlessHost Host, ScreenshotManager Photo) OpenPhotoMode(int width = 540, int height = 960)
    {
        var host = BoardKit.StartBoard(width, height);
        TapButton(host, GameplayUI.Current!, "ScreenshotButton");
        Assert.True(WaitForMenu(host, Kind.Screenshot));
        return (host, (ScreenshotManager)Menus.GetMenu(Kind.Screenshot)!);
    }

    private static VirtualCamera PhotoCamera => VirtualCameraManager.Instance!.ScreenshotCamera!;

    // ---- bounds --------------------------------------------------------------------------------------

    [Theory]
    [InlineData(3f, 4f, "FourByThree")]
    [InlineData(9f, 16f, "NineBy16")]
    [InlineData(9f, 19.5f, "NineBy19p5")]
    [InlineData(4f, 3f, "NineBy19p5")]
    [InlineData(16f, 9f, "NineBy19p5")]
    [InlineData(19.5f, 9f, "NineBy19p5")]
    [InlineData(0f, 0f, "NineBy19p5")]
    public void Only_exactly_three_by_four_and_nine_by_sixteen_have_bounds_of_their_own(float width, float height, string expected)
    {
        var bounds = ShippedBounds();
        // The match is by orientation too: 4 by 3 is not 3 by 4 and falls to the NineBy19p5
        // bounds, as do the other unlisted shapes. A size of 0 by 0 takes the same way and must
        // not fail.
        var chosen = ScreenshotManager.ChooseSettings(bounds, new Vector2(width, height));
        // Attribute arguments have to be constants, so a row carries a name and this table turns
        // it into the object. The check below is by reference, so equal numbers in another entry
        // would not pass.
        var byName = new Dictionary<string, ResolutionScreenshotSettings>
        {
            ["FourByThree"] = bounds.FourByThree, ["NineBy16"] = bounds.NineBy16, ["NineBy19p5"] = bounds.NineBy19p5,
        };
        Assert.Same(byName[expected], chosen);
    }

    /// <summary>
    /// The four windows are 9 by 16, 3 by 4, 9 by 19.5 (450 and 975 are 50 times those) and a
    /// landscape shape, which uses the same bounds as 9 by 19.5.
    /// </summary>
    [Theory]
    [InlineData(540, 960)]
    [InlineData(768, 1024)]
    [InlineData(450, 975)]
    [InlineData(1280, 720)]
    public void At_every_window_shape_photo_mode_opens_on_the_game_camera_s_view_inside_its_bounds(int width, int height)
    {
        var (host, photo) = OpenPhotoMode(width, height);
        using var _ = host;
        var settings = photo._currentSSSettings!;
        // Each pan range lies on both sides of the rest position; the zoom range is a range of views.
        foreach (var pair in new[] { settings.ZoomedInBoundsX, settings.ZoomedOutBoundsX, settings.ZoomedInBoundsY, settings.ZoomedOutBoundsY })
        {
            Assert.Equal(2, pair.Length);
            Assert.True(pair[0] < 0f && pair[1] > 0f, $"[{pair[0]}, {pair[1]}]");
        }
        Assert.Equal(2, settings.ZoomBounds.Length);
        Assert.True(settings.ZoomBounds[0] > 0f && settings.ZoomBounds[0] < settings.ZoomBounds[1]);
        var game = VirtualCameraManager.Instance!.GameCamera!;
        // The game's view has to lie within the zoom range. Outside it, holding the photo camera
        // to its range would make the picture jump on opening.
        Assert.InRange(game.FieldOfView, settings.ZoomBounds[0], settings.ZoomBounds[1]);
        Assert.Equal(game.FieldOfView, PhotoCamera.FieldOfView);
        Assert.True(PhotoCamera.IsLive);
        Assert.True(Vector3.Distance(game.Transform.Position, PhotoCamera.Transform.Position) < 1e-4f);
        // A quaternion and its negative are the same rotation, so the absolute value of the dot
        // product is compared. Close to 1 means the cameras face the same way.
        Assert.True(MathF.Abs(Quaternion.Dot(game.Transform.Rotation, PhotoCamera.Transform.Rotation)) > 0.9999f);
    }

    // ---- panning and zooming -------------------------------------------------------------------------

    [Fact]
    public void A_drag_may_reach_past_the_bounds_by_the_allowance_and_the_frame_after_release_brings_the_camera_back()
    {
        var (host, photo) = OpenPhotoMode();
        using var _ = host;
        var settings = photo._currentSSSettings!;
        // The pan limits depend on the zoom: each is a blend of the zoomed-in and zoomed-out bound
        // by this fraction. The drag does not zoom, so limits worked out now still hold after it.
        var z = photo.ZoomFraction();
        var maxX = ScreenshotManager.Blend(settings.ZoomedInBoundsX[1], settings.ZoomedOutBoundsX[1], z);
        var maxY = ScreenshotManager.Blend(settings.ZoomedInBoundsY[1], settings.ZoomedOutBoundsY[1], z);

        // A long drag down and to the left moves the camera right and up, far past its bounds.
        var from = host.ScreenPoint(0.8f, 0.1f);
        host.Press(from);
        // Ten moves with the pointer still down. The camera is read before the release, while the
        // wider limit for a held drag applies.
        for (var i = 1; i <= 10; i++) host.MoveTo(Vector2.Lerp(from, host.ScreenPoint(0.05f, 0.95f), i / 10f));
        var held = PhotoCamera.Transform.LocalPosition;
        // The drag is long enough to hit the limit on both axes, so the position is exactly the
        // bound times the allowance and does not depend on the drag speed.
        Assert.Equal(ScreenshotManager.DragAllowance * maxX, held.X, 4);
        Assert.Equal(ScreenshotManager.DragAllowance * maxY, held.Y, 4);
        Assert.Equal(0f, held.Z);
        // Raised, it tips up by the shape's curve.
        var tilt = EulerMath.ToEuler(PhotoCamera.Transform.LocalRotation).X;
        // An upward pitch can come back as a small negative angle or wrapped below a full turn, as
        // -5 or as 355 degrees, so both forms are accepted.
        Assert.True(tilt < -1f || tilt > 181f, $"pitch {tilt}");

        host.Release(host.ScreenPoint(0.05f, 0.95f));
        // One frame after the release is enough: the camera is set back on its bounds at once,
        // with no easing to wait for.
        host.Frame();
        var rest = PhotoCamera.Transform.LocalPosition;
        Assert.Equal(maxX, rest.X, 4);
        Assert.Equal(maxY, rest.Y, 4);
    }

    [Fact]
    public void The_wheel_narrows_the_view_within_its_range_and_a_wider_view_narrows_the_room_to_pan()
    {
        var (host, photo) = OpenPhotoMode();
        using var _ = host;
        var bounds = photo._currentSSSettings!.ZoomBounds;
        var before = PhotoCamera.FieldOfView;

        host.Runtime.Input.QueueWheel(2f);
        host.Frame();
        // A positive wheel step lowers the field of view, which zooms in. Two steps lower it by
        // twice the mouse speed.
        Assert.Equal(before - 2f * photo.ZoomSpeedMouse, PhotoCamera.FieldOfView, 3);

        // 40 frames of 5 steps are far more than the range needs, so the view must stop at the
        // narrow end. It is held there exactly, hence the comparison without a tolerance.
        for (var i = 0; i < 40; i++)
        {
            host.Runtime.Input.QueueWheel(5f);
            host.Frame();
        }
        Assert.Equal(bounds[0], PhotoCamera.FieldOfView);
        Assert.Equal(0f, photo.ZoomFraction(), 4);

        for (var i = 0; i < 40; i++)
        {
            host.Runtime.Input.QueueWheel(-5f);
            host.Frame();
        }
        Assert.Equal(bounds[1], PhotoCamera.FieldOfView);
        // The fraction runs from 0 at the narrowest view to 1 at the widest. It is what blends the
        // pan limits, so its two ends must be exact.
        Assert.Equal(1f, photo.ZoomFraction(), 4);
    }

    [Fact]
    public void On_a_touch_screen_the_first_two_finger_frame_only_remembers_the_fingers_and_spreading_them_zooms_in()
    {
        var (host, photo) = OpenPhotoMode();
        using var _ = host;
        // Switched on only after photo mode has been opened with a tap, so the opening is the same
        // as in the other tests.
        host.Runtime.Platform.SupportsTouch = true;
        var before = PhotoCamera.FieldOfView;
        // Both fingers stay at a height of 480, so the distance between them is simply the
        // difference of their x values.
        Touch Finger(int id, float x, TouchPhase phase) => new(id, new Vector2(x, 480f), Vector2.Zero, phase);

        host.Runtime.Input.SetTouches(Finger(0, 200f, TouchPhase.Began), Finger(1, 300f, TouchPhase.Began));
        host.Frame();
        // The fingers are 100 apart, but there is no earlier distance to compare with. Zooming
        // already on this frame would make the view jump.
        Assert.Equal(before, PhotoCamera.FieldOfView);

        host.Runtime.Input.SetTouches(Finger(0, 180f, TouchPhase.Moved), Finger(1, 320f, TouchPhase.Moved));
        host.Frame();
        // The distance went from 100 to 140, so the view narrows by 40 times the touch speed.
        Assert.Equal(before - 40f * photo.ZoomSpeedTouch, PhotoCamera.FieldOfView, 3);

        // An empty set lifts both fingers. The zoom must stay as it was, and the flag must be
        // cleared so that the end of the touch is dealt with once.
        host.Runtime.Input.SetTouches();
        host.Frame();
        Assert.Equal(before - 40f * photo.ZoomSpeedTouch, PhotoCamera.FieldOfView, 3);
        Assert.False(photo._checkEndInput);
    }

    [Fact]
    public void A_zoom_range_without_width_and_no_room_upward_leave_the_camera_where_it_is_instead_of_turning_to_nan()
    {
        var (host, photo) = OpenPhotoMode();
        using var _ = host;
        // The zoom range is 30 to 30 and the upper pan limit is 0, so a fraction taken by plain
        // division would be 0 / 0 or a division by zero. The result would reach the camera's
        // position and, through the curve, its rotation.
        photo._currentSSSettings = new ResolutionScreenshotSettings
        {
            ZoomedInBoundsX = [-1f, 1f], ZoomedOutBoundsX = [-1f, 1f],
            ZoomedInBoundsY = [-1f, 0f], ZoomedOutBoundsY = [-1f, 0f],
            ZoomBounds = [30f, 30f],
            PanRotationCurve = AnimationCurve.Linear(0f, 0f, 1f, -20f),
        };
        // Starts above the upper limit of 0, so the camera also has to be brought back between -1
        // and 0.
        PhotoCamera.Transform.LocalPosition = new Vector3(0.2f, 0.5f, 0f);

        // Both fractions fall back to 0 when their range is empty, which reads as fully zoomed in
        // and not raised.
        Assert.Equal(0f, photo.ZoomFraction());
        Assert.Equal(0f, photo.HeightFraction(0f));
        host.Runtime.Input.QueueWheel(3f);
        host.Frame();
        host.Drag(host.ScreenPoint(0.5f, 0.5f), host.ScreenPoint(0.4f, 0.7f), 6);
        host.Frame();

        // Three wheel steps change nothing, since both ends of the range are 30.
        Assert.Equal(30f, PhotoCamera.FieldOfView);
        var p = PhotoCamera.Transform.LocalPosition;
        var r = PhotoCamera.Transform.LocalRotation;
        Assert.True(float.IsFinite(p.X) && float.IsFinite(p.Y) && float.IsFinite(p.Z), $"position {p}");
        Assert.True(float.IsFinite(r.X) && float.IsFinite(r.Y) && float.IsFinite(r.Z) && float.IsFinite(r.W), $"rotation {r}");
        Assert.InRange(p.Y, -1f, 0f);
    }

    // ---- day and night, and the way out ------------------------------------------------------------

    // How many times the day-and-night button is pressed, and whether photo mode is left with its own button
    // or the back key.
    [Theory]
    [InlineData(0, false)]
    [InlineData(1, false)]
    [InlineData(2, false)]
    [InlineData(1, true)]
    [InlineData(2, true)]
    public void Leaving_photo_mode_gives_back_the_season_the_day_the_turn_and_the_game_camera(int nextDays, bool backKey)
    {
        var (host, photo) = OpenPhotoMode();
        using var _ = host;
        var clock = TimeOfDayManager.Instance!;
        // Taken before anything is touched. Season, day and turn are compared together at the end,
        // because getting the day right alone is not enough.
        var (season, day, turn) = (clock.CurrentSeason, clock.IsDayTime, clock.CurrentTurnInCycle);
        var fov = PhotoCamera.FieldOfView;
        Assert.True(photo.PhotoModeStars!.ActiveSelf);

        // Zooms and pans first, so that finding the camera at its old view and at its rest
        // position afterwards shows that leaving put it back.
        host.Runtime.Input.QueueWheel(4f);
        host.Drag(host.ScreenPoint(0.5f, 0.4f), host.ScreenPoint(0.4f, 0.6f), 5);
        for (var i = 0; i < nextDays; i++)
        {
            TapButton(host, photo, "NextDayButton");
            // Presses alternate: the first turns day into night or night into day, and the second
            // turns it back.
            Assert.Equal(i % 2 == 0 ? !day : day, clock.IsDayTime);
            // The sky moves by a tween. Waiting for it keeps the turn from being read halfway and
            // the next tap from landing in the middle of the change.
            Assert.True(host.RunUntil(() => !Tweens.IsTweening(TimeOfDayManager.TweenID), 120));
            Assert.Equal(turn - 1, clock.CurrentTurnInCycle); // the sun and moon stand at the turn before
        }

        if (backKey) host.TapKey(Key.Escape);
        else TapButton(host, photo, "CloseScreenshotButton");
        Assert.True(WaitForMenu(host, Kind.GameplayUI));
        Assert.True(host.RunUntil(() => !Tweens.IsTweening(TimeOfDayManager.TweenID), 120));

        // After two presses the day is already right but the turn still stands one too low, so
        // those rows fail if leaving restores only day and night.
        Assert.Equal((season, day, turn), (clock.CurrentSeason, clock.IsDayTime, clock.CurrentTurnInCycle));
        Assert.False(photo.PhotoModeStars.ActiveSelf);
        Assert.False(photo.IsOpen);
        Assert.Equal(fov, PhotoCamera.FieldOfView);
        Assert.Equal(Vector3.Zero, PhotoCamera.Transform.LocalPosition);
        // Either sign will do: the game camera calls itself live, or the camera system has it as
        // the active one.
        Assert.True(VirtualCameraManager.Instance!.GameCamera!.IsLive || host.Runtime.Cameras.ActiveVirtualCamera == VirtualCameraManager.Instance.GameCamera);
        Assert.Equal(GameStates.Playing, GameManager.CurrentState);
    }

    // ---- pictures ----------------------------------------------------------------------------------------

    /// <summary>Stands in for the window: every capture asked for comes back as sky over land.</summary>
    private static void DrawCaptures(HeadlessHost host)
    {
        var world = RenderWorld.Of(host.Runtime);
        // A capture waits in this list until its target is given pixels. Nothing in the headless
        // host does that, so without this method no picture would ever be finished.
        foreach (var capture in world.PendingCaptures)
        {
            var t = capture.Target;
            var rgba = new byte[t.Width * t.Height * 4];
            for (var y = 0; y < t.Height; y++)
            for (var x = 0; x < t.Width; x++)
            {
                var c = y < t.Height / 2 ? Land : Sky; // rows from the bottom
                // Four bytes per pixel, row after row. In a picture 540 wide, the pixel at x 270
                // and y 10 starts at (10 * 540 + 270) * 4 = 22680.
                var i = (y * t.Width + x) * 4;
                (rgba[i], rgba[i + 1], rgba[i + 2], rgba[i + 3]) = (c.R, c.G, c.B, 255);
            }
            t.CompleteReadback(rgba, host.Runtime.Time.FrameCount);
        }
        // Cleared after the loop, since the list must not change while it is walked, and so that
        // no capture is answered a second time.
        world.ClearPendingCaptures();
    }

    /// <summary>
    /// Captures are answered after each frame, because running a frame is what can ask for one.
    /// </summary>
    private static void Frames(HeadlessHost host, int count)
    {
        for (var i = 0; i < count; i++)
        {
            host.Frame();
            DrawCaptures(host);
        }
    }

    /// <summary>Runs frames until the condition holds, giving the encoder (which works beside the frames) real time.</summary>
    private static bool RunUntilWritten(HeadlessHost host, Func<bool> condition)
    {
        // The limit is 20 seconds of real time, since a number of frames says nothing about how
        // far the encoder is. The condition is tested first, so if it holds already no frame is
        // run. Captures are not answered here, so that must be done before the call.
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (!condition())
        {
            if (clock.Elapsed > TimeSpan.FromSeconds(20)) return false;
            host.Frame();
            // The pause leaves the encoder time to work. Without it the loop would race through
            // frames while nothing was being written.
            Thread.Sleep(2);
        }
        return true;
    }

    /// <summary>
    /// Needs photo mode in its capture view. The picture returned stays in photo mode's hands and
    /// is released when the next one is taken, so a test must not expect to use it after that.
    /// </summary>
    private static Texture TakePicture(HeadlessHost host, ScreenshotManager photo)
    {
        var shutter = Find<Button>(photo, "TakeScreenshotButton");
        host.Press(Centre(shutter));
        // Captures are answered after the press, after the release and after one more frame, so a
        // request made at any of these steps is not left waiting.
        DrawCaptures(host);
        host.Release(Centre(shutter));
        DrawCaptures(host);
        Frames(host, 1);
        // Checked before the longer wait, because the flash fades while frames run.
        Assert.True(photo.ScreenshotWhiteFlash!.Color.A > 0.9f, "no white flash");
        Assert.True(RunUntilWritten(host, () => photo.PostSSGroup!.ActiveSelf));
        // The save and share buttons come in once the flash has gone.
        Assert.Equal(0f, photo.ScreenshotShareCanvasGroup!.Alpha);
        Assert.True(host.RunUntil(() => photo.ScreenshotShareCanvasGroup.Alpha == 1f, 120));
        return photo.Picture!;
    }

    [Fact]
    public void A_saved_picture_is_a_png_of_the_window_s_size_in_the_album_and_each_new_picture_lets_the_last_one_go()
    {
        var (host, photo) = OpenPhotoMode();
        using var _ = host;
        using var folder = new TempFolder();
        // Put in place after photo mode has opened, so the album has to be looked up when a
        // picture is saved.
        var album = new FolderPhotoAlbum(folder.Path, host.Runtime.Log);
        host.Runtime.Photos = album;

        var first = TakePicture(host, photo);
        Assert.Equal((540, 960), (first.Width, first.Height));
        // 540 by 960 is 518,400 pixels, few enough for the picture itself to be shown without a
        // smaller copy.
        Assert.Same(first, photo.PhotoSource!.Texture);
        Assert.False(photo.TakeSSGroup!.ActiveSelf);
        Assert.Equal(0f, photo.ScreenshotWhiteFlash!.Color.A); // the flash has faded

        TapButton(host, photo, "SaveButton");
        // Waits until no save is pending as well as for the path, so the file is complete before
        // it is read.
        Assert.True(RunUntilWritten(host, () => photo.PendingSaves == 0 && photo.SavedPath is not null));
        var saved = Directory.GetFiles(Path.Combine(folder.Path, ScreenshotManager.AlbumName), "*.png");
        Assert.Single(saved);
        Assert.Equal(photo.SavedPath, saved[0]);
        var png = PngPicture.Read(saved[0]);
        Assert.Equal((540, 960), (png.Width, png.Height));
        Assert.Equal((Sky.R, Sky.G, Sky.B, (byte)255), png[270, 10]);   // the top of the file is the top of the screen
        Assert.Equal((Land.R, Land.G, Land.B, (byte)255), png[270, 950]);
        // The success mark shows, then goes.
        Assert.True(host.RunUntil(() => photo.PhotoSaveSuccess!.Color.A > 0.99f, 60));
        Assert.True(host.RunUntil(() => photo.PhotoSaveSuccess!.Color.A < 0.01f, 90));

        // Back to the capture view and a second picture: the first is let go.
        TapButton(host, photo, "BackScreenshotScreenButton");
        Assert.True(photo.TakeSSGroup.ActiveSelf);
        var second = TakePicture(host, photo);
        Assert.NotSame(first, second);
        Assert.True(first.IsReleased);
        // The pixel array is dropped along with the texture. Otherwise each picture taken in a
        // session would stay in memory.
        Assert.Null(first.Pixels);
        Assert.False(second.IsReleased);
        Assert.Same(second, photo.PhotoSource.Texture);

        // Sharing saves the new picture once and offers that file.
        TapButton(host, photo, "ShareButton");
        Assert.True(RunUntilWritten(host, () => album.Shared.Count == 1));
        Assert.Equal(2, Directory.GetFiles(Path.Combine(folder.Path, ScreenshotManager.AlbumName), "*.png").Length);
        Assert.Equal(photo.SavedPath, album.Shared[0]);
        // Sharing the same picture again must offer the file already written. The count of shares
        // goes to 2 while the album still holds 2 files, one for each picture.
        TapButton(host, photo, "ShareButton");
        Assert.True(RunUntilWritten(host, () => album.Shared.Count == 2));
        Assert.Equal(2, Directory.GetFiles(Path.Combine(folder.Path, ScreenshotManager.AlbumName), "*.png").Length);
    }

    [Fact]
    public void A_large_picture_is_shown_from_a_copy_half_its_size_and_saved_whole()
    {
        var (host, photo) = OpenPhotoMode(1080, 1920);
        using var _ = host;
        using var folder = new TempFolder();
        host.Runtime.Photos = new FolderPhotoAlbum(folder.Path, host.Runtime.Log);

        var first = TakePicture(host, photo);
        var preview = photo.Preview!;
        Assert.Equal((1080, 1920), (first.Width, first.Height));
        // 1080 by 1920 is 2,073,600 pixels, over a million, so each side is divided by 2, which
        // leaves 518,400. At 2160 by 3840 a factor of 2 would still leave 2,073,600, so that size
        // takes 3.
        Assert.Equal((540, 960), (preview.Width, preview.Height));
        Assert.Same(preview, photo.PhotoSource!.Texture);
        // The preview's rows count from the bottom, so row 900 is sky and row 10 is land.
        Assert.Equal(Sky, Rgb(preview.GetPixel(270, 900)));
        Assert.Equal(Land, Rgb(preview.GetPixel(270, 10)));

        TapButton(host, photo, "SaveButton");
        Assert.True(RunUntilWritten(host, () => photo.SavedPath is not null));
        var png = PngPicture.Read(photo.SavedPath!);
        Assert.Equal((1080, 1920), (png.Width, png.Height));

        TapButton(host, photo, "BackScreenshotScreenButton");
        TakePicture(host, photo);
        // The preview is a second texture beside the full picture, and both have to be let go when
        // the next picture replaces them.
        Assert.True(preview.IsReleased);
        Assert.True(first.IsReleased);
    }

    /// <summary>
    /// Turns a colour back into bytes so that it can be compared with Sky and Land. Alpha is left
    /// out.
    /// </summary>
    private static (byte R, byte G, byte B) Rgb(Color c) => (Color.ToByte(c.R), Color.ToByte(c.G), Color.ToByte(c.B));

    // A picture's size, and how much its preview is shrunk.
    [Theory]
    [InlineData(540, 960, 1)]
    [InlineData(1000, 1000, 1)]
    [InlineData(1001, 1000, 2)]
    [InlineData(1080, 1920, 2)]
    [InlineData(2160, 3840, 3)]
    public void Pictures_of_more_than_a_million_pixels_are_shown_from_a_copy_shrunk_by_whole_steps(int width, int height, int factor) =>
        Assert.Equal(factor, ScreenshotManager.PreviewFactor(width, height));

    [Fact]
    public void A_shrunk_copy_takes_the_mean_of_each_block()
    {
        // Two blocks of 2 x 2 side by side, rows from the bottom.
        byte[] rgba =
        [
            0, 0, 0, 255,  100, 0, 0, 255,    10, 20, 30, 255,  10, 20, 30, 255,
            200, 0, 0, 255,  100, 40, 0, 255,  10, 20, 30, 255,  50, 60, 70, 255,
        ];
        // In the first block the reds 0, 100, 200 and 100 add up to 400, which gives 100, and the
        // greens give 40 / 4 = 10. In the second, 10, 10, 10 and 50 give 20. Averaging along one
        // row only would make the first red 50.
        Assert.Equal(new byte[] { 100, 10, 0, 255, 20, 30, 40, 255 }, ScreenshotManager.Shrink(rgba, 4, 2, 2));
    }

    [Fact]
    public void Without_a_main_camera_the_capture_is_called_off()
    {
        var (host, photo) = OpenPhotoMode();
        using var _ = host;
        // Clearing the remembered camera is not enough, as another could be looked up in its
        // place. So the active cameras are switched off as well.
        photo._camera = null;
        var cameras = new List<Camera>();
        host.Runtime.Objects.FindAll(cameras, includeInactive: false);
        foreach (var camera in cameras) camera.Enabled = false;

        photo.Screenshot();
        // Runs on with captures being answered, so a picture that was still under way would have
        // arrived by the time of the checks.
        Frames(host, 3);

        Assert.Contains(host.Runtime.Log.Entries, static e => e.Level == LogLevel.Error && e.Message == "Camera somehow null? Cancelling screenshot");
        Assert.False(photo.PostSSGroup!.ActiveSelf);
        Assert.Null(photo.Picture);
    }

    [Fact]
    public void Dragging_and_zooming_in_photo_mode_allocate_nothing_once_warm()
    {
        var (host, photo) = OpenPhotoMode();
        using var _ = host;
        // A first drag gets one-time costs out of the way, such as compiling methods on first use
        // and growing buffers, so the measured frames show just the steady cost.
        host.Drag(host.ScreenPoint(0.5f, 0.5f), host.ScreenPoint(0.4f, 0.6f), 10);
        BoardKit.Settle(host);
        var from = host.ScreenPoint(0.4f, 0.6f);
        host.Press(from);
        var allocating = new List<long>();
        for (var i = 1; i <= 30; i++)
        {
            host.Runtime.Input.QueuePointerMove(Vector2.Lerp(from, host.ScreenPoint(0.6f, 0.4f), i / 30f));
            // The wheel turns one way and then the other, so every measured frame both pans and
            // zooms without the zoom wandering off to its limit.
            host.Runtime.Input.QueueWheel(i % 2 == 0 ? 1f : -1f);
            // Read after the input is queued, so only the frame itself is measured. The counter is
            // for this thread alone, so work on other threads does not disturb it.
            var before = GC.GetAllocatedBytesForCurrentThread();
            host.Frame();
            var allocated = GC.GetAllocatedBytesForCurrentThread() - before;
            // Amounts are collected and not asserted on the spot, so a failure lists how many
            // frames allocated and how much. Adding to the list happens after the measurement.
            if (allocated != 0) allocating.Add(allocated);
        }
        // Makes sure the frames measured were photo mode's own. Had it closed on the way, the
        // empty list would prove nothing.
        Assert.True(photo.IsOpen);
        Assert.Empty(allocating);
    }
}
