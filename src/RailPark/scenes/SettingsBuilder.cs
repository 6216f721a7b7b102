using static RailPark.Game.Anchors;

namespace RailPark.Game;

/// <summary>
/// Builds the settings panel: a card with the music, sound and vibration switches, each a rounded
/// track (grey when off, green drawn over it when on) with a white handle on the matching side, "How to
/// play" (the cards that explain the board's ideas) and a close button. The panel is built hidden; its controller sets the switches from the stored values
/// when the panel is first activated.
/// </summary>
public static class SettingsBuilder
{
    /// <summary>
    /// The height also drives the shape: 104 gives a corner radius of 52 and a handle 88 across.
    /// </summary>
    public static readonly Vector2 SwitchSize = new(200, 104);

    private static readonly Color Row = Color.FromBytes(238, 233, 222);
    private static readonly Color TrackOff = Color.FromBytes(190, 190, 198);

    public static GameObject Build(Transform canvas, Action? howToPlay = null)
    {
        var (panel, card) = UiKit.Panel(canvas, "Settings Panel", new Vector2(860, howToPlay is null ? 920 : 1080), UiKit.Paper);
        var settings = panel.AddComponent<Settings_Panel>();
        if (howToPlay is not null)
        {
            // The card grows downwards only: the switches stay where they always stood.
            RectTransform.Of(card.GameObject).AnchoredPosition = new Vector2(0, 80);
        }

        var gearObject = UiKit.Node(card, "Gear", TopCentre, new Vector2(-250, 100), new Vector2(84, 84));
        UiKit.Image(gearObject, UiKit.Accent, sprite: GameSprites.Gear);
        UiKit.Label(card, "Title", "SETTINGS", 84, UiKit.Ink, TopCentre, new Vector2(40, 100), new Vector2(560, 120), bold: true);

        var music = Switch(card, "Music", "MUSIC", 260, out var musicButton);
        var sound = Switch(card, "Sound", "SOUND", 430, out var soundButton);
        var vibration = Switch(card, "Vibration", "VIBRATION", 600, out var vibrationButton);
        settings.ToggleImages = [music, sound, vibration];
        musicButton.OnClick.AddListener(settings.SwitchMusic);
        soundButton.OnClick.AddListener(settings.SwitchSound);
        vibrationButton.OnClick.AddListener(settings.SwitchVibration);

        if (howToPlay is not null)
        {
            UiKit.Button(card, "How To Play Button", "HOW TO PLAY", TopCentre, new Vector2(0, 770), new Vector2(560, 120), UiKit.Accent, () =>
            {
                Sound_Manager.instance?.PlayButtonClickSound();
                howToPlay();
            }, 52);
        }

        UiKit.Button(card, "Close Button", "CLOSE", BottomCentre, new Vector2(0, -100), new Vector2(420, 130), UiKit.Ink, () =>
        {
            Sound_Manager.instance?.PlayButtonClickSound();
            panel.SetActive(false);
        }, 56);
        return panel;
    }

    private static Settings_Panel.Pics Switch(Transform card, string name, string caption, float y, out Button button)
    {
        var row = UiKit.Node(card, name + " Row", TopCentre, new Vector2(0, y), new Vector2(740, 150));
        UiKit.Image(row, Row, 40f);
        UiKit.Label(row.Transform, "Caption", caption, 56, UiKit.Ink, new Vector2(0, 0.5f), new Vector2(40, 0), new Vector2(400, 90), TextAnchor.MiddleLeft, bold: true)
            .RectTransform.Pivot = new Vector2(0, 0.5f);

        var toggle = UiKit.Node(row.Transform, name + " Switch", new Vector2(1, 0.5f), new Vector2(-36, 0), SwitchSize, new Vector2(1, 0.5f));
        // An invisible image over the whole switch takes the press, so the track and handles need
        // not be press targets.
        var hit = UiKit.Image(toggle, Color.Clear, pressTarget: true);
        button = toggle.AddComponent<Button>();
        button.TargetGraphic = hit;

        var radius = SwitchSize.Y / 2f;
        var backOff = UiKit.Image(UiKit.Fill(toggle.Transform, "Back Off"), TrackOff, radius);
        var backOn = UiKit.Image(UiKit.Fill(toggle.Transform, "Back On"), UiKit.Good, radius);
        // Leaves a margin of 8 above and below. With the same margin at the sides, the off handle
        // spans 8 to 96 and the on handle 104 to 192 of the 200-wide track.
        var knob = SwitchSize.Y - 16f;
        var handleOff = UiKit.Image(UiKit.Node(toggle.Transform, "Handle Off", new Vector2(0, 0.5f), new Vector2(8, 0), new Vector2(knob, knob), new Vector2(0, 0.5f)), Color.White, sprite: SpriteFactory.Circle());
        var handleOn = UiKit.Image(UiKit.Node(toggle.Transform, "Handle On", new Vector2(1, 0.5f), new Vector2(-8, 0), new Vector2(knob, knob), new Vector2(1, 0.5f)), Color.White, sprite: SpriteFactory.Circle());
        // The on picture precedes the off one in each pair, unlike the creation order above; all
        // four are images, so the compiler would not notice a swap.
        return new Settings_Panel.Pics(backOn, backOff, handleOn, handleOff);
    }
}
