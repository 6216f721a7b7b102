/*
 * Checks the coin-burst animation and the cash bookkeeping of AnimatedThings on a small hand-built
 * scene instead of the full game. The constructor registers that scene, loads it at once and puts
 * a headless host on the context; the tests then call AddCoins and step the host to let time pass.
 * Coins move between the idle queue and the canvas, so most checks compare coinsQueue with the
 * active coins that Flying finds. xUnit builds a new instance of the class for each test, so pool
 * and prefs start fresh.
 */
using System.Numerics;
using RailPark.Engine;
using RailPark.Engine.Core;
using RailPark.Engine.Hosting;
using RailPark.Engine.Scenes;
using RailPark.Engine.Tweening;
using RailPark.Engine.UI;
using RailPark.Game;

namespace RailPark.Tests.Meta;

public sealed class FlyingCoinsTests : IDisposable
{
    private static readonly Vector3 Target = new(900, 110, 0);

    private readonly EngineContext ctx = new();
    private readonly HeadlessHost host;
    private readonly AnimatedThings coins;

    public FlyingCoinsTests()
    {
        // Filled in by the scene builder below, which has run by the time LoadSceneNow returns;
        // reading it earlier would give null.
        AnimatedThings? made = null;
        ctx.Scenes.Register(new SceneDefinition("Coins", scene =>
        {
            var canvas = UiFactory.CreateCanvas(scene, "Coin Canvas", 5);
            var parent = new GameObject("Cash Parent", canvas.Transform);
            RectTransform.Of(parent);
            var target = UiFactory.CreateRect(canvas.Transform, "Target", Vector2.Zero, new Vector2(40, 40));
            target.Transform.Position = Target;
            var template = new GameObject("Coin");
            RectTransform.Of(template).SizeDelta = new Vector2(60, 60);
            template.AddComponent<Image>().Sprite = GameIcons.Coin(64);
            made = canvas.GameObject.AddComponent<AnimatedThings>();
            made.animatedCoinPrefab = template;
            made.target = target.GameObject;
            made.cashParent = parent;
            made.canvasRect = canvas.Rect;
            // The pool size: four coins are the ceiling for every burst in these tests, whatever
            // amount is asked for.
            made.maxCoins = 4;
            made.spread = 80;
        }));
        ctx.Scenes.LoadSceneNow(0);
        host = new HeadlessHost(ctx);
        coins = made!;
    }

    /// <summary>
    /// Takes a snapshot of the canvas children that are active and named like the template, which
    /// leaves out Target, Cash Parent and the idle coins. Because it is a copied list, a test can
    /// keep it and still inspect the same coins after they have landed.
    /// </summary>
    private List<GameObject> Flying() => coins.canvasRect!.Transform.Children.Select(c => c.GameObject).Where(o => o.Name.StartsWith("Coin", StringComparison.Ordinal) && o.ActiveSelf).ToList();

    public void Dispose()
    {
        // The host runs on the context, so it goes first.
        host.Dispose();
        ctx.Dispose();
    }

    [Fact]
    public void The_pool_is_filled_at_creation_with_hidden_coins_under_the_canvas()
    {
        Assert.Same(coins, AnimatedThings.Instance);
        Assert.Equal(4, coins.coinsQueue.Count);
        Assert.All(coins.coinsQueue, c =>
        {
            Assert.False(c.ActiveSelf);
            Assert.Same(coins.canvasRect!.Transform, c.Transform.Parent);
        });
        Assert.Equal(Target, coins.targetPosition);
    }

    [Fact]
    public void A_burst_larger_than_the_idle_coins_shows_only_the_idle_ones_and_landed_coins_are_not_reused_for_it()
    {
        coins.AddCoins(new Vector3(0, 0, 0), 2);
        host.Step(10);
        // Two coins are still in the air, so a request for 6 finds 2 idle ones: 2 + 2 = 4 flying
        // and an empty queue. The other four are dropped, not queued for later.
        coins.AddCoins(new Vector3(0, 0, 0), 6);
        Assert.Equal(4, Flying().Count);
        Assert.Empty(coins.coinsQueue);
        host.RunFor(1f);
        Assert.Empty(Flying());
        Assert.Equal(4, coins.coinsQueue.Count);
        // Each call pays 50 however many coins it shows, so two calls make 100.
        Assert.Equal(100, ctx.Prefs.GetInt("CurrentCash"));
    }

