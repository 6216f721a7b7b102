using System.Numerics;
using RailPark.Engine.Core;

namespace RailPark.Engine.Tweening;

/// <summary>What a <see cref="TweenStep"/> drives on its object.</summary>
public enum TweenStepKind
{
    Move,
    LocalMove,
    LocalRotate,
    Scale,
}

/// <summary>One tween of a <see cref="TweenAnimation"/>, as set up in the scene.</summary>
[Serializable]
public sealed class TweenStep
{
    public TweenStepKind Kind;

    /// <summary>Position, Euler angles in degrees, or scale; an offset from the start when <see cref="Relative"/>.</summary>
    public Vector3 EndValue;

    public float Duration = 1f;

    public Ease Ease;

    public float Delay;

    /// <summary>Cycles in all; -1 loops without end.</summary>
    public int Loops = 1;

    public LoopType LoopType;

    public bool Relative;

    /// <summary>Runs on real time, ignoring the time scale.</summary>
    public bool RealTime;
}

/// <summary>
/// A scene-configured animation of its own object: its steps run side by side, each with its own delay
/// (chain steps by delaying the later ones). The start pose is the object's local placement when the
/// animation first starts; <see cref="Restart"/> returns there and plays again.
/// <para>
/// With <see cref="PlayOnEnable"/> (the default) the animation restarts each time the component is
/// enabled. Disabling pauses it; without <see cref="PlayOnEnable"/> it resumes on the next enable if it
/// was playing.
/// </para>
/// </summary>
public sealed class TweenAnimation : Behaviour
{
    public List<TweenStep> Steps = [];

    public bool PlayOnEnable = true;

    private Tween?[]? running;
    private bool hasPose;
    private Vector3 poseLocalPosition;
    private Quaternion poseLocalRotation = Quaternion.Identity;
    private Vector3 poseLocalScale = Vector3.One;
    private bool resumeOnEnable;

    /// <summary>Some step is running and not paused.</summary>
    public bool IsPlaying
    {
        get
        {
            if (running is null)
            {
                return false;
            }

            foreach (var t in running)
            {
                if (t is { IsPlaying: true })
                {
                    return true;
                }
            }

            return false;
        }
    }

    /// <summary>
    /// Resumes a paused animation. One that has not started yet starts; one that has run to its end
    /// plays again from its start pose.
    /// </summary>
    public void Play()
    {
        if (!AnyActive())
        {
            Restart();
            return;
        }

        foreach (var t in running!)
        {
            t?.Play();
        }
    }

    /// <summary>Holds every step where it is.</summary>
    public void Pause()
    {
        if (running is null)
        {
            return;
        }

        foreach (var t in running)
        {
            t?.Pause();
        }
    }

    /// <summary>Stops the steps, puts the object back in its start pose and plays from the beginning.</summary>
    public void Restart()
    {
        KillSteps();
        if (hasPose)
        {
            Transform.LocalPosition = poseLocalPosition;
            Transform.LocalRotation = poseLocalRotation;
            Transform.LocalScale = poseLocalScale;
        }
        else
        {
            hasPose = true;
            poseLocalPosition = Transform.LocalPosition;
            poseLocalRotation = Transform.LocalRotation;
            poseLocalScale = Transform.LocalScale;
        }

        running = new Tween?[Steps.Count];
        for (var i = 0; i < Steps.Count; i++)
        {
            running[i] = Begin(Steps[i]);
        }
    }

    protected override void OnEnable()
    {
        if (PlayOnEnable)
        {
            Restart();
        }
        else if (resumeOnEnable)
        {
            Play();
        }

        resumeOnEnable = false;
    }

    protected override void OnDisable()
    {
        resumeOnEnable = IsPlaying;
        Pause();
    }

    protected override void OnDestroy() => KillSteps();

    protected override void OnCloned()
    {
        running = null;
        hasPose = false;
        resumeOnEnable = false;
    }

    private Tween? Begin(TweenStep step)
    {
        if (step is null)
        {
            return null;
        }

        var t = step.Kind switch
        {
            TweenStepKind.Move => Transform.TweenMove(step.EndValue, step.Duration),
            TweenStepKind.LocalMove => Transform.TweenLocalMove(step.EndValue, step.Duration),
            TweenStepKind.LocalRotate => Transform.TweenLocalRotate(step.EndValue, step.Duration),
            _ => Transform.TweenScale(step.EndValue, step.Duration),
        };
        return t.SetEase(step.Ease)
            .SetDelay(step.Delay)
            .SetLoops(step.Loops, step.LoopType)
            .SetRelative(step.Relative)
            .SetUpdate(step.RealTime)
            .SetTarget(this);
    }

    private bool AnyActive()
    {
        if (running is null)
        {
            return false;
        }

        foreach (var t in running)
        {
            if (t is { IsActive: true })
            {
                return true;
            }
        }

        return false;
    }

    private void KillSteps()
    {
        if (running is null)
        {
            return;
        }

        foreach (var t in running)
        {
            t?.Kill();
        }

        running = null;
    }
}
