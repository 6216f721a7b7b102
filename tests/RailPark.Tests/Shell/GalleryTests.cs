/*
 * Tests buying, selecting and storing ball skins at two levels. GalleryGameTests starts the whole
 * game with prepared prefs, presses real controls and compares prefs, texts, item controls and the
 * ball's material. GalleryRuleTests builds a bare scene with Shop, where the number of items and
 * the existing records can be chosen freely. Both rest on the same stored values: galleryItemN is
 * 1 for an owned skin and 2 for one still for sale, and PlayerCurrentBallSkin holds the index of
 * the worn one. Prefs must be filled before the gallery is first set up, since that is when the
 * records are read or created.
 */
using RailPark.Engine;
using RailPark.Engine.Core;
using RailPark.Engine.Hosting;
using RailPark.Engine.Logging;
using RailPark.Engine.Prefs;
using RailPark.Engine.Rendering;
using RailPark.Engine.Scenes;
using RailPark.Engine.UI;
using RailPark.Game;
using State = RailPark.Game.Gallery_Item.ItemState;

namespace RailPark.Tests.Shell;

/// <summary>The gallery as the game builds it: nine skins, the HUD's balance texts and the ball model.</summary>
public class GalleryGameTests
{
    private static Gallery_Manager Gallery(GameHarness game) => game.Registry.Gallery_Manager!;

    private static Skin_Manager Skins(GameHarness game) => game.Registry.Skin_Manager!;

    /// <summary>Which control an item shows: its buy button, select button or selected badge (with the frame).</summary>
    internal static State? Shown(Gallery_Item item)
    {
        var buy = item.BuyButton!.GameObject.ActiveSelf;
        var select = item.SelectButton!.GameObject.ActiveSelf;
        var selected = item.SelectedButton!.GameObject.ActiveSelf;
        var frame = item.ImageFrame!.GameObject.ActiveSelf;
        // The frame has to go with the selected badge and with nothing else. Any other mix gives
        // null, for example an item whose four controls are all still active.
        return (buy, select, selected, frame) switch
        {
            (true, false, false, false) => State.Locked,
            (false, true, false, false) => State.Unlocked,
            (false, false, true, true) => State.Selected,
            _ => null,
        };
    }

    /// <summary>
    /// Only fit for controls whose position is already settled; cards in the grid go through
    /// PressControl instead.
    /// </summary>
    private static void Press(GameHarness game, Component target)
    {
        game.Host.Press(RectTransform.Of(target.GameObject).CanvasCenter);
        game.Step(2);
    }

    /// <summary>Presses a control where the UI itself finds it (the grid places the cards as it lays them out).</summary>
    private static void PressControl(GameHarness game, Button control)
    {
        var ui = game.Context.Ui;
        // Layout has to run first, or the raycasts would test positions the grid has not yet
        // assigned.
        ui.UpdateLayout();
        // Tries points 20 apart over a 1080 by 1920 canvas, from (10, 10) to (1070, 1910). A
        // control smaller than that spacing could fall between two points.
        for (var y = 10; y < 1920; y += 20)
        {
            for (var x = 10; x < 1080; x += 20)
            {
                var p = new System.Numerics.Vector2(x, y);
                // The topmost hit may be a child of the button, such as its label, so the owning
                // button is looked up from the hit. A button that is covered or hidden is not
                // found this way, and the test fails.
                if (ui.Raycast(p) is { } hit && hit.GetComponentInParent<Button>() == control)
                {
                    game.Host.Press(p);
                    game.Step(2);
                    return;
                }
            }
        }

        Assert.Fail(control.Name + " is nowhere to be pressed");
    }

    /// <summary>
    /// Cash is written before the extra prefs, so a caller's callback can override it. Both are in
    /// place before the first frame.
    /// </summary>
    private static GameHarness OpenWithCash(int cash, Action<PrefsStore>? prefs = null)
    {
        var game = new GameHarness(prefs: p =>
        {
            p.SetInt("PlayerCash", cash);
            prefs?.Invoke(p);
        });
        game.Step();
        Press(game, game.Hud.Button_Gallery!);
        Assert.True(game.Hud.Panel_Gallery!.ActiveSelf);
        return game;
    }

    private static string[] BalanceTexts(GameHarness game) =>
        [game.Hud.GameplayPanel_CashText!.Value, game.Hud.GalleryPanel_CashText!.Value, game.Hud.MissionPass_CashText!.Value];

