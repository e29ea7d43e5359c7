using System.Numerics;
using Pebbleworth.Engine;

namespace TreeBirb
{
    /// <summary>
    /// The birds that sit on trees, forests and houses. Birds are made in batches of ten from the bird template
    /// and handed to perches; a perch keeps its bird for as long as it lives.
    /// </summary>
    public sealed class BirbPool : Component
    {
        public const string TemplatePath = "Templates/Birb";
        public const int BatchSize = 10;

        private static BirbPool? _instance;
        private static readonly Stack<Birb> _birbStack = new();

        /// <summary>Birds made so far by this pool (every batch counts ten).</summary>
        public int BirdsMade { get; private set; }

        /// <summary>Birds waiting in the pool.</summary>
        public static int Waiting => _birbStack.Count;

        /// <summary>The pool of this game: the one recorded, else the first in the scene, else a new one.</summary>
        public static BirbPool Instance
        {
            get
            {
                var runtime = EngineRuntime.Current;
                if (_instance.IsAlive() && ReferenceEquals(_instance!.GameObject.Runtime, runtime)) return _instance;
                var found = runtime.Objects.FindFirst<BirbPool>();
                if (found is not null)
                {
                    _instance = found;
                    return found;
                }
                var go = new GameObject("_BirbPool");
                _instance = go.AddComponent<BirbPool>();
                return _instance;
            }
        }

        protected override void Awake()
        {
            _instance = this;
            // Birds made before the pool came up (by another game in this process) are not ours.
            _birbStack.Clear();
            MakeBirbs();
        }

        protected override void OnDestroy()
        {
            _birbStack.Clear();
            if (_instance == this) _instance = null;
        }

        /// <summary>A bird for a perch: the top of the stack, after ten more are made when it is empty.</summary>
        public Birb? BirbPlease()
        {
            if (_birbStack.Count == 0) MakeBirbs();
            return _birbStack.Count == 0 ? null : _birbStack.Pop();
        }

        /// <summary>Puts a bird back into the pool, hidden.</summary>
        public void BirbReturn(Birb birb)
        {
            birb.Transform.SetParent(Transform, false);
            birb.GameObject.SetActive(false);
            _birbStack.Push(birb);
        }

        private void MakeBirbs()
        {
            var templates = EngineRuntime.Current.Templates;
            for (var i = 0; i < BatchSize; i++)
            {
                var go = templates.Instantiate(TemplatePath, Transform, "Birb");
                if (go is null)
                {
                    Log.Warning("No bird template is registered; the trees stay empty");
                    return;
                }
                go.Transform.LocalPosition = Vector3.Zero;
                go.Transform.LocalRotation = Quaternion.Identity;
                go.SetActive(false);
                var birb = go.GetComponent<Birb>();
                if (birb is null) continue;
                BirdsMade++;
                _birbStack.Push(birb);
            }
        }
    }

    /// <summary>
    /// A perched bird's flight: startled, it takes off in a random direction, upward; once far enough from its
    /// tree it turns back, faster and tighter the more squarely it faces the tree, and lands on it.
    /// </summary>
    public sealed class Birb : Component
    {
        public const string FlyingState = "ANIM_Bird_Flying";
        public const string IdleState = "ANIM_Bird_Idle";
        public const string IdleState2 = "ANIM_Bird_Idle2";

        /// <summary>Distance from the tree past which a bird may land again.</summary>
        public const float TakeOffDistance = 0.5f;

        /// <summary>Distance from the tree within which a flying bird lands.</summary>
        public const float LandingDistance = 0.1f;

        private const float Deg2Rad = MathF.PI / 180f;
        private const float Rad2Deg = 180f / MathF.PI;

        public float RandomisedSpeedFactor = 0.2f;
        public float RandomisedRotationFactor = 0.2f;
        public float Speed = 1f;
        public float RotateSpeed = 0.5f;
        public float MaxHeightAngle = -90f;
        public float MinHeightAngle = -10f;
        public bool Move;
        public bool CanLand;
        public Animator? BirdAnimator;
        public float _ranSpeedFactor = 1f;
        public float _ranRotateFactor = 1f;
        public Transform? _myTree;
        public float _angle = 180f;
        public float _speedMax;
        public float _rotateSpeedMax;
        public float _step;
        public Vector3 _targetDir;
        public Vector3 _newFwdDir;
        public Camera? _camera;

