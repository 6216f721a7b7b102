namespace RailPark.Engine.Audio;

/// <summary>Plays clips through a backend.</summary>
public interface IAudioBackend : IDisposable
{
}

/// <summary>A backend that plays nothing and records what was asked.</summary>
public sealed class NullAudioBackend : IAudioBackend
{
    public void Dispose()
    {
    }
}

/// <summary>The audio of one context.</summary>
public sealed class AudioSystem(IAudioBackend backend) : IDisposable
{
    public IAudioBackend Backend { get; } = backend;

    public void Dispose() => Backend.Dispose();
}
