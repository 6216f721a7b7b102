using System.Globalization;
using RailPark.Engine.Physics;
using RailPark.Engine.Tweening;

namespace RailPark.Game;

/// <summary>
/// Builds the bonus wheel of the pass panel: eight coloured segments, each carrying its multiplier and a
/// collision shape, a needle at the top whose small trigger shape reads the segment passing under it,
/// and the "bonus" label shown when a spin ends. The shapes live in canvas pixels, far from the board.
/// </summary>
public static class WheelBuilder
{
    /// <summary>The multipliers round the wheel, clockwise from the top.</summary>
    public static readonly int[] Multipliers = [2, 3, 1, 4, 2, 5, 1, 3];

    private const float Diameter = 380f;
    private const float LabelRadius = 125f;

    private static readonly Color[] SegmentColors =
    [
        Color.FromBytes(229, 57, 53), Color.FromBytes(30, 136, 229), Color.FromBytes(67, 160, 71), Color.FromBytes(253, 216, 53),
    ];

    public static RouletteWheel Build(Transform parent, Vector2 centre)
    {
        var rim = UiKit.Node(parent, "Wheel Rim", new Vector2(0.5f, 0f), centre, new Vector2(Diameter + 24, Diameter + 24));
        UiKit.Image(rim, UiKit.Ink, sprite: SpriteFactory.Circle(256));

        var wheelObject = UiKit.Node(parent, "Wheel", new Vector2(0.5f, 0f), centre, new Vector2(Diameter, Diameter));
        var wheel = wheelObject.AddComponent<RouletteWheel>();
        for (var i = 0; i < Multipliers.Length; i++)
        {
            var angle = i * 360f / Multipliers.Length;
            var wedge = UiKit.Node(wheelObject.Transform, "Segment " + i, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(Diameter, Diameter));
            var image = UiKit.Image(wedge, SegmentColors[i % SegmentColors.Length], sprite: SpriteFactory.Circle(256));
            image.Type = ImageType.Filled;
            image.FillMethod = FillMethod.Radial360;
            image.FillOrigin = (int)Origin360.Top;
            image.FillAmount = 1f / Multipliers.Length;
            wedge.Transform.LocalRotation = MathUtil.Euler(0, 0, angle - (180f / Multipliers.Length));

            // The multiplier sits in the middle of its segment, with the shape the needle reads.
            var rad = angle * MathUtil.Deg2Rad;
            var at = new Vector2(MathF.Sin(rad) * LabelRadius, -MathF.Cos(rad) * LabelRadius);
            var label = UiKit.Label(wheelObject.Transform, "Multiplier " + i, "x" + Multipliers[i].ToString(CultureInfo.InvariantCulture), 54, Color.White, new Vector2(0.5f, 0.5f), at, new Vector2(110, 80), bold: true);
            label.Transform.LocalRotation = MathUtil.Euler(0, 0, angle);
            label.GameObject.AddComponent<BonusItem>().BonusValue = Multipliers[i];
            var shape = label.GameObject.AddComponent<BoxCollider>();
            shape.Size = new Vector3(2f * MathF.PI * LabelRadius / Multipliers.Length, 90f, 20f);
            label.GameObject.Layer = Physics.IgnoreRaycastLayer;
        }

        var hub = UiKit.Node(parent, "Wheel Hub", new Vector2(0.5f, 0f), centre, new Vector2(70, 70));
        UiKit.Image(hub, UiKit.Paper, sprite: SpriteFactory.Circle(128));

        // The needle hangs over the top of the wheel and wiggles while the wheel turns.
        var needle = UiKit.Node(parent, "Needle", new Vector2(0.5f, 0f), centre + new Vector2(0, -(Diameter / 2f) - 30f), new Vector2(70, 90), new Vector2(0.5f, 0f));
        UiKit.Image(needle, UiKit.Ink, sprite: SpriteFactory.Arrow(ArrowShape.Down, 128));
        var animation = needle.AddComponent<TweenAnimation>();
        animation.PlayOnEnable = false;
        animation.Steps.Add(new TweenStep { Kind = TweenStepKind.LocalRotate, EndValue = new Vector3(0, 0, 16), Duration = 0.07f, Loops = -1, LoopType = LoopType.Yoyo });
        var tip = new GameObject("Needle Tip", needle.Transform);
        RectTransform.Of(tip).AnchoredPosition = Vector2.Zero;
        tip.Transform.LocalPosition = new Vector3(0, 30f + (Diameter / 2f) - LabelRadius, 0);
        tip.Layer = Physics.IgnoreRaycastLayer;
        var reader = tip.AddComponent<SphereCollider>();
        reader.IsTrigger = true;
        reader.Radius = 6f;
        tip.AddComponent<BonusChooser>().Bonus = 1;

        wheel.animationOfNeedle = animation;
        var bonus = UiKit.Label(parent, "Bonus", "BONUS!", 72, UiKit.Good, new Vector2(0.5f, 0f), centre + new Vector2(0, (Diameter / 2f) + 70f), new Vector2(600, 90), bold: true);
        bonus.GameObject.SetActive(false);
        wheel.CashItem = bonus.GameObject;
        wheel.PaidOut += multiplier =>
        {
            bonus.Value = "x" + multiplier.ToString(CultureInfo.InvariantCulture) + " BONUS!";
            CountUpReward(UI_Manager.Cash, multiplier * UI_Manager.Cash);
        };
        return wheel;
    }

    /// <summary>Seconds the pass panel's reward takes to count to the multiplied reward: done well before the board reloads.</summary>
    public const float CountUpTime = 0.6f;

    /// <summary>
    /// The pass panel's reward counts from the plain reward to the multiplied one, with a little swell,
    /// so that the player sees what the wheel paid before the next board comes.
    /// </summary>
    private static void CountUpReward(int from, int to)
    {
        if (ReferenceManager.instance?.UI_Manager?.LevelPassPanel_CashText is not { } text)
        {
            return;
        }

        var shown = (float)from;
        var last = from;
        Tweens.To(() => shown, v =>
        {
            shown = v;
            var whole = (int)MathF.Round(v);
            if (whole != last)
            {
                last = whole;
                text.Value = "+" + whole.ToString(CultureInfo.InvariantCulture);
            }
        }, to, CountUpTime).SetEase(Ease.OutQuad).SetTarget(text).OnComplete(() => text.Value = "+" + to.ToString(CultureInfo.InvariantCulture));
        var swell = text.Transform;
        swell.TweenScale(1.25f, CountUpTime / 2f).SetEase(Ease.OutQuad).SetLoops(2, LoopType.Yoyo);
    }
}
