using System.Numerics;
using RailPark.Engine.Core;

namespace RailPark.Engine.Tweening;

/// <summary>What a tween drives.</summary>
internal enum TweenKind
{
    Move,
    LocalMove,
    LocalMoveX,
    LocalMoveY,
    LocalMoveZ,
    Rotate,
    LocalRotate,
    Scale,
    Float,
    Vector,
    Call,
}

/// <summary>
/// The running state of one tween. Cores are pooled by <see cref="TweenSystem"/>; the user only ever
/// holds the <see cref="Tween"/> handle, which lets go of its core the moment the tween ends, so a
/// recycled core is never reachable from an old handle.
/// </summary>
internal sealed class TweenCore
{
    /// <summary>Time slack when comparing elapsed time with a delay or a duration, in seconds.</summary>
    private const double Slack = 1e-5;

    public Tween? Handle;
    public TweenKind Kind;
    public Transform? Transform;
    public object? Target;
    public object? Id;
    public Func<float>? FloatGetter;
    public Action<float>? FloatSetter;
    public Func<Vector3>? VectorGetter;
    public Action<Vector3>? VectorSetter;
    public Action? OnComplete;
    public Action? OnUpdate;

    /// <summary>The end value as given: absolute, or an offset from the start when relative.</summary>
    public Vector3 EndValue;
    public float Duration;
    public float Delay;
    public Ease Ease;
    public int Loops = 1;
    public LoopType LoopType;
    public bool Relative;
    public bool RealTime;
    public bool Paused;

    public bool Started;
    public bool Ended;

    private Vector3 from;
    private Vector3 to;
    private Quaternion fromRotation;
    private Quaternion toRotation;
    private Vector3 turnAxis;
    private float turnAngle;
    private double delayElapsed;
    private double position;
    private int loopsDone;

    /// <summary>Eased progress at the end of the last cycle: a yoyo with an even cycle count ends where it began.</summary>
    private float FinalProgress => LoopType == LoopType.Yoyo && Loops > 0 && Loops % 2 == 0 ? 0f : 1f;

    /// <summary>Whether the object the tween works on is gone; such a tween ends without touching it.</summary>
    public bool TargetIsDead()
    {
        if (Transform is not null && Transform.GameObject.IsDestroyed)
        {
            return true;
        }

        return Target switch
        {
            Component c => !c.IsAlive,
            GameObject g => g.IsDestroyed,
            Transform t => t.GameObject.IsDestroyed,
            _ => false,
        };
    }

    public bool Matches(object key) =>
        Equals(Id, key) || ReferenceEquals(Target, key) || (Transform is not null && (ReferenceEquals(Transform, key) || ReferenceEquals(Transform.GameObject, key)));

    /// <summary>An endless loop (a pulse, a wobble): it adds life to a screen but does not keep a resting window awake.</summary>
    public bool IsAmbient => Loops < 0;

    /// <summary>Seconds of the tween's own clock until it next changes something: 0 while it runs, what is left of its delay before it starts.</summary>
    public double SecondsUntilDue() => Ended || Paused ? double.PositiveInfinity : Started ? 0.0 : Math.Max(0.0, Delay - delayElapsed);

    /// <summary>Advances the tween by <paramref name="dt"/> seconds of its clock and applies the value.</summary>
    public void Step(float dt)
    {
        if (Ended || Paused)
        {
            return;
        }

        if (TargetIsDead())
        {
            End(completed: false);
            return;
        }

        double time = Math.Max(0f, dt);
        if (!Started)
        {
            delayElapsed += time;
            if (delayElapsed < Delay - Slack)
            {
                return;
            }

            // The part of the frame past the delay already counts towards the tween.
            time = Math.Max(0.0, delayElapsed - Delay);
            Begin();
        }

        position += time;
        if (Duration <= Slack)
        {
            if (Loops < 0)
            {
                Apply(1f);
                OnUpdate?.Invoke();
                return;
            }

            Finish();
            return;
        }

        while (position >= Duration - Slack)
        {
            if (Loops >= 0 && loopsDone + 1 >= Loops)
            {
                Finish();
                return;
            }

            loopsDone++;
            position = Math.Max(0.0, position - Duration);
        }

        var t = (float)(position / Duration);
        var forward = LoopType == LoopType.Restart || loopsDone % 2 == 0;
        Apply(Easing.Evaluate(Ease, forward ? t : 1f - t));
        OnUpdate?.Invoke();
    }

    /// <summary>Ends the tween now; when completing, it first jumps to its final value and reports completion.</summary>
    public void Kill(bool complete)
    {
        if (Ended)
        {
            return;
        }

        if (!complete || TargetIsDead())
        {
            End(completed: false);
            return;
        }

        if (!Started)
        {
            Begin();
        }

        Apply(Loops < 0 ? 1f : FinalProgress);
        var callback = OnComplete;
        End(completed: true);
        callback?.Invoke();
    }

