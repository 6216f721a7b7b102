namespace RailPark.Game;

/// <summary>
/// One cell of the skin gallery: the skin's picture and price, and one of three controls: buy (locked),
/// select (owned) or the selected badge with a frame round the cell (in use).
/// </summary>
public sealed class Gallery_Item : Behaviour
{
    /// <summary>The states of an item; the first two are what the gallery stores per item.</summary>
    public enum ItemState
    {
        Unlocked = 1,
        Locked = 2,
        Selected = 3,
    }

    public Button? BuyButton { get; set; }

    public Button? SelectButton { get; set; }

    public Button? SelectedButton { get; set; }

    public Image? MainImage { get; set; }

    public Image? ImageFrame { get; set; }

    public Text? priceText { get; set; }

    protected override void Start()
    {
        BuyButton?.OnClick.AddListener(() => Manager?.BuyBallSkin(this));
        SelectButton?.OnClick.AddListener(() => Manager?.SelectSkin(this));
    }

    private Gallery_Manager? Manager => GetComponentInParent<Gallery_Manager>(true);

    /// <summary>Shows the controls of a state; a value that is no state (no record) leaves them as they are.</summary>
    public void UpdateState(ItemState state)
    {
        switch (state)
        {
            case ItemState.Unlocked:
                Show(buy: false, select: true, selected: false);
                break;
            case ItemState.Locked:
                Show(buy: true, select: false, selected: false);
                break;
            case ItemState.Selected:
                Show(buy: false, select: false, selected: true);
                break;
            default:
                break;
        }
    }

    public void ChangePriceText(string text, Sprite? Image)
    {
        if (priceText is not null)
        {
            priceText.Value = text;
        }

        if (MainImage is not null)
        {
            MainImage.Sprite = Image;
        }
    }

    public void SwitchFrame(bool Status) => ImageFrame?.GameObject.SetActive(Status);

    private void Show(bool buy, bool select, bool selected)
    {
        BuyButton?.GameObject.SetActive(buy);
        SelectButton?.GameObject.SetActive(select);
        SelectedButton?.GameObject.SetActive(selected);
        SwitchFrame(selected);
    }
}
