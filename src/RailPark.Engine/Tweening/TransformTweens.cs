using System.Numerics;
using RailPark.Engine.Core;

namespace RailPark.Engine.Tweening;

/// <summary>
/// Tweens of a transform, run by the current context. Each ends quietly if the transform's object is
/// destroyed. Start values are read when the tween starts, after its delay.
/// </summary>
public static class TransformTweens
{
    /// <summary>World position to <paramref name="end"/>.</summary>
    public static Tween TweenMove(this Transform transform, Vector3 end, float seconds) =>
        Create(TweenKind.Move, transform, end, seconds);

    /// <summary>Local position to <paramref name="end"/>.</summary>
    public static Tween TweenLocalMove(this Transform transform, Vector3 end, float seconds) =>
        Create(TweenKind.LocalMove, transform, end, seconds);

    /// <summary>Local x alone; the other coordinates are left as they are at every step.</summary>
    public static Tween TweenLocalMoveX(this Transform transform, float end, float seconds) =>
        Create(TweenKind.LocalMoveX, transform, new Vector3(end, 0f, 0f), seconds);

    /// <summary>Local y alone; the other coordinates are left as they are at every step.</summary>
    public static Tween TweenLocalMoveY(this Transform transform, float end, float seconds) =>
        Create(TweenKind.LocalMoveY, transform, new Vector3(end, 0f, 0f), seconds);

    /// <summary>Local z alone; the other coordinates are left as they are at every step.</summary>
    public static Tween TweenLocalMoveZ(this Transform transform, float end, float seconds) =>
        Create(TweenKind.LocalMoveZ, transform, new Vector3(end, 0f, 0f), seconds);

    /// <summary>
    /// World rotation to the Euler angles <paramref name="euler"/> (degrees), turning the shortest way.
    /// Relative, the angles are turned on top of the start rotation all the way round (360 spins once).
    /// </summary>
    public static Tween TweenRotate(this Transform transform, Vector3 euler, float seconds) =>
        Create(TweenKind.Rotate, transform, euler, seconds);

    /// <summary>Local rotation to the Euler angles <paramref name="euler"/> (degrees), turning the shortest way; see <see cref="TweenRotate"/>.</summary>
    public static Tween TweenLocalRotate(this Transform transform, Vector3 euler, float seconds) =>
        Create(TweenKind.LocalRotate, transform, euler, seconds);

    /// <summary>Local scale to <paramref name="end"/>.</summary>
    public static Tween TweenScale(this Transform transform, Vector3 end, float seconds) =>
        Create(TweenKind.Scale, transform, end, seconds);

    /// <summary>Local scale to <paramref name="end"/> on all three axes.</summary>
    public static Tween TweenScale(this Transform transform, float end, float seconds) =>
        Create(TweenKind.Scale, transform, new Vector3(end), seconds);

    private static Tween Create(TweenKind kind, Transform transform, Vector3 end, float seconds) =>
        EngineContext.Current.Tweens.Create(kind, transform, end, seconds);
}
