using RailPark.Engine.Logging;
using RailPark.Engine.Physics;

namespace RailPark.Game;

/// <summary>The seven arrow pictures shared by the arrows below it.</summary>
public sealed class Arrow_Handler : Behaviour
{
    public Sprite? None { get; set; }

    public Sprite? Up_Arrow { get; set; }

    public Sprite? Down_Arrow { get; set; }

    public Sprite? Right_Arrow { get; set; }

    public Sprite? Left_Arrow { get; set; }

    public Sprite? Right_U_Turn { get; set; }

    public Sprite? Left_U_Turn { get; set; }
}

/// <summary>A flat arrow on the board that shows the handler's picture for its type when it starts.</summary>
public sealed class Arrow_Changer : Behaviour
{
    public enum ArrowType
    {
        _None = 0,
        _Up_Arrow = 1,
        _Down_Arrow = 2,
        _Right_Arrow = 3,
        _Left_Arrow = 4,
        _Right_U_Turn = 5,
        _Left_U_Turn = 6,
    }

    public Sprite? Arrow { get; set; }

    public SpriteRenderer? _SpriteRenderer { get; set; }

    public ArrowType Current_ArrowState { get; set; } = ArrowType._None;

    /// <summary>Kept for the level's author; the arrow's placement is its transform's.</summary>
    public Vector3 Current_ArrowPos { get; set; }

    /// <summary>Kept for the level's author; the arrow's placement is its transform's.</summary>
    public Quaternion Current_ArrowRot { get; set; } = Quaternion.Identity;

    /// <summary>Kept for the level's author; nothing uses it.</summary>
    public GameObject? Current_ArrowScale { get; set; }

    protected override void Start()
    {
        var handler = GetComponentInParent<Arrow_Handler>();
        _SpriteRenderer = GetComponentInChildren<SpriteRenderer>();
        Arrow = Picture(handler, Current_ArrowState);
        if (_SpriteRenderer is not null)
        {
            _SpriteRenderer.Sprite = Arrow;
        }
    }

    /// <summary>
    /// The handler's picture for a type. A right arrow shows the handler's right arrow, the one
    /// picture no other type uses.
    /// </summary>
    public static Sprite? Picture(Arrow_Handler? handler, ArrowType type) => handler is null ? null : type switch
    {
        ArrowType._Up_Arrow => handler.Up_Arrow,
        ArrowType._Down_Arrow => handler.Down_Arrow,
        ArrowType._Right_Arrow => handler.Right_Arrow,
        ArrowType._Left_Arrow => handler.Left_Arrow,
        ArrowType._Right_U_Turn => handler.Right_U_Turn,
        ArrowType._Left_U_Turn => handler.Left_U_Turn,
        _ => handler.None,
    };
}

/// <summary>
/// On request, looks a few units straight ahead of its object once and hides its arrow when
/// anything lies there.
/// </summary>
public sealed class Arrow_Detection : Behaviour
{
    public GameObject? Arrow { get; set; }

    public float maxDistance { get; set; } = 5f;

    public bool IsArrowCheck { get; set; }

    protected override void Update()
    {
        if (!IsArrowCheck)
        {
            return;
        }

        Log.Info("Enter_");
        if (Physics.Raycast(new Ray(Transform.Position, Transform.Forward), maxDistance))
        {
            Arrow?.SetActive(false);
            Log.Info("Enter_Raycast");
        }

        IsArrowCheck = false;
    }
}