        /// <summary>How many times this bird has taken off.</summary>
        public int TakeOffs { get; private set; }

        /// <summary>How many times it has landed.</summary>
        public int Landings { get; private set; }

        /// <summary>Where it landed last, in the world.</summary>
        public Vector3 LastLandingPosition { get; private set; }

        protected override void Awake()
        {
            _myTree = Transform.Parent;
            BirdAnimator = GetComponentInChildren<Animator>(true);
            _wings = BirdAnimator?.GetComponent<BirbWings>();
            _camera = Camera.Main;
        }

        // The wings that show this bird's pose: they rest folded off the update walk while it sits.
        private BirbWings? _wings;

        /// <summary>Takes off from wherever it is: a random heading, a climb between the two height angles, fresh
        /// speed and turning factors. The tree it flies home to is its parent now.</summary>
        public void Startle()
        {
            // A bird is handed from the pool to a perch after it was made: its home is read at every take-off.
            _myTree = Transform.Parent;
            var yaw = LooksRandom.Range(0, 361);
            var pitch = Mathx.Lerp(MinHeightAngle, MaxHeightAngle, LooksRandom.Value);
            // Turn about the vertical, then climb about the bird's own right axis.
            Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, yaw * Deg2Rad) *
                                 Quaternion.CreateFromAxisAngle(Vector3.UnitX, pitch * Deg2Rad);
            _angle = 180f;
            _ranSpeedFactor = Mathx.Lerp(1f - RandomisedSpeedFactor, 1f + RandomisedSpeedFactor, LooksRandom.Value);
            _ranRotateFactor = Mathx.Lerp(1f - RandomisedRotationFactor, 1f + RandomisedRotationFactor, LooksRandom.Value);
            CanLand = false;
            Move = true;
            _settling = false;
            TakeOffs++;
            BirdAnimator?.Play(FlyingState);
            WakeUpdates();
            _wings?.WakeUpdates();
        }

        /// <summary>The forward speed for the current angle to the tree: base speed facing away, three times
        /// base speed facing it.</summary>
        public float CurrentSpeed => Mathx.Lerp(Speed, 3f * Speed, 1f - _angle / 180f) * _ranSpeedFactor;

        /// <summary>The turning speed for the current angle, radians per second.</summary>
        public float CurrentTurnSpeed => Mathx.Lerp(RotateSpeed, 30f * RotateSpeed, 1f - _angle / 180f) * _ranRotateFactor;

        protected override void Update()
        {
            if (_settling && !Move) Settle();
            if (!Move)
            {
                // Sitting on its perch: nothing to do until the next take-off wakes it.
                if (!_settling) SleepUpdates();
                return;
            }
            var tree = _myTree;
            if (!tree.IsAlive())
            {
                Move = false;
                return;
            }
            var home = tree!.Position;
            var position = Transform.Position;
            var distance = Vector3.Distance(position, home);
            if (!CanLand)
            {
                if (distance > TakeOffDistance) CanLand = true;
            }
            else if (distance < LandingDistance)
            {
                Land(home);
                return;
            }

            var dt = Time.DeltaTime;
            _speedMax = CurrentSpeed;
            _rotateSpeedMax = CurrentTurnSpeed;
            var forward = Transform.Forward;
            position += forward * (_speedMax * dt);
            Transform.Position = position;

            _targetDir = home - position;
            if (_targetDir.LengthSquared() < 1e-10f) return;
            _targetDir = Vector3.Normalize(_targetDir);
            _step = _rotateSpeedMax * dt;
            _newFwdDir = RotateTowards(forward, _targetDir, _step);
            Transform.Rotation = EulerMath.LookRotation(_newFwdDir, Vector3.UnitY);
            _angle = AngleDegrees(_targetDir, _newFwdDir);
        }

        private void Land(Vector3 home)
        {
            Move = false;
            Landings++;
            LastLandingPosition = home;
            // The last tenth of a second onto the tree and round to face as the camera does, run by the bird
            // itself so that a landing makes nothing.
            _settleFrom = Transform.Position;
            _settleFromRotation = Transform.Rotation;
            var camera = _camera.IsAlive() ? _camera : _camera = Camera.Main;
            _settleToRotation = camera is not null ? camera.Transform.Rotation : _settleFromRotation;
            _settleTime = 0f;
            _settling = true;
            BirdAnimator?.Play(LooksRandom.Value < 0.5f ? IdleState : IdleState2);
        }

