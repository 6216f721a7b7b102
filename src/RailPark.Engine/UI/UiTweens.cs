using RailPark.Engine.Tweening;

namespace RailPark.Engine.UI;

/// <summary>Tweens of UI values: an image's fill amount and a scroll view's vertical position. They end with their control.</summary>
public static class UiTweens
{
    public static Tween TweenFillAmount(this Image image, float end, float seconds)
    {
        ArgumentNullException.ThrowIfNull(image);
        return Tweens.To(() => image.FillAmount, v => image.FillAmount = v, end, seconds).SetTarget(image);
    }

    /// <summary>Tweens the vertical scroll position (1 = top, 0 = bottom).</summary>
    public static Tween TweenVerticalNormalizedPosition(this ScrollRect scroll, float end, float seconds)
    {
        ArgumentNullException.ThrowIfNull(scroll);
        return Tweens.To(() => scroll.VerticalNormalizedPosition, v => scroll.VerticalNormalizedPosition = v, end, seconds).SetTarget(scroll);
    }
}
