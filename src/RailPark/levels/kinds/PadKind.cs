using RailPark.Engine.Tweening;

namespace RailPark.Game;

/// <summary>
/// <c>pad</c>: a yellow plate and, elsewhere, a block of striped posts. While a train stands on the plate
/// the posts sink and the block lets trains through. The checker trusts only a parked train whose front
/// engine rests on the plate to hold it down, and takes no run over a pressed plate (the train leaving it
/// would raise the block behind it).
/// </summary>
public sealed class PadKind() : PropKind("pad", "Pad", new Vector2(0.6f, 0.6f))
{
    /// <summary>The pad's card: a train parks on the pad by its hole and the post on the other track sinks.</summary>
    public static readonly BoardIdea Card = new("pad", "PRESSURE PAD",
        "A train parked on a pad holds its\nposts down, and the way past\nthem opens for the others.")
    {
        Scene = stage =>
        {
            var x = -60f;
            var train = stage.Line("Main", x, CardStage.Orange);
            stage.Box("Other Track", new Vector2(60, 0), new Vector2(26, 270), CardStage.Rail, 6f);
            stage.Box("Pad", new Vector2(x, -125), new Vector2(96, 96), UiKit.Accent, 14f);
            stage.ToFront(train);
            var post = stage.Disc("Post", new Vector2(60, -10), 58, UiKit.Bad);
            return () => [CardStage.Move(train, new Vector2(x, CardStage.StartY), new Vector2(x, CardStage.ParkedY), 1.6f, LoopType.Yoyo), CardStage.Scale(post, new Vector3(0.15f, 0.15f, 1f), 1.6f)];
        },
    };

    public override IReadOnlyList<BoardIdea> Cards => [Card];

    /// <summary>The block's size when the file gives none.</summary>
    public static readonly Vector2 DefaultBlockSize = new(1.2f, 0.4f);

    public override float MaxSize => LevelLoader.MaxPadSize;

    public override IReadOnlyList<string> Fields => ["block"];

    public override PropData Read(PropFile file, PropData prop)
    {
        var block = file.Rect("block", DefaultBlockSize, 6f);
        file.OffStarts(block, file.At + ".block", "a train standing inside the block would drive through it");
        if (Vector2.Distance(prop.Area.At, block.At) < prop.Area.Reach + block.Reach + 0.05f)
        {
            file.Fail(file.At + ".block", "touches its own pad: the block would press the pad itself");
        }

        return prop with { Block = block };
    }

    public override IEnumerable<(TableRect Rect, string What)> Blocking(PropData prop) => [(prop.Block, "pad's block")];

    public override IEnumerable<(TableRect Rect, string What)> Sensing(PropData prop) => [(prop.Area, "pad")];

    public override void Build(PropScene scene, PropData prop, string name)
    {
        var look = scene.Look;
        var pad = PropBuilder.Placed(name, scene.Root, prop.Area);
        var size = prop.Area.Size;
        if (scene.Level.Sets.Any(s => Vector2.Distance(s.Track[^1], prop.Area.At) < 0.5f))
        {
            // A pad a train presses by parking: a plate framing the hole, so the pit stays on show inside it.
            var side = MathF.Max(MathF.Max(size.X, size.Y), 1.12f);
            const float bar = 0.09f;
            foreach (var (x, z, w, d) in new[] { (0f, (side - bar) / 2f, side, bar), (0f, -(side - bar) / 2f, side, bar), ((side - bar) / 2f, 0f, bar, side - (2 * bar)), (-(side - bar) / 2f, 0f, bar, side - (2 * bar)) })
            {
                PropBuilder.AddMesh(pad, "Plate", look.PropBox, look.PadPlate, new Vector3(x, 0.02f, z), new Vector3(w, 0.04f, d));
            }
        }
        else
        {
            // Between the rails: over the sleepers, under the rails' tops.
            PropBuilder.AddMesh(pad, "Plate", look.PropBox, look.PadPlate, new Vector3(0, 0.025f, 0), new Vector3(size.X, 0.045f, size.Y));
        }

        PropBuilder.Shape(pad, size, trigger: true);

        var block = PropBuilder.Placed(name + " Block", scene.Root, prop.Block);
        block.Tag = Engine.PlayerTag;
        var blockSize = prop.Block.Size;
        PropBuilder.AddMesh(block, "Slot", look.PropBox, look.BlockSlot, new Vector3(0, 0.005f, 0), new Vector3(blockSize.X, 0.01f, blockSize.Y));
        var shape = PropBuilder.Shape(block, blockSize, trigger: false);
        var posts = PropBuilder.Posts(block, blockSize.X, look);

        var button = pad.AddComponent<Button_Cylinders>();
        button.cylinders = posts;
        button.ColliderToDisable = shape;
    }