    /// <summary>Clears every reference so a pooled core keeps nothing alive.</summary>
    public void Reset()
    {
        Handle = null;
        Transform = null;
        Target = null;
        Id = null;
        FloatGetter = null;
        FloatSetter = null;
        VectorGetter = null;
        VectorSetter = null;
        OnComplete = null;
        OnUpdate = null;
        EndValue = default;
        Duration = 0f;
        Delay = 0f;
        Ease = Ease.Linear;
        Loops = 1;
        LoopType = LoopType.Restart;
        Relative = false;
        RealTime = false;
        Paused = false;
        Started = false;
        Ended = false;
        from = default;
        to = default;
        fromRotation = Quaternion.Identity;
        toRotation = Quaternion.Identity;
        turnAxis = default;
        turnAngle = 0f;
        delayElapsed = 0.0;
        position = 0.0;
        loopsDone = 0;
    }

    private void Finish()
    {
        Apply(FinalProgress);
        OnUpdate?.Invoke();
        if (Ended)
        {
            // The update callback killed it.
            return;
        }

        var callback = OnComplete;
        End(completed: true);
        callback?.Invoke();
    }

    private void End(bool completed)
    {
        Ended = true;
        if (Handle is { } h)
        {
            h.Detach(completed);
        }
    }

    /// <summary>The start of the tween proper (after its delay): the start value is read now.</summary>
    private void Begin()
    {
        Started = true;
        switch (Kind)
        {
            case TweenKind.Move:
                CaptureVector(Transform!.Position);
                break;
            case TweenKind.LocalMove:
                CaptureVector(Transform!.LocalPosition);
                break;
            case TweenKind.LocalMoveX:
                CaptureVector(new Vector3(Transform!.LocalPosition.X, 0f, 0f));
                break;
            case TweenKind.LocalMoveY:
                CaptureVector(new Vector3(Transform!.LocalPosition.Y, 0f, 0f));
                break;
            case TweenKind.LocalMoveZ:
                CaptureVector(new Vector3(Transform!.LocalPosition.Z, 0f, 0f));
                break;
            case TweenKind.Rotate:
                CaptureRotation(Transform!.Rotation);
                break;
            case TweenKind.LocalRotate:
                CaptureRotation(Transform!.LocalRotation);
                break;
            case TweenKind.Scale:
                CaptureVector(Transform!.LocalScale);
                break;
            case TweenKind.Float:
                CaptureVector(new Vector3(FloatGetter!(), 0f, 0f));
                break;
            case TweenKind.Vector:
                CaptureVector(VectorGetter!());
                break;
            case TweenKind.Call:
                break;
        }
    }

    private void CaptureVector(Vector3 start)
    {
        from = start;
        to = Relative ? start + EndValue : EndValue;
    }

    private void CaptureRotation(Quaternion start)
    {
        fromRotation = start;
        if (Relative)
        {
            return;
        }

        toRotation = MathUtil.Euler(EndValue);

        // The turn that takes the start to the end in the start's own frame, the short way round.
        var delta = Quaternion.Normalize(Quaternion.Conjugate(start) * toRotation);
        if (delta.W < 0f)
        {
            delta = Quaternion.Negate(delta);
        }

        var half = MathF.Acos(Math.Clamp(delta.W, -1f, 1f));
        var sin = MathF.Sin(half);
        if (sin < 1e-6f)
        {
            turnAngle = 0f;
            turnAxis = Vector3.UnitY;
        }
        else
        {
            turnAngle = 2f * half;
            turnAxis = new Vector3(delta.X, delta.Y, delta.Z) / sin;
        }
    }

    private Quaternion RotationAt(float e)
    {
        if (Relative)
        {
            // A relative turn goes all the way round: +360 about y spins once.
            return e == 0f ? fromRotation : fromRotation * MathUtil.Euler(EndValue * e);
        }

        if (e == 1f)
        {
            return toRotation;
        }

        return e == 0f || turnAngle == 0f ? fromRotation : fromRotation * Quaternion.CreateFromAxisAngle(turnAxis, turnAngle * e);
    }

    private static float Lerp(float a, float b, float e) => e == 1f ? b : a + ((b - a) * e);

    private static Vector3 Lerp(Vector3 a, Vector3 b, float e) => e == 1f ? b : a + ((b - a) * e);

    private void Apply(float e)
    {
        var tr = Transform;
        switch (Kind)
        {
            case TweenKind.Move:
                tr!.Position = Lerp(from, to, e);
                break;
            case TweenKind.LocalMove:
                tr!.LocalPosition = Lerp(from, to, e);
                break;
            case TweenKind.LocalMoveX:
                tr!.LocalPosition = tr.LocalPosition with { X = Lerp(from.X, to.X, e) };
                break;
            case TweenKind.LocalMoveY:
                tr!.LocalPosition = tr.LocalPosition with { Y = Lerp(from.X, to.X, e) };
                break;
            case TweenKind.LocalMoveZ:
                tr!.LocalPosition = tr.LocalPosition with { Z = Lerp(from.X, to.X, e) };
                break;
            case TweenKind.Rotate:
                tr!.Rotation = RotationAt(e);
                break;
            case TweenKind.LocalRotate:
                tr!.LocalRotation = RotationAt(e);
                break;
            case TweenKind.Scale:
                tr!.LocalScale = Lerp(from, to, e);
                break;
            case TweenKind.Float:
                FloatSetter!(Lerp(from.X, to.X, e));
                break;
            case TweenKind.Vector:
                VectorSetter!(Lerp(from, to, e));
                break;
            case TweenKind.Call:
                break;
        }
    }
}
