using RailPark.Engine;

namespace RailPark.Game;

/// <summary>
/// The scene registry: gives any component the scene's managers. Registers itself before the HUD and
/// the level manager run their creation steps, which use it; a registry left over from an unloaded
/// scene counts as absent, so each newly loaded scene's registry takes over.
/// </summary>
[ExecutionOrder(-100)]
public sealed class ReferenceManager : Behaviour
{
    private static readonly ContextLocal<ReferenceManager?> current = new();

    /// <summary>The registry of the current.Value scene, or null.</summary>
    public static ReferenceManager? instance => current.Value is { IsAlive: true } live ? live : null;

    public UI_Manager? UI_Manager { get; set; }

    public Input_Manager? Input_Manager { get; set; }

    public GlobalEventSystem? GlobalEventSystem { get; set; }

    public Level_Manager? Level_Manager { get; set; }

    public Skin_Manager? Skin_Manager { get; set; }

    public Gallery_Manager? Gallery_Manager { get; set; }

    public Ball? _Ball { get; set; }

    protected override void Awake()
    {
        // One registry per scene; a second live one leaves the first in place.
        if (instance is null)
        {
            current.Value = this;
        }
    }
}