    public override PropRule Rule(PropData prop, BoardModel board) => new PadRule(prop, board);

    public override void Draw(BoardSketch sketch, PropData prop)
    {
        sketch.Rect(prop.Area with { Size = prop.Area.Size + new Vector2(0.2f, 0.2f) }, (250, 220, 60));
        sketch.Rect(prop.Block, (40, 40, 40));
    }

    /// <summary>The block stands elsewhere on the board and belongs to the pad.</summary>
    public override IEnumerable<(TableRect Rect, float Height)> Framed(PropData prop) => [(prop.Area, PropBuilder.PostHeight), (prop.Block, PropBuilder.PostHeight)];

    public override bool CanPlace => true;

    /// <summary>A pad at one train's hole that holds open a block across another train's track, where nothing else passes.</summary>
    public override bool Place(PropPlacement board)
    {
        var tracks = board.Tracks;
        var holder = board.Next(tracks.Length);
        var held = (holder + 1 + board.Next(tracks.Length - 1)) % tracks.Length;
        var track = tracks[held];
        var leg = 1 + board.Next(track.Length - 2);
        var a = track[leg];
        var b = track[leg + 1];
        var at = Vector2.Lerp(a, b, 0.5f);
        var along = Vector2.Normalize(b - a);
        var pad = tracks[holder][^1];
        if (Vector2.Distance(pad, at) < 2.5f)
        {
            return false;
        }

        // The block must stop only the held train, and stand clear of every train's places.
        for (var t = 0; t < tracks.Length; t++)
        {
            var d = PropPlacement.MinDistance(LevelSolver.Sample(tracks[t]), [at]);
            if (t != held && d < 1.6f)
            {
                return false;
            }

            if (PropPlacement.MinDistance(LevelSolver.StartFootprint(tracks[t]), [at]) < 1.6f || PropPlacement.MinDistance(LevelSolver.ParkedFootprint(tracks[t]), [at]) < 1.6f)
            {
                return false;
            }
        }

        // The block's width lies across the track.
        board.Props.Add(new PropDraft("pad", pad, new Vector2(0.6f, 0.6f)) { Block = at, BlockSize = DefaultBlockSize, BlockAngle = PropPlacement.Across(along) });
        return true;
    }

    private sealed class PadRule : PropRule
    {
        private readonly bool[] blocked;
        private readonly bool[] offPad;
        private readonly int pressedBy;

        public PadRule(PropData prop, BoardModel board)
        {
            var n = board.Trains;
            blocked = new bool[n];
            offPad = new bool[n];
            for (var i = 0; i < n; i++)
            {
                blocked[i] = board.RunMeets(i, prop.Block);
                offPad[i] = !board.RunMeets(i, prop.Area);
                if (prop.Area.Contains(board.Level.Sets[i].Track[^1]))
                {
                    pressedBy |= 1 << i;
                }
            }
        }

        public override bool LetsThrough(int train, int parked, int memory)
        {
            var pressed = (pressedBy & parked & ~(1 << train)) != 0;
            // A run over a pressed pad would raise the block behind it; a run into a raised block bounces.
            return !((pressed && !offPad[train]) || (blocked[train] && !pressed));
        }
    }
}
