using System.Numerics;
using RailPark.Engine.Core;
using RailPark.Engine.Rendering;

namespace RailPark.Engine.UI;

public enum SelectionState
{
    Normal,
    Highlighted,
    Pressed,
    Disabled,
}

/// <summary>
/// A control that takes presses: a button, a toggle or a slider. Its target graphic (by default the first
/// graphic on its object) is tinted by the state: normal, highlighted (pointer over it), pressed. A control
/// that is not <see cref="Interactable"/> ignores presses (a press on its picture is still taken by the UI)
/// and its whole subtree is drawn multiplied by <see cref="DisabledColor"/>.
/// </summary>
public abstract class Selectable : Behaviour
{
    public bool Interactable
    {
        get => interactable;
        set
        {
            interactable = value;
            UiChanges.Note();
        }
    }

    private bool interactable = true;

    /// <summary>The graphic tinted by the state; null means the first graphic on this object.</summary>
    public Graphic? TargetGraphic { get; set; }

    public Color NormalColor { get; set; } = Color.White;

    public Color HighlightedColor { get; set; } = new(0.93f, 0.93f, 0.93f);

    public Color PressedColor { get; set; } = new(0.76f, 0.76f, 0.76f);

    /// <summary>Multiplies the colours of the control and everything below it while it is not interactable.</summary>
    public Color DisabledColor { get; set; } = new(0.62f, 0.62f, 0.62f, 0.8f);

    /// <summary>The state shown, as of the last input phase.</summary>
    public SelectionState State { get; internal set; }

    /// <summary>Enabled, on an active object, and interactable.</summary>
    public bool IsInteractable => Interactable && IsActiveAndEnabled;

    internal Graphic? ResolveTarget() => TargetGraphic ?? GetComponent<Graphic>();

    /// <summary>A press went down on the control.</summary>
    internal virtual void PointerDown(Vector2 canvasPoint)
    {
    }

    /// <summary>The pointer moved while the press that began on the control is held.</summary>
    internal virtual void PointerDrag(Vector2 canvasPoint)
    {
    }

    /// <summary>The press was released over the control it began on.</summary>
    internal virtual void PointerClick()
    {
    }

    /// <summary>Whether the control keeps a dragged press (a slider) instead of handing it to a scroll view.</summary>
    internal virtual bool KeepsDrag => false;

    internal void ApplyTint()
    {
        var target = ResolveTarget();
        if (target is null)
        {
            return;
        }

        target.StateTint = State switch
        {
            SelectionState.Highlighted => HighlightedColor,
            SelectionState.Pressed => PressedColor,
            SelectionState.Disabled => Color.White, // the whole subtree is dimmed instead
            _ => NormalColor,
        };
    }

    protected override void OnEnable() => EngineContext.Current.Ui.Register(this);

    protected override void OnDisable()
    {
        EngineContext.Current.Ui.Unregister(this);
        State = SelectionState.Normal;
        var target = ResolveTarget();
        if (target is not null)
        {
            target.StateTint = Color.White;
        }
    }
}

/// <summary>A push button: a press that goes down and comes up on it calls <see cref="OnClick"/>.</summary>
public sealed class Button : Selectable
{
    public UiEvent OnClick { get; } = new();

    internal override void PointerClick() => OnClick.Invoke();
}

/// <summary>
/// An on/off switch drawn with two pictures: <see cref="OnPicture"/> is active while it is on and
/// <see cref="OffPicture"/> while it is off. A click flips it.
/// </summary>
public sealed class Toggle : Selectable
{
    private bool isOn = true;

    public GameObject? OnPicture { get; set; }

    public GameObject? OffPicture { get; set; }

    public UiEvent<bool> OnValueChanged { get; } = new();

    public bool IsOn
    {
        get => isOn;
        set
        {
            if (isOn == value)
            {
                return;
            }

            isOn = value;
            ApplyPictures();
            OnValueChanged.Invoke(value);
        }
    }

