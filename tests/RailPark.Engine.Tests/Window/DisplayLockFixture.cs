using RailPark.Tests.Shared;

namespace RailPark.Engine.Tests.Window;

/// <summary>Keeps the display for the whole "Window" collection.</summary>
public sealed class DisplayLockFixture : IDisposable
{
    private readonly DisplayLock held = DisplayLock.Acquire();

    public void Dispose() => held.Dispose();
}