        /// <summary>Seconds a landing takes to settle onto the tree.</summary>
        public const float SettleTime = 0.1f;

        private bool _settling;
        private float _settleTime;
        private Vector3 _settleFrom;
        private Quaternion _settleFromRotation;
        private Quaternion _settleToRotation;

        private void Settle()
        {
            _settleTime += Time.DeltaTime;
            var t = Math.Clamp(_settleTime / SettleTime, 0f, 1f);
            var home = _myTree.IsAlive() ? _myTree!.Position : LastLandingPosition;
            Transform.Position = Vector3.Lerp(_settleFrom, home, t);
            Transform.Rotation = Quaternion.Slerp(_settleFromRotation, _settleToRotation, t);
            if (t >= 1f) _settling = false;
        }

        /// <summary>Turns a unit direction toward another by at most <paramref name="maxRadians"/>.</summary>
        public static Vector3 RotateTowards(Vector3 from, Vector3 to, float maxRadians)
        {
            var dot = Math.Clamp(Vector3.Dot(from, to), -1f, 1f);
            var angle = MathF.Acos(dot);
            if (angle <= maxRadians || angle < 1e-6f) return to;
            var axis = Vector3.Cross(from, to);
            if (axis.LengthSquared() < 1e-10f)
            {
                // Facing straight away: any axis across the heading turns it.
                axis = Vector3.Cross(from, MathF.Abs(from.Y) < 0.9f ? Vector3.UnitY : Vector3.UnitX);
            }
            axis = Vector3.Normalize(axis);
            return Vector3.Normalize(Vector3.Transform(from, Quaternion.CreateFromAxisAngle(axis, maxRadians)));
        }

