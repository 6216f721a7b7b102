namespace RailPark.Engine.Raylib;

/// <summary>
/// Draws a layer over the 3D scene (the UI) while the window host's canvas render texture is the target:
/// coordinates are pixels of the 1080x1920 reference canvas. Called once per frame after the 3D pass.
/// </summary>
public interface IOverlayPainter : IDisposable
{
    void Paint(EngineContext context);

    /// <summary>
    /// True when the painter scales its own drawing by <see cref="CanvasTarget.Scale"/> (so text is
    /// rasterised at its real size); otherwise the host scales the drawing matrix so that reference
    /// canvas pixels land where they should.
    /// </summary>
    bool PaintsInTargetPixels => false;
}
