using System.Globalization;
using System.Numerics;
using RailPark.Engine.Core;
using RailPark.Engine.Input;
using RailPark.Engine.Physics;
using RailPark.Engine.Rendering;
using RailPark.Engine.Scenes;
using RailPark.Engine.UI;

namespace RailPark.WindowProbe;

/// <summary>
/// A UI panel over a 3D scene. Two unlit boxes with box colliders stand on the camera's view: the first
/// where the panel covers it, the second below the panel, in the open. The panel (an image that takes
/// presses) holds a title, a bar half filled from the left over a darker track, a slider, a button and a
/// scroll view of fifty rows whose sixth row crosses the bottom edge of the view, so that its lower part
/// must be clipped away. <see cref="UiPanelProbe"/> prints "button clicked" from the button and, for every
/// press that reaches the game, the box the camera's ray through the pointer hits.
/// All places are reference canvas pixels (1080x1920, y down); the boxes are set where the camera's ray
/// through their canvas point meets the plane of their centres, so their centres show exactly there.
/// </summary>
public static class UiPanelScenario
{
    public const string CoveredBoxName = "Covered box";
    public const string OpenBoxName = "Open box";
    public const int RowCount = 50;

    public static readonly Color Background = new(0.2f, 0.2f, 0.2f);
    public static readonly Color CoveredBoxColor = new(0.9f, 0.1f, 0.1f);
    public static readonly Color OpenBoxColor = new(0.15f, 0.25f, 0.95f);
    public static readonly Color PanelColor = new(0.93f, 0.9f, 0.8f);
    public static readonly Color TrackColor = new(0.25f, 0.3f, 0.4f);
    public static readonly Color FillColor = new(1f, 0.55f, 0.1f);
    public static readonly Color ButtonColor = new(0.2f, 0.55f, 0.9f);
    public static readonly Color RowColor = new(0.55f, 0.85f, 0.55f);

    /// <summary>Canvas rectangles (left, top, width, height).</summary>
    public static readonly UiRect Panel = new(140f, 160f, 800f, 1240f);

    public static readonly UiRect Bar = new(240f, 320f, 600f, 60f);
    public static readonly UiRect SliderRect = new(240f, 440f, 600f, 40f);
    public static readonly UiRect ButtonRect = new(340f, 530f, 400f, 120f);
    public static readonly UiRect View = new(240f, 700f, 600f, 400f);

    public const float FillAmount = 0.5f;
    public const float RowHeight = 60f;
    public const float RowSpacing = 10f;

    /// <summary>Where the boxes' centres show on the canvas: the first on the panel below the list, the second in the open.</summary>
    public static readonly Vector2 CoveredBoxPoint = new(540f, 1240f);

    public static readonly Vector2 OpenBoxPoint = new(540f, 1650f);

    private const float BoxSize = 1.2f;

    /// <summary>The canvas rectangle of a row of the list at the top of its scroll.</summary>
    public static UiRect Row(int index) => new(View.X, View.Y + (index * (RowHeight + RowSpacing)), View.Width, RowHeight);

    public static SceneDefinition Definition() => new("UiPanel", Build);