    [Fact]
    public void A_fresh_install_owns_and_wears_the_free_skin_and_offers_the_rest_for_sale()
    {
        using var game = new GameHarness();
        game.Step();
        var gallery = Gallery(game);

        Assert.Equal(SkinLook.Skins.Count, gallery.gallery_Items.Count);
        Assert.True(gallery.gallery_Items.Count >= 6);
        Assert.Equal(0, gallery.SkinPrice[0]);
        Assert.Equal(1, game.Prefs.GetInt("galleryItem0"));
        // Item 0 has been checked above, so the range starts at 1 and leaves out one element: nine
        // items give indices 1 to 8.
        Assert.All(Enumerable.Range(1, gallery.gallery_Items.Count - 1), i => Assert.Equal(2, game.Prefs.GetInt("galleryItem" + i)));
        Assert.Equal(State.Selected, Shown(gallery.gallery_Items[0]));
        Assert.All(gallery.gallery_Items.Skip(1), item => Assert.Equal(State.Locked, Shown(item)));
        Assert.Equal(1, game.CountLines("Gallery Data Saved"));
        Assert.Equal(SkinLook.Prices.Select(p => p.ToString(System.Globalization.CultureInfo.InvariantCulture)), gallery.gallery_Items.Select(i => i.priceText!.Value));
        // Compares by reference, so an equal copy of the material would not do.
        Assert.Same(SkinLook.Materials[0], Skins(game).ball_MeshRenderer!.Material);
        Assert.False(game.Hud.Panel_Gallery!.ActiveSelf);
    }

    [Fact]
    public void Buying_with_exactly_the_price_spends_it_all_selects_the_skin_and_refreshes_the_three_balances()
    {
        // Pins the price the rest of the test relies on: if item 3 cost anything else, 500 would
        // no longer be the exact amount.
        Assert.Equal(500, SkinLook.Prices[3]);
        using var game = OpenWithCash(500);
        var gallery = Gallery(game);
        var changes = new List<Material>();
        // Subscribed after the gallery is open, so the skin put on at start-up is not in the list
        // and the purchase must account for its single entry.
        game.Hub.OnSkinChange += changes.Add;
        Assert.Equal(["500", "500", "500"], BalanceTexts(game));

        PressControl(game, gallery.gallery_Items[3].BuyButton!);

        Assert.Equal(0, game.Prefs.GetInt("PlayerCash"));
        Assert.Equal(1, game.Prefs.GetInt("galleryItem3"));
        Assert.Equal(3, game.Prefs.GetInt("PlayerCurrentBallSkin"));
        Assert.Equal(State.Selected, Shown(gallery.gallery_Items[3]));
        Assert.Equal(State.Unlocked, Shown(gallery.gallery_Items[0]));
        // The three texts belong to different panels, so this shows that a purchase refreshes the
        // hidden ones too.
        Assert.Equal(["0", "0", "0"], BalanceTexts(game));
        Assert.Same(SkinLook.Materials[3], Skins(game).ball_MeshRenderer!.Material);
        Assert.Equal([SkinLook.Materials[3]], changes);

        // The first skin is owned: selecting it again puts it back on the ball.
        PressControl(game, gallery.gallery_Items[0].SelectButton!);
        Assert.Equal(0, game.Prefs.GetInt("PlayerCurrentBallSkin"));
        Assert.Equal(State.Selected, Shown(gallery.gallery_Items[0]));
        Assert.Equal(State.Unlocked, Shown(gallery.gallery_Items[3]));
        Assert.Same(SkinLook.Materials[0], Skins(game).ball_MeshRenderer!.Material);
    }

    /// <summary>
    /// With 499 against a price of 500 the purchase is refused as a whole: no event, no cash taken,
    /// no record changed and no skin switched.
    /// </summary>
    [Fact]
    public void One_below_the_price_changes_nothing()
    {
        using var game = OpenWithCash(499);
        var gallery = Gallery(game);
        var bought = 0;
        game.Hub.OnSkinBought += _ => bought++;

        PressControl(game, gallery.gallery_Items[3].BuyButton!);

        Assert.Equal(0, bought);
        Assert.Equal(499, game.Prefs.GetInt("PlayerCash"));
        Assert.Equal(2, game.Prefs.GetInt("galleryItem3"));
        Assert.Equal(0, game.Prefs.GetInt("PlayerCurrentBallSkin"));
        Assert.Equal(State.Locked, Shown(gallery.gallery_Items[3]));
        Assert.Equal(State.Selected, Shown(gallery.gallery_Items[0]));
        Assert.Equal(["499", "499", "499"], BalanceTexts(game));
    }