    public void SetIsOnWithoutNotify(bool value)
    {
        isOn = value;
        ApplyPictures();
    }

    internal override void PointerClick() => IsOn = !IsOn;

    protected override void Awake() => ApplyPictures();

    private void ApplyPictures()
    {
        OnPicture?.SetActive(isOn);
        OffPicture?.SetActive(!isOn);
    }
}

/// <summary>
/// A horizontal slider from <see cref="MinValue"/> (left) to <see cref="MaxValue"/> (right). Each layout
/// pass stretches <see cref="FillRect"/> from the left edge of its parent to the value and stands
/// <see cref="HandleRect"/> at the value (through their horizontal anchors). A press on the slider and a drag
/// set the value from the pointer's position.
/// </summary>
public sealed class Slider : Selectable
{
    private float minValue;
    private float maxValue = 1f;
    private float value;
    private RectTransform? fillRect;
    private RectTransform? handleRect;

    public RectTransform? FillRect
    {
        get => fillRect;
        set
        {
            fillRect = value;
            UiChanges.Note();
        }
    }

    public RectTransform? HandleRect
    {
        get => handleRect;
        set
        {
            handleRect = value;
            UiChanges.Note();
        }
    }

    public bool WholeNumbers { get; set; }

    public UiEvent<float> OnValueChanged { get; } = new();

    public float MinValue
    {
        get => minValue;
        set
        {
            minValue = value;
            UiChanges.Note();
            Set(this.value, notify: true);
        }
    }

    public float MaxValue
    {
        get => maxValue;
        set
        {
            maxValue = value;
            UiChanges.Note();
            Set(this.value, notify: true);
        }
    }

    /// <summary>The value, clamped to the range (and rounded with <see cref="WholeNumbers"/>).</summary>
    public float Value
    {
        get => value;
        set => Set(value, notify: true);
    }

    /// <summary>The value as a fraction of the range, 0 to 1.</summary>
    public float NormalizedValue
    {
        get => maxValue > minValue ? Math.Clamp((value - minValue) / (maxValue - minValue), 0f, 1f) : 0f;
        set => Value = minValue + (Math.Clamp(value, 0f, 1f) * (maxValue - minValue));
    }

    public void SetValueWithoutNotify(float newValue) => Set(newValue, notify: false);

    internal override bool KeepsDrag => true;

    internal override void PointerDown(Vector2 canvasPoint) => SetFromPointer(canvasPoint);

    internal override void PointerDrag(Vector2 canvasPoint) => SetFromPointer(canvasPoint);

    /// <summary>Layout step: the fill and knob follow the value.</summary>
    internal void PositionParts()
    {
        var n = NormalizedValue;
        FillRect?.SetHorizontalAnchors(0f, n);
        HandleRect?.SetHorizontalAnchors(n, n);
    }

    private void SetFromPointer(Vector2 canvasPoint)
    {
        // The knob travels across the fill's parent when there is one, else across the slider itself.
        var track = FillRect?.Transform.Parent?.GameObject.GetComponent<RectTransform>() ?? GetComponent<RectTransform>();
        if (track is null || !Matrix3x2.Invert(track.LocalToCanvas, out var inv))
        {
            return;
        }

        var r = track.Rect;
        if (r.Width <= 0f)
        {
            return;
        }

        var local = Vector2.Transform(canvasPoint, inv);
        NormalizedValue = (local.X - r.X) / r.Width;
    }

    private void Set(float v, bool notify)
    {
        if (float.IsNaN(v))
        {
            v = minValue;
        }

        var lo = MathF.Min(minValue, maxValue);
        var hi = MathF.Max(minValue, maxValue);
        v = Math.Clamp(v, lo, hi);
        if (WholeNumbers)
        {
            v = MathF.Round(v);
        }

        if (v == value)
        {
            return;
        }

        value = v;
        UiChanges.Note();
        if (notify)
        {
            OnValueChanged.Invoke(v);
        }
    }
}
