namespace RailPark.Game;

/// <summary><c>cash</c>: a coin on a stand that credits its cash each time the level is loaded. Scenery to the checker.</summary>
public sealed class CashKind() : PropKind("cash", "Cash", new Vector2(0.5f, 0.5f))
{
    public override IReadOnlyList<string> Fields => ["cash"];

    public override PropData Read(PropFile file, PropData prop)
    {
        var cash = file.Int(file.Required("cash"), file.At + ".cash");
        if (cash < 1 || cash > LevelLoader.MaxCash)
        {
            file.Fail(file.At + ".cash", $"must be from 1 to {LevelLoader.MaxCash} (is {cash})");
        }

        return prop with { Cash = cash };
    }

    public override void Build(PropScene scene, PropData prop, string name)
    {
        var look = scene.Look;
        var o = PropBuilder.Placed(name, scene.Root, prop.Area);
        PropBuilder.AddMesh(o, "Stand", look.Post, look.Dark, new Vector3(0, 0.2f, 0));
        PropBuilder.AddMesh(o, "Base", look.PropBox, look.Dark, new Vector3(0, 0.02f, 0), new Vector3(0.36f, 0.04f, 0.36f));
        BoardBuilder.ContactShadow(o, look, new Vector2(0.66f, 0.66f), still: true);
        var coin = PropBuilder.AddMesh(o, "Coin", look.Coin, look.Gold, new Vector3(0, 0.62f, 0));
        // Tipped toward the player, so its face shows from above and from the side.
        coin.Transform.LocalRotation = MathUtil.Euler(35, 0, 0);
        o.AddComponent<CashGiver>().CashToAdd = prop.Cash;
    }

    public override void Draw(BoardSketch sketch, PropData prop) => sketch.Disc(prop.Area.At, 0.25f, (240, 190, 40));

    public override IEnumerable<(TableRect Rect, float Height)> Framed(PropData prop) => [(prop.Area, 0.8f)];
}