    public static void Build(Scene scene)
    {
        ArgumentNullException.ThrowIfNull(scene);
        var cam = scene.CreateRoot("Camera");
        cam.Tag = Camera.MainCameraTag;
        var camera = cam.AddComponent<Camera>();
        camera.BackgroundColor = Background;
        camera.FieldOfView = 55f;
        cam.Transform.Position = new Vector3(0f, 12f, -8f);
        cam.Transform.LookAt(Vector3.Zero);

        // No light but a white ambient: every surface shows its own colour.
        var sun = scene.CreateRoot("Light");
        var light = sun.AddComponent<DirectionalLight>();
        sun.Transform.Rotation = MathUtil.LookRotation(-Vector3.UnitY, Vector3.UnitZ);
        light.Intensity = 0f;
        light.Ambient = Color.White;

        AddBox(scene, camera, CoveredBoxName, CoveredBoxPoint, CoveredBoxColor);
        AddBox(scene, camera, OpenBoxName, OpenBoxPoint, OpenBoxColor);

        var canvas = UiFactory.CreateCanvas(scene, "Canvas");
        var panel = UiFactory.CreateImage(canvas.Transform, "Panel", Place(Panel, new UiRect(0f, 0f, 1080f, 1920f)), Panel.Size, PanelColor);
        panel.RaycastTarget = true;
        var p = panel.Transform;

        UiFactory.CreateText(p, "Title", "Settings", Place(new UiRect(190f, 190f, 700f, 90f), Panel), new Vector2(700f, 90f), 56f, new Color(0.12f, 0.12f, 0.14f), bold: true);

        UiFactory.CreateImage(p, "Bar track", Place(Bar, Panel), Bar.Size, TrackColor);
        var fill = UiFactory.CreateImage(p, "Bar fill", Place(Bar, Panel), Bar.Size, FillColor);
        fill.Type = ImageType.Filled;
        fill.FillMethod = FillMethod.Horizontal;
        fill.FillOrigin = (int)OriginHorizontal.Left;
        fill.FillAmount = FillAmount;

        var slider = UiFactory.CreateSlider(p, "Slider", Place(SliderRect, Panel), SliderRect.Size, TrackColor, ButtonColor);
        slider.Value = 0.3f;

        var button = UiFactory.CreateButton(p, "Button", Place(ButtonRect, Panel), ButtonRect.Size, ButtonColor, "Press");
        button.OnClick.AddListener(() => UiPanelProbe.Say($"button clicked"));

        var scroll = UiFactory.CreateScrollView(p, "List", Place(View, Panel), View.Size, new Vector2(View.Width, RowHeight), RowSpacing, out _);
        for (var i = 0; i < RowCount; i++)
        {
            var row = UiFactory.CreateImage(scroll.Content!.Transform, "Row " + i.ToString(CultureInfo.InvariantCulture), Vector2.Zero, Vector2.One, RowColor);
            var label = UiFactory.CreateStretched(row.Transform, "Label", 16f).GameObject.AddComponent<Text>();
            label.Value = "Row " + i.ToString(CultureInfo.InvariantCulture);
            label.FontSize = 36f;
            label.Alignment = TextAnchor.MiddleLeft;
        }

        scene.CreateRoot("Probe").AddComponent<UiPanelProbe>();
    }

    /// <summary>The anchored position of a centre-anchored rectangle inside a parent, both given on the canvas.</summary>
    private static Vector2 Place(UiRect rect, UiRect parent) => rect.Center - parent.Center;

    private static void AddBox(Scene scene, Camera camera, string name, Vector2 canvasPoint, Color color)
    {
        var ray = camera.ScreenPointToRay(canvasPoint);
        var centreHeight = BoxSize / 2f;
        var t = (centreHeight - ray.Origin.Y) / ray.Direction.Y;
        var o = scene.CreateRoot(name);
        o.Transform.Position = ray.Origin + (ray.Direction * t);
        var r = o.AddComponent<MeshRenderer>();
        r.Mesh = Mesh.Box(BoxSize, BoxSize, BoxSize);
        r.Material = new Material(name, color);
        o.AddComponent<BoxCollider>().Size = new Vector3(BoxSize);
    }
}

/// <summary>Prints, for each press the UI leaves to the game, which box the main camera's ray through the pointer hits.</summary>
public sealed class UiPanelProbe : Behaviour
{
    public static void Say(FormattableString line) => Console.WriteLine(FormattableString.Invariant(line));

    protected override void Update()
    {
        if (!GameInput.GetMouseButtonDown(0) || Camera.Main is not { } camera)
        {
            return;
        }

        var ray = camera.ScreenPointToRay(GameInput.MousePosition);
        if (Physics.Raycast(ray, out var hit))
        {
            Say($"ray hit {hit.GameObject.Name}");
        }
        else
        {
            Say($"ray hit nothing");
        }
    }
}
