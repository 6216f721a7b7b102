namespace RailPark.Engine.Raylib;

/// <summary>
/// Draws a layer over the 3D scene (the UI) while the window host's canvas render texture is the target:
/// coordinates are pixels of the 1080x1920 reference canvas. Called once per frame after the 3D pass.
/// </summary>
public interface IOverlayPainter : IDisposable
{
    void Paint(EngineContext context);
}
