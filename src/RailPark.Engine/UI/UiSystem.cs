using System.Numerics;

namespace RailPark.Engine.UI;

/// <summary>
/// The UI of one context: the layout pass, press routing and the draw list.
/// <para>
/// Layout: every enabled canvas's tree of active objects is laid out from the root down (rectangles from
/// their anchors, scroll content from its position, grid children into cells, slider parts by value). It
/// runs in the input phase and again when the draw list is built, so moves made by the frame's steps and
/// tweens are drawn in the same frame. The input phase leaves the layout and its hit test out on a frame
/// with no pointer input, the pointer where it was, when the last pass changed nothing it reads and
/// nothing it reads has changed since (<see cref="UiChanges"/> and the object tree's change number): both
/// would find what they found before, and the hover found then stands.
/// </para>
/// <para>
/// Presses: the topmost thing under the pointer is found by canvas order (highest first), then in reverse
/// drawing order within a canvas (children before their parent, later siblings first); only active objects
/// take part (an object destroyed at the end of the frame has already left the UI), and a clipped area
/// takes no press outside its clip. What takes a press: an enabled graphic marked <see cref="Graphic.RaycastTarget"/>, an interactable control, or a scroll view. The press then goes
/// to the nearest control at or above the hit object; a press that lands on the UI at all is consumed (it
/// does not reach <see cref="Input.GameInput.GetMouseButtonDown"/>). A click is a press that goes down and
/// comes up on the same interactable control, also when both happen within one frame. A press that starts
/// in a scroll view and moves further than <see cref="DragThreshold"/> scrolls it instead of clicking.
/// </para>
/// <para>
/// The system stands in five files: this one (registration and canvas order), layout, the draw list,
/// hit testing and the pointer.
/// </para>
/// </summary>
public sealed partial class UiSystem
{
    private readonly EngineContext context;
    private readonly List<Canvas> canvases = [];
    private readonly List<Selectable> selectables = [];
    private readonly UiDrawList drawList = new();
    private Canvas[] order = new Canvas[8];
    private int orderCount;
    private long sequence;

    private Selectable? pressed;
    private ScrollRect? pressScroll;
    private Selectable? hovered;
    private bool pressActive;
    private bool dragging;
    private Vector2 pressStart;
    private Vector2 lastPointer;

    // What the last layout pass started from, and whether it changed none of it (see LayoutSettled).
    private bool settled;
    private long settledChanges;
    private long settledTrees;
    private long settledDormant;

    // Where the hover was last found, and the layout it was found on.
    private bool hoverKnown;
    private Vector2 hoverPoint;
    private long hoverChanges;

    // Clip in force during a walk of the tree.
    private bool hasClip;
    private UiRect clip;

    internal UiSystem(EngineContext context) => this.context = context;

    /// <summary>How far (canvas pixels) a press in a scroll view moves before it scrolls instead of clicking.</summary>
    public float DragThreshold { get; set; } = 14f;

    /// <summary>The enabled canvases, in the order they were enabled.</summary>
    public IReadOnlyList<Canvas> Canvases => canvases;

    /// <summary>The draw list as last built.</summary>
    public UiDrawList DrawList => drawList;

    /// <summary>The control the pointer is over, as of the last input phase.</summary>
    public Selectable? Hovered => hovered;

    // --- Registration --------------------------------------------------------------------------------

    internal void Register(Canvas canvas)
    {
        if (!canvases.Contains(canvas))
        {
            canvas.Sequence = ++sequence;
            canvases.Add(canvas);
            UiChanges.Note();
        }
    }

    internal void Unregister(Canvas canvas)
    {
        canvases.Remove(canvas);
        UiChanges.Note();
    }

    internal void Register(Selectable s)
    {
        if (!selectables.Contains(s))
        {
            selectables.Add(s);
            UiChanges.Note();
        }
    }

    internal void Unregister(Selectable s)
    {
        selectables.Remove(s);
        UiChanges.Note();
        if (pressed == s)
        {
            pressed = null;
        }

        if (hovered == s)
        {
            hovered = null;
        }
    }
}
