using System.Numerics;
using Wormline.Framework.Messaging;
using Wormline.Messages;
using Wormline.WormVisuals;
using Wormline.Engine;
using Wormline.Framework.MainCamera;

namespace Wormline.Gameplay;

/// <summary>Turns the finger into the worm's motion: drives the head particle and the rope's rest length,
/// sizes the body mesh, places the eyes and reports progress. The body itself is left to the rope solver.</summary>
public sealed partial class SnakeRunnerController : Behaviour, IWormBody
{
    public const string BlendEyesParameter = "BlendEyes";
    public const string EatTrigger = "Eat";

    public RopeSolver? _solver;
    public Rope? _rope;
    public float _speed = 10f;
    public float _defaultLenght = 1f;
    public float _maxHeight = 3f;
    public RopeCursor? _ropeCursor;
    public RopeMeshRenderer? _renderer;
    public ParticleAttachment? _attachmentEnd;
    public ParticleAttachment? _attachmentStart;
    public Transform? _eyes;
    public float _startSegments = 0.5f;
    public float _lenghtSegments = 1f;
    public float _startLenghtSegments = 0f;
    public float densityTest = 0.5f;
    public float _timeToTear = 2f;
    public Animator? _animatorEyes;
    public List<SceneObject> _normalEyes = new();
    public List<SceneObject> _deadEyes = new();
    public TearMaterialHighlight? _materialHighlight;
    public SceneObject? _tearEffect;
    [NonSerialized] internal Transform? _headFreeze;
    public float _defaultMaxHeight = 3f;
    [NonSerialized] internal bool _isPresed;
    [NonSerialized] internal float _position;
    [NonSerialized] internal float _lenghtReached;
    [NonSerialized] internal bool _isRollback;
    [NonSerialized] internal InputController? _inputController;
    [NonSerialized] internal Transform? _finishZone;
    [NonSerialized] internal Vector3 _startPos;
    /// <summary>Where the level starts, when the worm starts elsewhere (at a checkpoint): progress counts from here.</summary>
    [NonSerialized] Vector3? _levelStart;
    [NonSerialized] public float _streached;
    [NonSerialized] internal Routine? _attacmentEndCorotine;
    [NonSerialized] public bool isTeared;
    /// <summary>What the worm's rules (<see cref="WormRules"/>) carry between frames: the tear timer, the blocked
    /// head's watch, the candy boost left.</summary>
    [NonSerialized] internal WormRulesState _rules;
    [NonSerialized] PathSmoother? _smoother;

    /// <summary>The current world's latest one (each world keeps its own).</summary>
    public static SnakeRunnerController? Instance { get => WorldInstance<SnakeRunnerController>.Get(); internal set => WorldInstance<SnakeRunnerController>.Set(value); }

    public Rope Rope => _rope!;
    public RopeMeshRenderer ropeMeshRenderer => _renderer!;

    // Read-only views for diagnostics and tests.
    public float TearTimer => _rules.TearTimer;
    public bool IsPressed => _isPresed;
    public bool IsRollback => _isRollback;
    public float LateralTarget => _position;
    public float CandyBoostLeft => _rules.BoostLeft;
    public float MaxHeight => _maxHeight;
    public Transform? HeadFreeze => _headFreeze;
    /// <summary>True once the worm has torn (<see cref="isTeared"/> also covers a win, which ends play too).</summary>
    public bool HasTorn => TornBy != TearCause.None;
    /// <summary>What tore the worm, none while whole.</summary>
    public TearCause TornBy { get; private set; }
    /// <summary>Where the rope parted, in world space (set when it tears).</summary>
    public Vector3 TearPoint { get; private set; }

    /// <summary>What the body's generator bends: this worm's renderer and rope while it lives.</summary>
    public WormBodyLink? Body => IsAlive && _renderer is { } renderer ? new WormBodyLink(renderer, _rope) : null;

    protected override void OnEnable()
    {
        Instance = this;
        World.Current?.SetService<IWormBody>(this);
        _defaultMaxHeight = _maxHeight;
        if (_inputController is not null) Subscribe(_inputController);
        if (_headDrive is not null) RegisterHeadDrive();
    }

    protected override void OnDisable()
    {
        UnregisterHeadDrive();
        StopRollBackSteps();
        if (_inputController is null) return;
        _inputController.OnDown -= OnPressed;
        _inputController.OnUp -= OnUp;
        _inputController.OnDrag -= Steer;
    }

    void Subscribe(InputController input)
    {
        input.OnDown -= OnPressed;
        input.OnUp -= OnUp;
        input.OnDrag -= Steer;
        input.OnDown += OnPressed;
        input.OnUp += OnUp;
        input.OnDrag += Steer;
    }

    protected override void Start()
    {
        _ropeCursor!.ChangeLength(_defaultLenght);
        _headFreeze = new SceneObject("HeadFreeze").Transform;
        _inputController = InputController.Instance;
        if (_inputController is not null)
        {
            Subscribe(_inputController);
            // The surface routes pointers before first-frame set-up: a press in the scene's first frame has already
            // been raised, so take it up here rather than make the player press again.
            if (_inputController.IsSwipeActive) OnPressed();
        }
        _finishZone = FinishLevel.Instance?.Transform;
        _startPos = _levelStart ?? HeadPosition;
        SnkeMeshGenerator.Instance?.GenerateParts();
        RegisterHeadDrive();
    }

