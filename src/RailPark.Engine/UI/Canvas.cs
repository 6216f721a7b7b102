using System.Numerics;
using RailPark.Engine.Core;

namespace RailPark.Engine.UI;

/// <summary>
/// The root of a UI tree, drawn over the 3D scene on the 1080x1920 reference canvas (pixels, x right,
/// y down; the window host letterboxes the canvas into the window). Canvases are drawn in rising
/// <see cref="SortingOrder"/> (equal orders in the order they were enabled), so a higher order is drawn on
/// top and is offered presses first. A canvas below another canvas is laid out as part of its parent's tree
/// but drawn and hit-tested on its own, by its own order.
/// </summary>
public sealed class Canvas : Behaviour
{
    public const float ReferenceWidth = 1080f;
    public const float ReferenceHeight = 1920f;

    public static Vector2 ReferenceSize => new(ReferenceWidth, ReferenceHeight);

    /// <summary>Drawing and press order among canvases: higher is on top.</summary>
    public int SortingOrder
    {
        get => sortingOrder;
        set
        {
            sortingOrder = value;
            UiChanges.Note();
        }
    }

    private int sortingOrder;

    /// <summary>Order of enabling, which breaks ties of <see cref="SortingOrder"/>.</summary>
    internal long Sequence { get; set; }

    /// <summary>True when another enabled canvas stands above this one in the tree (set by each layout pass).</summary>
    internal bool IsNested { get; set; }

    /// <summary>True when the canvas's tree is destroyed at the end of this frame (set by each layout pass).</summary>
    internal bool IsDoomed { get; set; }

    /// <summary>The canvas's own rectangle.</summary>
    public RectTransform Rect => RectTransform.Of(GameObject);

    protected override void Awake()
    {
        var rt = RectTransform.Of(GameObject);
        if (Transform.Parent?.GameObject.GetComponent<RectTransform>() is null)
        {
            rt.PlaceAsRoot();
        }
    }

    protected override void OnEnable() => EngineContext.Current.Ui.Register(this);

    protected override void OnDisable() => EngineContext.Current.Ui.Unregister(this);
}

/// <summary>Clips everything below its object to its rectangle (its axis-aligned bounds on the canvas).</summary>
public sealed class RectMask2D : Behaviour
{
}