    [Theory]
    [InlineData(0)]
    [InlineData(-3)]
    public void A_burst_of_no_coins_shows_nothing_yet_adds_50_to_CurrentCash(int amount)
    {
        // A starting value of 20 shows that the 50 is added to the stored cash and does not
        // overwrite it: 20 + 50 = 70.
        ctx.Prefs.SetInt("CurrentCash", 20);
        coins.AddCoins(new Vector3(10, 10, 0), amount);
        Assert.Empty(Flying());
        Assert.Equal(70, ctx.Prefs.GetInt("CurrentCash"));
        Assert.Equal(0, ctx.Prefs.GetInt("PlayerCash"));
    }

    [Fact]
    public void With_spread_0_every_coin_starts_on_the_point_and_with_a_spread_only_x_is_scattered()
    {
        coins.spread = 0;
        var start = new Vector3(-120, 300, 0);
        coins.AddCoins(start, 3);
        Assert.All(Flying(), c => Assert.Equal(start, c.Transform.LocalPosition));
        // Lets the first three coins land and return to the pool; otherwise the burst of 4 below
        // would find one idle coin.
        host.RunFor(1f);

        coins.spread = 80;
        coins.AddCoins(start, 4);
        var flying = Flying();
        Assert.All(flying, c =>
        {
            Assert.InRange(c.Transform.LocalPosition.X, start.X - 80, start.X + 80);
            Assert.Equal(start.Y, c.Transform.LocalPosition.Y);
        });
        // Guards against a spread that shifts all coins by the same amount, which the range check
        // alone would accept.
        Assert.True(flying.Select(c => c.Transform.LocalPosition.X).Distinct().Count() > 1);
    }

    [Theory]
    [InlineData(Ease.Linear)]
    [InlineData(Ease.InBack)]
    [InlineData(Ease.OutBounce)]
    public void Every_coin_lands_on_the_target_0_8_s_after_the_call_whatever_the_easing(Ease ease)
    {
        coins.easeType = ease;
        coins.AddCoins(new Vector3(0, 400, 0), 3);
        var flying = Flying();
        // The two runs bracket the 0.8 s flight: at 0.75 s the coins are still up, at 0.85 s they
        // are hidden but keep their landing position, which is why it can be read afterwards.
        host.RunFor(0.75f);
        Assert.All(flying, c => Assert.True(c.ActiveSelf));
        host.RunFor(0.1f);
        Assert.All(flying, c =>
        {
            Assert.False(c.ActiveSelf);
            Assert.Equal(Target.X, c.Transform.Position.X, 2);
            Assert.Equal(Target.Y, c.Transform.Position.Y, 2);
        });
        // Three landed coins plus the one that was not needed.
        Assert.Equal(4, coins.coinsQueue.Count);
    }

    [Fact]
    public void The_plain_counter_adds_without_animation_or_storage()
    {
        coins.AddCoins(5);
        coins.AddCoins(7);
        Assert.Equal(12, coins.Coins);
        Assert.Empty(Flying());
        Assert.False(ctx.Prefs.HasKey("CurrentCash"));
    }

    [Fact]
    public void A_second_instance_leaves_the_first_registered_and_stays_in_place()
    {
        // This one gets no prefab, target or canvas, so the step also shows that an unconfigured
        // duplicate gets through a frame.
        var other = new GameObject("Other", coins.canvasRect!.Transform).AddComponent<AnimatedThings>();
        host.Step();
        Assert.Same(coins, AnimatedThings.Instance);
        Assert.True(other.IsAlive);
    }
}
