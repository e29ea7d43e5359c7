using System.Numerics;
using Pebbleworth.Engine;

namespace GameUI
{
    /// <summary>
    /// Frames the gallery's stage in the window its menu leaves free: under the name plate, over the panel and
    /// inside the screen's width. It slides the gallery's camera along its own view (its angle and lens stay) and
    /// up or down, so that the room every model of the gallery takes as it turns on the stage — a cylinder about
    /// the stage's axis, as tall as the tallest animal and as wide as the longest — fills that window as far as it
    /// can, in its middle. It frames again when the window changes size.
    /// </summary>
    public sealed class GalleryFraming : Component
    {
        /// <summary>Points around each ring of the cylinder that are tried against the window.</summary>
        private const int RingPoints = 16;

        /// <summary>The share of the screen's height kept clear above and below the animals, and of its width at the sides.</summary>
        public float Margin = 0.025f;

        public VirtualCamera? Camera;

        /// <summary>Where the models stand: they turn about its up axis.</summary>
        public Transform? Stage;

        private RectTransform? _over;
        private RectTransform? _under;
        private Vector2 _extent;
        private int _framedWidth;
        private int _framedHeight;

        /// <summary>The viewport's height fractions of the window: its bottom and its top.</summary>
        public Vector2 Window { get; private set; }

        /// <summary>
        /// Frames the stage between the bottom of <paramref name="over"/> and the top of <paramref name="under"/>, for
        /// models that reach <paramref name="extent"/>.X from the stage's axis and <paramref name="extent"/>.Y above it,
        /// in the stage's own units.
        /// </summary>
        public void Frame(RectTransform? over, RectTransform? under, Vector2 extent)
        {
            _over = over;
            _under = under;
            _extent = extent;
            Frame();
        }

        // Only a change of the window's size frames the stage again: between changes the framing waits off the
        // update walk, and the window wakes it.
        private Action? _wake;
        private PlatformInfo? _platform;

        protected override void Awake()
        {
            _wake = WakeUpdates;
            _platform = GameObject.Runtime.Platform;
            _platform.ScreenChanged += _wake;
        }

        protected override void OnDestroy()
        {
            if (_platform is not null) _platform.ScreenChanged -= _wake;
        }

        protected override void LateUpdate()
        {
            var platform = GameObject.Runtime.Platform;
            if (_framedWidth != 0 && (platform.ScreenWidth != _framedWidth || platform.ScreenHeight != _framedHeight)) Frame();
            SleepUpdates();
        }

        private void Frame()
        {
            var platform = GameObject.Runtime.Platform;
            _framedWidth = platform.ScreenWidth;
            _framedHeight = platform.ScreenHeight;
            if (Camera is null || Stage is null || _extent.Y <= 0f || _framedWidth <= 0 || _framedHeight <= 0) return;

            var height = (float)_framedHeight;
            var top = _over.IsAlive() ? _over!.GetScreenRect().YMin / height : 1f;
            var bottom = _under.IsAlive() ? _under!.GetScreenRect().YMax / height : 0f;
            if (top - bottom < 4f * Margin)
            {
                // No window to speak of: keep the authored placement.
                Window = new Vector2(bottom, top);
                return;
            }
            Window = new Vector2(bottom + Margin, top - Margin);

            var view = new View(Camera.Transform.Rotation, Camera.Lens.FieldOfView, _framedWidth / height);
            var scale = Stage.LossyScale.Y;
            var centre = Stage.Position;
            var radius = _extent.X * scale;
            var tall = _extent.Y * scale;

            // Nearer frames larger: the nearest distance at which the room still fits, each distance tried with
            // the camera's height that puts the room in the middle of the window.
            float near = 0.5f, far = 200f, lift = 0f;
            if (!Fits(view, centre, radius, tall, far, out lift)) return;
            for (var i = 0; i < 40; i++)
            {
                var d = 0.5f * (near + far);
                if (Fits(view, centre, radius, tall, d, out var h))
                {
                    far = d;
                    lift = h;
                }
                else near = d;
            }
            Camera.Transform.Position = centre + new Vector3(0f, lift, 0f) - far * view.Forward;
        }

        /// <summary>Whether the room fits the window from <paramref name="distance"/> along the view, with the
        /// camera looking at the point <paramref name="lift"/> up the stage's axis that centres it.</summary>
        private bool Fits(in View view, Vector3 centre, float radius, float tall, float distance, out float lift)
        {
            var middle = 0.5f * (Window.X + Window.Y);
            // The room's middle on screen falls as the camera rises.
            float low = -4f * tall - distance, high = 4f * tall + distance;
            lift = 0f;
            for (var i = 0; i < 40; i++)
            {
                lift = 0.5f * (low + high);
                var span = Project(view, centre, radius, tall, centre + new Vector3(0f, lift, 0f) - distance * view.Forward);
                if (float.IsNaN(span.X)) low = lift;
                else if (0.5f * (span.Z + span.W) > middle) low = lift;
                else high = lift;
            }
            var fit = Project(view, centre, radius, tall, centre + new Vector3(0f, lift, 0f) - distance * view.Forward);
            return !float.IsNaN(fit.X) && fit.Z >= Window.X && fit.W <= Window.Y && fit.X >= Margin && fit.Y <= 1f - Margin;
        }

        /// <summary>The room's extent in the viewport seen from <paramref name="eye"/>: (left, right, bottom, top);
        /// NaN when part of it lies behind the camera.</summary>
        private static Vector4 Project(in View view, Vector3 centre, float radius, float tall, Vector3 eye)
        {
            float left = float.MaxValue, right = float.MinValue, bottom = float.MaxValue, top = float.MinValue;
            for (var ring = 0; ring < 2; ring++)
            {
                var y = ring * tall;
                for (var i = 0; i < RingPoints; i++)
                {
                    var a = i * MathF.Tau / RingPoints;
                    var q = centre + new Vector3(radius * MathF.Cos(a), y, radius * MathF.Sin(a)) - eye;
                    var depth = Vector3.Dot(q, view.Forward);
                    if (depth <= 0.01f) return new Vector4(float.NaN);
                    var u = 0.5f + Vector3.Dot(q, view.Right) / (depth * view.HalfWidth * 2f);
                    var v = 0.5f + Vector3.Dot(q, view.Up) / (depth * view.HalfHeight * 2f);
                    left = MathF.Min(left, u);
                    right = MathF.Max(right, u);
                    bottom = MathF.Min(bottom, v);
                    top = MathF.Max(top, v);
                }
            }
            return new Vector4(left, right, bottom, top);
        }

        /// <summary>The camera's axes and the half extents of its view at unit distance.</summary>
        private readonly struct View
        {
            public readonly Vector3 Forward, Up, Right;
            public readonly float HalfHeight, HalfWidth;

            public View(Quaternion rotation, float verticalDegrees, float aspect)
            {
                Forward = Vector3.Transform(Vector3.UnitZ, rotation);
                Up = Vector3.Transform(Vector3.UnitY, rotation);
                Right = Vector3.Transform(Vector3.UnitX, rotation);
                HalfHeight = MathF.Tan(verticalDegrees * MathF.PI / 360f);
                HalfWidth = HalfHeight * aspect;
            }
        }
    }
}
