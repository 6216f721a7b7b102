using RailPark.Engine;
using RailPark.Engine.Input;

namespace RailPark.Game;

/// <summary>
/// The back key (Escape) closes what lies on top: a full-screen ad once its close button shows, else the
/// topmost panel when it is a menu (settings, shop, achievements, leaderboard), as its close button
/// would. A result panel (pass, fail) waits for one of its own buttons, an ad still counting down cannot
/// be skipped, and on the bare board the key does nothing.
/// </summary>
public sealed class EscapeKey : Behaviour
{
    /// <summary>The key's name as the hosts report it.</summary>
    public const string Key = "Escape";

    protected override void Update()
    {
        if (GameInput.GetKeyDown(Key))
        {
            CloseTop();
        }
    }

    /// <summary>Closes the top thing if it may be closed; true when something closed.</summary>
    public static bool CloseTop()
    {
        if (ShowingAd() is { } ad)
        {
            // The ad is over everything; while it counts down, nothing under it is closed either.
            if (ad.CloseButton is not { ActiveSelf: true })
            {
                return false;
            }

            ad.Close();
            return true;
        }

        return PanelStack.CloseTopmost();
    }

    /// <summary>The ad overlay while it shows a full-screen ad, else null.</summary>
    private static AdOverlay? ShowingAd()
    {
        var scenes = EngineContext.Current.Scenes;
        return ShowingAd(scenes.ActiveScene) ?? ShowingAd(scenes.PersistentScene);
    }

    private static AdOverlay? ShowingAd(Scene? scene)
    {
        if (scene is null)
        {
            return null;
        }

        foreach (var root in scene.Roots)
        {
            if (root.GetComponentInChildren<AdOverlay>() is { FullScreen.ActiveInHierarchy: true } overlay)
            {
                return overlay;
            }
        }

        return null;
    }
}