    [Fact]
    public void The_first_start_records_are_on_disk_before_the_first_frame_ends_so_a_kill_then_loses_nothing()
    {
        var dir = Directory.CreateTempSubdirectory("railpark-gallery-").FullName;
        try
        {
            // This using block ends before the finally clause runs, so the run has been disposed
            // when its folder is deleted.
            using (var run = GameRun.Create(dir, seed: 1, testingLevel: null, echoLog: false)!)
            {
                run.Context.Scenes.LoadSceneNow(GameSetup.GamePlayIndex(run.Context));
                using var host = new HeadlessHost(run.Context);
                host.Step(1);

                // What a process killed now would leave: the file as it is, with no quit save.
                var onDisk = new PrefsStore(Path.Combine(dir, "prefs.json"), null);
                Assert.Equal(1, onDisk.GetInt("galleryItem0"));
                // Reading through a second store matters: the run's own store would also return
                // values that had not reached the file.
                Assert.All(Enumerable.Range(1, SkinLook.Skins.Count - 1), i => Assert.Equal(2, onDisk.GetInt("galleryItem" + i)));
            }
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    [Fact]
    public void After_a_restart_the_records_stay_and_the_stored_skin_is_worn_from_the_first_frame()
    {
        using var game = new GameHarness(prefs: p =>
        {
            p.SetInt("galleryItem0", 1);
            for (var i = 1; i < SkinLook.Skins.Count; i++)
            {
                p.SetInt("galleryItem" + i, 2);
            }

            // Has to follow the loop, which has just written 2 for item 4 as well.
            p.SetInt("galleryItem4", 1);
            p.SetInt("PlayerCurrentBallSkin", 4);
        });
        game.Step();
        var gallery = Gallery(game);

        Assert.Contains("Gallery Data Already Present!", game.Lines);
        Assert.DoesNotContain("Gallery Data Saved", game.Lines);
        Assert.Equal(1, game.Prefs.GetInt("galleryItem4"));
        Assert.Equal(State.Selected, Shown(gallery.gallery_Items[4]));
        Assert.Equal(State.Unlocked, Shown(gallery.gallery_Items[0]));
        Assert.Equal(State.Locked, Shown(gallery.gallery_Items[1]));
        Assert.Same(SkinLook.Materials[4], Skins(game).ball_MeshRenderer!.Material);

        // The next scene load finds the same records.
        game.Manager.LoadScene();
        game.RunFor(2f);
        // One line comes from each scene load, so the second load neither recreated the records
        // nor skipped the check.
        Assert.Equal(2, game.CountLines("Gallery Data Already Present!"));
        // The manager is fetched from the registry again, because the scene load may have replaced
        // the one used above.
        Assert.Same(SkinLook.Materials[4], game.Registry.Skin_Manager!.ball_MeshRenderer!.Material);
    }

    [Fact]
    public void A_stored_skin_that_is_no_item_falls_back_to_the_first_instead_of_failing_the_set_up()
    {
        // Index 40 is far past the last item. The test expects the stored value itself to be reset
        // to 0, not just the display.
        using var game = new GameHarness(prefs: p => p.SetInt("PlayerCurrentBallSkin", 40));
        game.Step();

        Assert.Equal(0, game.Prefs.GetInt("PlayerCurrentBallSkin"));
        Assert.Equal(State.Selected, Shown(Gallery(game).gallery_Items[0]));
        Assert.Same(SkinLook.Materials[0], Skins(game).ball_MeshRenderer!.Material);
    }
}

/// <summary>The gallery rules on small hand-built galleries.</summary>
public class GalleryRuleTests
{
    /// <summary>A scene with the registry, the hub and a hidden gallery of <c>count</c> items whose controls are all shown as built.</summary>
    private sealed class Shop : IDisposable
    {
        /// <summary>
        /// Builds and loads the scene at once but leaves the gallery unopened, so a test can still
        /// note SaveCount before calling Open.
        /// </summary>
        public Shop(int count, PrefsStore prefs)
        {
            var log = new DeviceLog();
            // Log already exists here, because property initialisers run before the constructor's
            // body.
            log.AddSink(Log);
            Prefs = prefs;
            Context = new EngineContext(new EngineOptions { Log = log, Prefs = prefs });
            Context.Scenes.Register(new SceneDefinition("Shop", scene =>
            {
                var managers = scene.CreateRoot("Managers");
                var registry = managers.AddComponent<ReferenceManager>();
                registry.GlobalEventSystem = managers.AddComponent<GlobalEventSystem>();
                Panel = scene.CreateRoot("Gallery");
                // Hidden before Gallery_Manager is added, so that its set-up waits for Open.
                Panel.SetActive(false);
                var gallery = Panel.AddComponent<Gallery_Manager>();
                var row = new GameObject("Row", Panel.Transform);
                for (var i = 0; i < count; i++)
                {
                    var o = new GameObject("Item " + i, row.Transform);
                    var item = o.AddComponent<Gallery_Item>();
                    item.BuyButton = Control<Button>(o, "Buy");
                    item.SelectButton = Control<Button>(o, "Select");
                    item.SelectedButton = Control<Button>(o, "Selected");
                    item.MainImage = Control<Image>(o, "Picture");
                    item.ImageFrame = Control<Image>(o, "Frame");
                    item.priceText = Control<Text>(o, "Price");
                    // Prices and sprites are matched to items by position, so each pass adds
                    // exactly one of both. Item 0 costs 0, item 1 costs 100, item 2 costs 200.
                    gallery.SkinPrice.Add(100 * i);
                    gallery.SkinSprite.Add(SpriteFactory.Circle(16));
                }
            }));
            // The scene callback runs during this load and assigns Panel, which is null until
            // then.
            Context.Scenes.LoadSceneNow(0);
            Host = new HeadlessHost(Context);
        }

        public CapturingLogSink Log { get; } = new();

        public PrefsStore Prefs { get; }

        public EngineContext Context { get; }

        public HeadlessHost Host { get; }

        public GameObject Panel { get; private set; } = null!;

        public Gallery_Manager Gallery => Panel.GetComponent<Gallery_Manager>()!;

        /// <summary>
        /// The step after activation gives the gallery a frame, so its set-up has run when the test
        /// continues.
        /// </summary>
        public void Open()
        {
            Panel.SetActive(true);
            Host.Step();
        }

        public void Dispose() => Context.Dispose();

        /// <summary>
        /// New objects are active, so every control starts out shown and an item reads as null in
        /// Shown until the gallery sets it.
        /// </summary>
        private static T Control<T>(GameObject item, string name) where T : Component, new()
        {
            var o = new GameObject(name, item.Transform);
            RectTransform.Of(o);
            return o.AddComponent<T>();
        }
    }

    [Fact]
    public void Six_items_on_a_fresh_install_are_written_once_with_a_flush_after_each_record()
    {
        var folder = Directory.CreateTempSubdirectory("gallery-");
        var prefs = new PrefsStore(Path.Combine(folder.FullName, "prefs.json"), null);
        using var shop = new Shop(6, prefs);
        // Taken after the scene is built, so the difference counts only what opening the gallery
        // saves.
        var saves = prefs.SaveCount;
        shop.Open();

        Assert.Equal(6, prefs.SaveCount - saves);
        Assert.Equal([1, 2, 2, 2, 2, 2], Enumerable.Range(0, 6).Select(i => prefs.GetInt("galleryItem" + i)));
        // Guards the upper end: six items use indices 0 to 5.
        Assert.False(prefs.HasKey("galleryItem6"));
        Assert.Equal(GalleryGameTests.Shown(shop.Gallery.gallery_Items[0]), State.Selected);
        Assert.All(shop.Gallery.gallery_Items.Skip(1), item => Assert.Equal(State.Locked, GalleryGameTests.Shown(item)));
        Assert.Equal(["0", "100", "200", "300", "400", "500"], shop.Gallery.gallery_Items.Select(i => i.priceText!.Value));
        Assert.Contains("Gallery Data Saved", shop.Log.Texts);

        // Closing and opening again runs no second set-up.
        shop.Panel.SetActive(false);
        shop.Open();
        // Matches the start shared by both messages, so a second set-up would be counted whichever
        // of the two it logged.
        Assert.Equal(1, shop.Log.Texts.Count(t => t.StartsWith("Gallery Data", StringComparison.Ordinal)));
        folder.Delete(recursive: true);
    }

    [Fact]
    public void An_item_without_a_record_keeps_its_built_controls_unless_it_is_the_selected_one()
    {
        // Five items but only three records: 0 and 2 are owned, 1 is for sale, and 3 and 4 have
        // none.
        var prefs = new PrefsStore();
        prefs.SetInt("galleryItem0", 1);
        prefs.SetInt("galleryItem1", 2);
        prefs.SetInt("galleryItem2", 1);
        using var shop = new Shop(5, prefs);
        shop.Open();
        var items = shop.Gallery.gallery_Items;

        Assert.Contains("Gallery Data Already Present!", shop.Log.Texts);
        Assert.False(prefs.HasKey("galleryItem3") || prefs.HasKey("galleryItem4"));
        // Set-up leaves items 3 and 4 alone, so all four of their controls stay active, which
        // Shown reports as null.
        Assert.Equal([State.Selected, State.Locked, State.Unlocked, null, null], items.Select(GalleryGameTests.Shown));
        Assert.True(items[3].BuyButton!.GameObject.ActiveSelf && items[3].SelectButton!.GameObject.ActiveSelf && items[3].SelectedButton!.GameObject.ActiveSelf);

        // Selecting the unrecorded item shows its badge; once another is chosen it keeps the badge it was last given.
        shop.Gallery.SelectSkin(items[4]);
        Assert.Equal(State.Selected, GalleryGameTests.Shown(items[4]));
        Assert.Equal(State.Unlocked, GalleryGameTests.Shown(items[0]));
        shop.Gallery.SelectSkin(items[2]);
        // Two items show the badge at this point. Item 0 had a record and went back to its select
        // button, while item 4 has none to go back to.
        Assert.Equal(State.Selected, GalleryGameTests.Shown(items[4]));
        Assert.Equal(State.Selected, GalleryGameTests.Shown(items[2]));
    }

    [Fact]
    public void A_single_item_gallery_never_writes_item_1_and_so_rewrites_item_0_at_every_creation()
    {
        var folder = Directory.CreateTempSubdirectory("gallery-");
        var prefs = new PrefsStore(Path.Combine(folder.FullName, "prefs.json"), null);
        for (var run = 1; run <= 2; run++)
        {
            // Each pass disposes its shop and builds a new one over the same store, which stands
            // for a restart of the game.
            using var shop = new Shop(1, prefs);
            var saves = prefs.SaveCount;
            shop.Open();

            // Item 0 is flushed when it is first written; rewriting the same value later changes nothing to save.
            Assert.Equal(run == 1 ? saves + 1 : saves, prefs.SaveCount);
            Assert.False(prefs.HasKey("galleryItem1"));
            Assert.Equal(1, prefs.GetInt("galleryItem0"));
            // Log belongs to the shop, so this holds for each run on its own: a record for item 0
            // alone does not count as data already present.
            Assert.Contains("Gallery Data Saved", shop.Log.Texts);
            Assert.Equal(State.Selected, GalleryGameTests.Shown(shop.Gallery.gallery_Items[0]));
        }

        folder.Delete(recursive: true);
    }

    [Fact]
    public void The_hub_hears_of_the_purchase_before_the_record_is_stored()
    {
        var prefs = new PrefsStore();
        prefs.SetInt("PlayerCash", 150);
        using var shop = new Shop(3, prefs);
        shop.Open();
        var seen = new List<(int Item, int Record, int Cash, int Skin)>();
        // The handler reads prefs at the moment of the event, so the tuple shows what has been
        // stored by then. The hub lives in the scene, so it can only be reached once the shop
        // exists.
        ReferenceManager.instance!.GlobalEventSystem!.OnSkinBought += n => seen.Add((n, prefs.GetInt("galleryItem" + n), prefs.GetInt("PlayerCash"), prefs.GetInt("PlayerCurrentBallSkin")));

        shop.Gallery.BuyBallSkin(shop.Gallery.gallery_Items[1]);

        // Item 1 costs 100, so 150 has become 50 and skin 1 is already stored as worn, while its
        // record still reads 2. A listener that needs to know the item is owned must not rely on
        // the record here.
        Assert.Equal([(1, 2, 50, 1)], seen);
        Assert.Equal(1, prefs.GetInt("galleryItem1"));
        Assert.Equal(State.Selected, GalleryGameTests.Shown(shop.Gallery.gallery_Items[1]));
    }
}
