namespace RailPark.Game;

/// <summary>The per-level settings: the tries the level starts with and its camera values.</summary>
public sealed class SO_numberOfTries
{
    public int numberOfTries { get; set; } = 10;

    /// <summary>Vertical field of view in degrees for the perspective view.</summary>
    public int CameraFOV { get; set; } = 60;

    /// <summary>Orthographic size (half the visible height) for the orthographic view.</summary>
    public float CameraOrthoSize { get; set; } = 8f;

    /// <summary>The level's playable parts, from which the camera is aimed; none leaves the camera where it stands.</summary>
    public IReadOnlyList<BoardPart> Board { get; set; } = [];
}
