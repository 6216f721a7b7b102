namespace RailPark.Game;

/// <summary>
/// Puts the chosen ball skin on the ball model and announces the change. It acts only when a skin is
/// bought or selected in the gallery; it does not apply the stored skin by itself.
/// </summary>
public sealed class Skin_Manager : Behaviour
{
    /// <summary>Index i is the skin of gallery item i.</summary>
    public List<Material> BallSkins { get; set; } = [];

    public MeshRenderer? ball_MeshRenderer { get; set; }

    protected override void Start()
    {
        if (ReferenceManager.instance?.GlobalEventSystem is { } hub)
        {
            hub.OnSkinBought += AssignSkin;
            hub.OnSkinSelected += AssignSkin;
        }
    }

    public void AssignSkin(int number)
    {
        PP.PlayerCurrentBallSkin = number;
        if (number < 0 || number >= BallSkins.Count)
        {
            return;
        }

        var skin = BallSkins[number];
        ReferenceManager.instance?.GlobalEventSystem?.ChangeSkin(skin);
        if (ball_MeshRenderer is not null)
        {
            ball_MeshRenderer.Material = skin;
        }
    }
}