        public static float AngleDegrees(Vector3 a, Vector3 b) =>
            MathF.Acos(Math.Clamp(Vector3.Dot(Vector3.Normalize(a), Vector3.Normalize(b)), -1f, 1f)) * Rad2Deg;
    }

    /// <summary>A place on a piece where a bird sits. Set up when the piece comes into play: its bird arrives
    /// flying and lands; a touch on the tile startles it.</summary>
    public sealed class BirbPerch : Component
    {
        /// <summary>The bird is on its way or sitting: only a perch set up does anything when startled.</summary>
        public bool IsTreeSetup
        {
            get => _setUp;
            set
            {
                if (_setUp == value) return;
                _setUp = value;
                if (value) Join();
                else Leave();
            }
        }

        public Birb? MyBirb;

        private bool _setUp;

        // Every perch set up, in no order (each knows its place), so a touch looks for perches under the touched
        // tile among these few instead of walking every part of the tile.
        private static readonly List<BirbPerch> SetUpPerches = new();
        private int _setUpAt = -1;

        private void Join()
        {
            _setUpAt = SetUpPerches.Count;
            SetUpPerches.Add(this);
        }

        private void Leave()
        {
            var at = _setUpAt;
            _setUpAt = -1;
            if ((uint)at >= (uint)SetUpPerches.Count || !ReferenceEquals(SetUpPerches[at], this)) return;
            var last = SetUpPerches[^1];
            SetUpPerches[at] = last;
            last._setUpAt = at;
            SetUpPerches.RemoveAt(SetUpPerches.Count - 1);
        }

        protected override void OnDestroy() => IsTreeSetup = false;

        protected override void OnCopied(Component original)
        {
            // The copy is listed only once it is set up itself.
            _setUpAt = -1;
            if (_setUp) Join();
        }

        /// <summary>How many times the bird was startled from this perch.</summary>
        public int Startles { get; private set; }

        protected override void OnEnable() => SetUp();

        protected override void OnDisable()
        {
            IsTreeSetup = false;
            if (MyBirb.IsAlive()) MyBirb!.GameObject.SetActive(false);
        }

        private void SetUp()
        {
            if (IsTreeSetup) return;
            if (!MyBirb.IsAlive()) MyBirb = BirbPool.Instance.BirbPlease();
            var birb = MyBirb;
            if (birb is null) return;
            birb.Transform.SetParent(Transform, false);
            birb.GameObject.SetActive(true);
            var slot = LooksRandom.Range(0, 10);
            birb.Transform.Position = Utils.CirclePos(Transform.Position, 1f, 10, slot, 0);
            birb.Transform.Rotation = Quaternion.Identity;
            birb.Transform.LocalScale = Vector3.Zero;
            _growStart = Transform.LocalScale;
            _growTime = 0f;
            _growing = true;
            WakeUpdates();
            IsTreeSetup = true;
            StartleBirb();
        }

        /// <summary>Seconds the bird and the perch take to grow to full size at set-up.</summary>
        public const float GrowTime = 0.1f;

        private bool _growing;
        private float _growTime;
        private Vector3 _growStart;

        protected override void Update()
        {
            if (!_growing)
            {
                // Grown: nothing to do until it is set up again.
                SleepUpdates();
                return;
            }
            _growTime += Time.DeltaTime;
            var t = Math.Clamp(_growTime / GrowTime, 0f, 1f);
            if (MyBirb.IsAlive()) MyBirb!.Transform.LocalScale = new Vector3(t);
            Transform.LocalScale = Vector3.Lerp(_growStart, Vector3.One, t);
            if (t >= 1f) _growing = false;
        }

        /// <summary>The bird takes off, chirping. A perch that is not set up ignores it.</summary>
        public void StartleBirb()
        {
            if (!IsTreeSetup || !MyBirb.IsAlive()) return;
            Startles++;
            MyBirb!.Startle();
            SoundManager.Instance?.PlaySoundOnce(AudioReferenceFile.Instance.BirbChirp, "sfx", "");
        }

        /// <summary>Puts the bird back on the perch and startles it.</summary>
        public void ForceStartleBirb()
        {
            if (!MyBirb.IsAlive()) return;
            MyBirb!.Transform.Position = Transform.Position;
            StartleBirb();
        }

        /// <summary>Startles every perch among the children of <paramref name="root"/> (a touched tile).</summary>
        public static void StartleAllUnder(GameObject root)
        {
            // Only a perch set up answers a startle, and the walk below reaches one when everything from the root
            // down to it is active and it is the first perch on its object. With more than one under the root the
            // walk itself gives their order.
            var top = root.Transform;
            BirbPerch? only = null;
            for (var i = SetUpPerches.Count - 1; i >= 0; i--)
            {
                var perch = SetUpPerches[i];
                if (!perch.IsAlive())
                {
                    perch.IsTreeSetup = false;
                    continue;
                }
                if (!IsUnder(perch.Transform, top)) continue;
                if (only is not null)
                {
                    StartleUnder(top);
                    return;
                }
                only = perch;
            }
            if (only is not null && only.GameObject.ActiveInHierarchy && ReferenceEquals(only.GameObject.GetComponent<BirbPerch>(), only))
                only.StartleBirb();
        }

        private static bool IsUnder(Transform t, Transform root)
        {
            for (Transform? at = t; at is not null; at = at.Parent)
                if (ReferenceEquals(at, root)) return true;
            return false;
        }

        // A walk by index: a touch makes nothing.
        private static void StartleUnder(Transform t)
        {
            if (!t.GameObject.ActiveInHierarchy) return;
            if (t.GameObject.GetComponent<BirbPerch>() is { } perch) perch.StartleBirb();
            for (var i = 0; i < t.ChildCount; i++) StartleUnder(t.GetChild(i));
        }
    }

    /// <summary>Shows a bird's pose from its animator: two wing poses in turn while flying, wings folded at rest.</summary>
    public sealed class BirbWings : Component
    {
        public Animator? BirdAnimator;
        public MeshRenderer? Body;
        public Mesh? WingsUp;
        public Mesh? WingsDown;
        public Mesh? Folded;

        /// <summary>Seconds per wing beat (one pose to the other).</summary>
        public float BeatTime = 0.09f;

        private float _phase;

        protected override void OnEnable() => _phase = LooksRandom.Value * BeatTime * 2f;

        protected override void Update()
        {
            if (Body is null) return;
            var flying = BirdAnimator is null || BirdAnimator.IsInState(Birb.FlyingState);
            Mesh? pose;
            if (flying)
            {
                _phase += Time.DeltaTime;
                if (_phase >= 2f * BeatTime) _phase -= 2f * BeatTime;
                pose = _phase < BeatTime ? WingsUp : WingsDown;
            }
            else pose = Folded;
            if (pose is not null && !ReferenceEquals(Body.Mesh, pose)) Body.Mesh = pose;
            // Folded at rest: nothing changes until its bird takes off (the only thing that sets it flying),
            // which wakes it.
            if (!flying) SleepUpdates();
        }
    }
}
