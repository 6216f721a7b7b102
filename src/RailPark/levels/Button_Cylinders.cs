using RailPark.Engine.Physics;
using RailPark.Engine.Tweening;

namespace RailPark.Game;

/// <summary>
/// A pressure pad: while a train stands on it its posts sink and its blocking shape is released.
/// It keeps no count: the first piece of a train that leaves raises the posts and the block again.
/// The block, like a gate's, is a shape on a "Player" object, which engines turn back from.
/// </summary>
public sealed class Button_Cylinders : Behaviour
{
    public const float PressedHeight = -0.01f;
    public const float Seconds = 0.3f;

    public List<GameObject> cylinders { get; set; } = [];

    public Collider? ColliderToDisable { get; set; }

    protected override void OnTriggerEnter(Collider other)
    {
        if (other is null || !other.IsAlive || !other.CompareTag(Engine.PlayerTag))
        {
            return;
        }

        Move(PressedHeight);
        if (ColliderToDisable is not null)
        {
            ColliderToDisable.Enabled = false;
        }
    }

    protected override void OnTriggerExit(Collider other)
    {
        if (other is null || !other.IsAlive || !other.CompareTag(Engine.PlayerTag))
        {
            return;
        }

        Move(0f);
        if (ColliderToDisable is not null)
        {
            ColliderToDisable.Enabled = true;
        }
    }

    private void Move(float height)
    {
        foreach (var c in cylinders)
        {
            if (c is not null && c.IsAlive)
            {
                c.Transform.TweenLocalMoveY(height, Seconds);
            }
        }
    }
}
