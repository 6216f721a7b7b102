using RailPark.Engine;

namespace RailPark.Game;

/// <summary>
/// Marks a full-screen panel: a shade over everything below it that takes every press, with the panel's
/// controls on a card. Its kind is its object's name; a panel with a "Close Button" is a menu that can be
/// closed, one without (the pass and fail panels) waits for one of its own buttons.
/// </summary>
public sealed class UiPanel : Behaviour
{
    public const string CloseButtonName = "Close Button";

    /// <summary>Which panel this is; two open panels of one kind are a fault.</summary>
    public string Kind => Name;

    /// <summary>The panel's close button, when it has one (active or not).</summary>
    public Button? CloseButton => FindButton(GameObject, CloseButtonName);

    /// <summary>A menu (settings, gallery, leaderboard, achievements) can be closed; a result panel cannot.</summary>
    public bool IsMenu => CloseButton is not null;

    /// <summary>Closes the panel as its close button would; false when it has none or the button is locked.</summary>
    public bool Close()
    {
        if (CloseButton is not { IsInteractable: true } close)
        {
            return false;
        }

        close.OnClick.Invoke();
        return true;
    }

    private static Button? FindButton(GameObject root, string name)
    {
        foreach (var child in root.Transform.Children)
        {
            if (child.GameObject.Name == name && child.GameObject.GetComponent<Button>() is { } button)
            {
                return button;
            }

            if (FindButton(child.GameObject, name) is { } found)
            {
                return found;
            }
        }

        return null;
    }
}

/// <summary>
/// The one place that knows how the open panels lie over each other. A panel is drawn over another when
/// its canvas has the higher sorting order, or, on one canvas, when it comes later in the tree; the panel
/// on top takes the presses. Closing the top panel hands the screen back to the panel below it exactly as
/// it was: no panel disables or locks another one.
/// </summary>
public static class PanelStack
{
    /// <summary>The open panels of every loaded scene, the topmost first.</summary>
    public static IReadOnlyList<UiPanel> OpenPanels()
    {
        var found = new List<(int Order, int Canvas, int Tree, UiPanel Panel)>();
        var canvases = EngineContext.Current.Ui.Canvases;
        for (var c = 0; c < canvases.Count; c++)
        {
            var canvas = canvases[c];
            if (!canvas.IsActiveAndEnabled)
            {
                continue;
            }

            var tree = 0;
            Walk(canvas.GameObject, canvas, c, ref tree, found);
        }

        found.Sort((a, b) => a.Order != b.Order ? b.Order.CompareTo(a.Order) : a.Canvas != b.Canvas ? b.Canvas.CompareTo(a.Canvas) : b.Tree.CompareTo(a.Tree));
        return found.Select(f => f.Panel).ToArray();
    }

    /// <summary>The panel that takes the presses now, or null when none is open.</summary>
    public static UiPanel? Topmost => OpenPanels() is { Count: > 0 } open ? open[0] : null;

    /// <summary>Closes the top panel when it is a menu; a result panel stays until one of its buttons is used.</summary>
    public static bool CloseTopmost() => Topmost?.Close() ?? false;

    /// <summary>The open panel that holds a UI object, or null.</summary>
    public static UiPanel? PanelOf(GameObject? uiObject)
    {
        for (var t = uiObject?.Transform; t is not null; t = t.Parent)
        {
            if (t.GameObject.GetComponent<UiPanel>() is { } panel)
            {
                return panel;
            }
        }

        return null;
    }

    private static void Walk(GameObject node, Canvas owner, int canvasIndex, ref int tree, List<(int, int, int, UiPanel)> found)
    {
        if (!node.ActiveSelf)
        {
            return;
        }

        // A canvas below another is drawn by its own order; it is walked as a canvas of its own.
        if (node != owner.GameObject && node.GetComponent<Canvas>() is { Enabled: true })
        {
            return;
        }

        if (node.GetComponent<UiPanel>() is { } panel)
        {
            found.Add((owner.SortingOrder, canvasIndex, tree, panel));
        }

        tree++;
        foreach (var child in node.Transform.Children)
        {
            Walk(child.GameObject, owner, canvasIndex, ref tree, found);
        }
    }
}
