using System.Numerics;

namespace RailPark.Engine.Tweening;

/// <summary>The tween calls of the running context (<see cref="EngineContext.Current"/>).</summary>
public static class Tweens
{
    private static TweenSystem System => EngineContext.Current.Tweens;

    /// <inheritdoc cref="TweenSystem.To(Func{float}, Action{float}, float, float)"/>
    public static Tween To(Func<float> getter, Action<float> setter, float end, float seconds) =>
        System.To(getter, setter, end, seconds);

    /// <inheritdoc cref="TweenSystem.To(Func{Vector3}, Action{Vector3}, Vector3, float)"/>
    public static Tween To(Func<Vector3> getter, Action<Vector3> setter, Vector3 end, float seconds) =>
        System.To(getter, setter, end, seconds);

    /// <inheritdoc cref="TweenSystem.DelayedCall"/>
    public static Tween DelayedCall(float seconds, Action action, bool realTime = false) =>
        System.DelayedCall(seconds, action, realTime);

    /// <inheritdoc cref="TweenSystem.Kill"/>
    public static int Kill(object? idOrTarget, bool complete = false) => System.Kill(idOrTarget, complete);

    /// <inheritdoc cref="TweenSystem.KillAll"/>
    public static int KillAll(bool complete = false) => System.KillAll(complete);

    /// <inheritdoc cref="TweenSystem.IsTweening"/>
    public static bool IsTweening(object? idOrTarget) => System.IsTweening(idOrTarget);
}
