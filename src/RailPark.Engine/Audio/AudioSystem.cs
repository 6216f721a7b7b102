namespace RailPark.Engine.Audio;

/// <summary>
/// What the audio sources need from a sound output. Every clip plays on a voice of its own; a voice
/// belongs to one source. Times are the context's unscaled clock in seconds, so a backend without a
/// device can tell what would still be sounding.
/// </summary>
public interface IAudioBackend : IDisposable
{
    /// <summary>Starts the clip on a new voice of the source at the volume (0 to 1); returns the voice's id (never 0).</summary>
    int Play(AudioSource source, AudioClip clip, float volume, bool looping, double now);

    /// <summary>Stops one voice; a voice that has ended or is unknown is ignored.</summary>
    [System.Diagnostics.CodeAnalysis.SuppressMessage("Naming", "CA1716", Justification = "Stop is the audio word for it; no Visual Basic code implements the backend.")]
    void Stop(int voice, double now);

    /// <summary>Stops every voice of the source.</summary>
    void StopSource(AudioSource source, double now);

    void SetVolume(int voice, float volume);

    bool IsPlaying(int voice, double now);

    /// <summary>Whether any voice of the source is still sounding.</summary>
    bool IsPlaying(AudioSource source, double now);

    /// <summary>Once per frame: keeps streamed voices fed and reclaims voices that have ended.</summary>
    void Update(double now);
}

/// <summary>The audio of one context: the backend its sources play through.</summary>
public sealed class AudioSystem(IAudioBackend backend) : IDisposable
{
    private bool disposed;

    public IAudioBackend Backend { get; } = backend ?? throw new ArgumentNullException(nameof(backend));

    /// <summary>The backend as a recorder when it is the null backend (headless runs and tests), else null.</summary>
    public NullAudioBackend? Recorder => Backend as NullAudioBackend;

    /// <summary>Per-frame step, with the context's unscaled clock.</summary>
    internal void Update(double now)
    {
        if (!disposed)
        {
            Backend.Update(now);
        }
    }

    public void Dispose()
    {
        if (disposed)
        {
            return;
        }

        disposed = true;
        Backend.Dispose();
    }
}
