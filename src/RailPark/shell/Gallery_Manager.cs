using System.Globalization;
using RailPark.Engine.Logging;
using RailPark.Engine.Prefs;

namespace RailPark.Game;

/// <summary>
/// The shop of ball skins: owns the items, their prices and pictures, the ownership records (one per
/// item under "galleryItem" and its index: 1 owned, 2 locked, absent = no record) and the rules of
/// buying and selecting. It sets itself up when its panel is first activated: the records of a new
/// installation are written once, then the items show their prices and states and the stored skin is
/// selected.
/// </summary>
public sealed class Gallery_Manager : Behaviour
{
    public const string ItemKeyPrefix = "galleryItem";

    public List<int> SkinPrice { get; set; } = [];

    public List<Sprite?> SkinSprite { get; set; } = [];

    public List<Gallery_Item> gallery_Items { get; private set; } = [];

    public static string ItemKey(int index) => ItemKeyPrefix + index.ToString(CultureInfo.InvariantCulture);

    protected override void Awake()
    {
        gallery_Items = GetComponentsInChildren<Gallery_Item>(true);
        WriteFirstRunRecords();
        for (var i = 0; i < gallery_Items.Count; i++)
        {
            gallery_Items[i].ChangePriceText(SkinPrice[i].ToString(CultureInfo.InvariantCulture), SkinSprite[i]);
        }

        Refresh();

        // A stored skin that is no item of this gallery (a damaged store, a gallery that shrank) falls
        // back to the first item instead of failing the panel's set-up.
        var current = PP.PlayerCurrentBallSkin;
        if (gallery_Items.Count > 0)
        {
            SelectSkin(gallery_Items[IsItem(current) ? current : 0]);
        }
    }

    /// <summary>Buys and selects the item's skin; too little cash is a silent refusal.</summary>
    public void BuyBallSkin(Gallery_Item item)
    {
        var n = IndexOf(item);
        if (n < 0 || PP.PlayerCash < SkinPrice[n])
        {
            return;
        }

        PP.PlayerCash -= SkinPrice[n];
        AchievementDataManager.Count(TaskType.SpendCash, SkinPrice[n]);
        PP.PlayerCurrentBallSkin = n;
        Hub?.BuySkin(n);
        PlayerPrefs.SetInt(ItemKey(n), (int)Gallery_Item.ItemState.Unlocked);
        Refresh();
    }

    /// <summary>Selects the item's skin. Only owned items offer it, so no ownership check is made.</summary>
    public void SelectSkin(Gallery_Item item)
    {
        var n = IndexOf(item);
        if (n < 0)
        {
            return;
        }

        PP.PlayerCurrentBallSkin = n;
        Hub?.SelectSkin(n);
        Refresh();
    }

    private static GlobalEventSystem? Hub => ReferenceManager.instance?.GlobalEventSystem;

    private void WriteFirstRunRecords()
    {
        if (PlayerPrefs.GetInt(ItemKey(1)) != 0)
        {
            Log.Info("Gallery Data Already Present!");
            return;
        }

        for (var i = 1; i < gallery_Items.Count; i++)
        {
            PlayerPrefs.SetInt(ItemKey(i), (int)Gallery_Item.ItemState.Locked);
            PlayerPrefs.Save();
        }

        // Flushed like the others: a start killed right after it must not lose the free skin for good.
        PlayerPrefs.SetInt(ItemKey(0), (int)Gallery_Item.ItemState.Unlocked);
        PlayerPrefs.Save();
        Log.Info("Gallery Data Saved");
    }

    private void Refresh()
    {
        for (var i = 0; i < gallery_Items.Count; i++)
        {
            gallery_Items[i].UpdateState((Gallery_Item.ItemState)PlayerPrefs.GetInt(ItemKey(i)));
        }

        var current = PP.PlayerCurrentBallSkin;
        if (IsItem(current))
        {
            gallery_Items[current].UpdateState(Gallery_Item.ItemState.Selected);
        }
    }

    // The same item at several places counts at the last of them.
    private int IndexOf(Gallery_Item item) => gallery_Items.LastIndexOf(item);

    private bool IsItem(int index) => index >= 0 && index < gallery_Items.Count;
}
