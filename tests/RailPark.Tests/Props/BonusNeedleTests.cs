/*
 * Builds a scene with two scoring boxes and one plain box, moves the needle onto each in turn,
 * runs one frame per stop and checks which bonus value the needle then holds.
 */
using System.Numerics;
using RailPark.Engine;
using RailPark.Engine.Physics;
using RailPark.Engine.Scenes;
using RailPark.Game;

namespace RailPark.Tests.Props;

public class BonusNeedleTests
{
    [Fact]
    public void The_needle_keeps_the_value_of_the_last_segment_it_touched_whatever_its_tag()
    {
        using var ctx = new EngineContext();
        BonusChooser? needle = null;
        ctx.Scenes.Register(new SceneDefinition("Wheel", scene =>
        {
            var n = scene.CreateRoot("Needle");
            // Ten units left of the first box, so the needle touches nothing until the loop below
            // moves it.
            n.Transform.Position = new Vector3(-10, 0, 0);
            n.AddComponent<SphereCollider>().IsTrigger = true;
            needle = n.AddComponent<BonusChooser>();
            var plain = scene.CreateRoot("Plain");
            plain.AddComponent<BoxCollider>();
            foreach (var (x, value, tag) in new[] { (0f, 2, "Untagged"), (3f, 5, "Player") })
            {
                var segment = scene.CreateRoot($"Segment {value}");
                segment.Tag = tag;
                segment.Transform.Position = new Vector3(x, 0, 0);
                segment.AddComponent<BoxCollider>();
                segment.AddComponent<BonusItem>().BonusValue = value;
            }

            plain.Transform.Position = new Vector3(6, 0, 0);
        }));
        ctx.Scenes.LoadSceneNow(0);
        var loop = new RailPark.Engine.Hosting.GameLoop(ctx);
        var seen = new List<int>();
        foreach (var x in new[] { 0f, 3f, 6f })
        {
            needle!.Transform.Position = new Vector3(x, 0, 0);
            loop.RunFrame(1f / 60f);
            seen.Add(needle.Bonus);
        }

        // The segment at x = 0 gives 2, the one at x = 3 gives 5 despite its Player tag, and the
        // plain box at x = 6 has no BonusItem, so 5 stays.
        Assert.Equal([2, 5, 5], seen);
    }
}