    protected override void Update()
    {
        var rope = _rope!;
        float dt = Time.DeltaTime;
        float L = rope.CalculateLength();
        var chunks = Smoother?.SmoothChunks;
        if (chunks is not null && chunks.Count > 0) UpdateEyes(chunks[0], L);
        if (isTeared) return;

        float R = rope.RestLength;

        float s = _startSegments + MathF.Max(0f, (1f - 0.3f * L / _maxHeight) * (L - _startLenghtSegments) * _lenghtSegments);
        var generator = SnkeMeshGenerator.Instance;
        if (generator is not null) generator._segmentCount = Mathx.RoundToInt(s);

        float g = Mathx.Clamp01((L - _defaultLenght) / (_maxHeight - _defaultLenght));
        if (_renderer is not null) _renderer.scaleModifiCator = Mathx.Lerp(_renderer.scaleModifiCator, g, 5f * dt);

        var input = new WormRulesInput(_isPresed, _isRollback, L, R, HeadPosition.Z, _maxHeight, _timeToTear);
        var step = WormRules.Step(ref _rules, input, dt);
        if (_isPresed) HeldStep(L, step);
        else ReleasedStep(L);
    }

    void HeldStep(float L, in WormRulesStep step)
    {
        var H = HeadPosition;
        if (step.Strained)
        {
            var haptic = TearHaptic.Instance;
            if (haptic is not null)
            {
                haptic.SetTearing(Strain(L));
                haptic.TriggerHaptic();
            }
            if (step.Tears) Tear();
        }
        float finishZ = _finishZone?.Position.Z ?? _startPos.Z;
        float p = Mathx.Clamp01((H.Z - _startPos.Z) / (finishZ - _startPos.Z));
        Messenger.Send(new StageProgressMessage(p));
        _streached = Mathx.InverseLerp(_defaultLenght, _defaultMaxHeight, L);
        if (H.Z > _lenghtReached) _lenghtReached = H.Z;
    }

    void ReleasedStep(float L)
    {
        var H = HeadPosition;
        var T = TailPosition;
        if (H.Z < T.Z + 0.5f)
        {
            int head = HeadIndex;
            var pos = _solver!.Positions[head];
            _solver.Positions[head] = new Vector4(H.X, H.Y, T.Z + 0.5f, pos.W);
        }
        _streached = Mathx.InverseLerp(_defaultLenght, _defaultMaxHeight, L);
    }

    /// <summary>Strain for the haptics: 0 up to two units past the maximum length, 1 at five.</summary>
    internal float Strain(float length) => Mathx.Clamp01((length - _maxHeight - 2f) / 3f);

    /// <summary>Mean length per element the rope would have at <paramref name="length"/>.</summary>
    /// <summary>How red the worm is drawn for the share <paramref name="strain"/> of its tear timer run, with
    /// <paramref name="left"/> seconds to the tear: red as the strain grows, and through the last second a pulse
    /// between that red and a paler one, five times a second, so that the last moment to let go cannot be missed.</summary>
    public static float WarningShade(float strain, float left)
    {
        if (!(strain > 0f) || left >= LastSecond) return strain;
        float phase = left * WarningPulseHz % 1f;
        float wave = MathF.Abs(2f * phase - 1f);
        return strain * (0.45f + 0.55f * wave);
    }

    public const float LastSecond = 1f;
    public const float WarningPulseHz = 5f;

    public float GetDencity(float length) => length / _rope!.ElementCount;

    public void UpdateEyes(PathChunk frames, float calculatedSize)
    {
        float t = _rules.TearTimer / _timeToTear;
        if (calculatedSize >= _maxHeight)
        {
            float k = 1f - t;
            _animatorEyes?.SetFloat(BlendEyesParameter, 1f - k * k * k);
        }
        _materialHighlight?.SetTearColor(WarningShade(t, _timeToTear - _rules.TearTimer));
        if (_eyes is null || frames.Count < 2) return;
        // Short curves (a fresh or nearly empty rope) look along what they have.
        var f1 = frames[1].Position;
        var f25 = frames[Math.Min(25, frames.Count - 1)].Position;
        _eyes.LocalPosition = f1;
        var d = f1 - f25;
        d.Y = 0f;
        if (d.LengthSquared() > 1e-12f) _eyes.LocalRotation = Mathx.LookRotation(d, Mathx.Up);
    }

    public void OnPressed()
    {
        _isPresed = true;
        if (_attacmentEndCorotine is not null) StopRoutine(_attacmentEndCorotine);
        if (!_isRollback && _attachmentStart is not null) _attachmentStart.Enabled = false;
    }

    public void OnUp()
    {
        if (isTeared) return;
        if (_isPresed) _renderer?.SquashHead();
        _isPresed = false;
        if (!_isRollback) _attacmentEndCorotine = StartRoutine(AttachmentEnd());
    }

    public void AddLenght(float candyLength)
    {
        _maxHeight = _maxHeight + candyLength + 1f;
        float L = _rope!.CalculateLength();
        _renderer?.CandyEated(L / _defaultMaxHeight);
        _rules.BoostLeft = 0.5f;
        _animatorEyes?.SetTrigger(EatTrigger);
        HapticWrapper.TriggerLight();
    }

    // ---- rope access ----

    internal PathSmoother? Smoother => _smoother ??= _rope?.GetComponent<PathSmoother>();

    internal int HeadIndex => _rope!.SolverIndices[0];
    internal int TailIndex => _rope!.SolverIndices[^1];

    public Vector3 HeadPosition => ParticlePosition(HeadIndex);
    public Vector3 TailPosition => ParticlePosition(TailIndex);

    Vector3 ParticlePosition(int solverIndex)
    {
        var p = _solver!.Positions[solverIndex];
        return new Vector3(p.X, p.Y, p.Z);
    }

    void SetHeadVelocity(Vector3 v) => _solver!.Velocities[HeadIndex] = new Vector4(v, 0f);
}
