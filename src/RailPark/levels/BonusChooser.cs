using RailPark.Engine.Physics;

namespace RailPark.Game;

/// <summary>The bonus wheel's needle: remembers the value of the last segment it touched.</summary>
public sealed class BonusChooser : Behaviour
{
    public int Bonus { get; set; }

    protected override void OnTriggerEnter(Collider other)
    {
        if (other is null || !other.IsAlive)
        {
            return;
        }

        var item = other.GetComponent<BonusItem>();
        if (item is not null)
        {
            Bonus = item.BonusValue;
        }
    }
}

/// <summary>One segment of the bonus wheel with its multiplier.</summary>
public sealed class BonusItem : Behaviour
{
    public int BonusValue { get; set; }
}

/// <summary>Credits its cash to the player once, each time it comes into being in the live scene.</summary>
public sealed class CashGiver : Behaviour
{
    public int CashToAdd { get; set; }

    protected override void Awake() => PP.PlayerCash = PP.Add(PP.PlayerCash, CashToAdd);
}
