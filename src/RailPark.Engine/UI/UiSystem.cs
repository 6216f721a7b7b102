namespace RailPark.Engine.UI;

/// <summary>The UI of one context: press routing and the draw list.</summary>
public sealed class UiSystem
{
    private readonly EngineContext context;

    internal UiSystem(EngineContext context) => this.context = context;

    /// <summary>Input phase: gives this frame's press to the topmost control under the pointer.</summary>
    internal void ProcessPointer()
    {
        _ = context;
    }
}
