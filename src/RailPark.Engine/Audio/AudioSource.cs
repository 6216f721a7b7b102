using RailPark.Engine.Core;

namespace RailPark.Engine.Audio;

/// <summary>
/// Plays clips on an object through the context's audio backend. A disabled source (or one on an
/// inactive object) plays nothing, and switching it off stops whatever it was playing; switching it on
/// again lets it play as configured, so a looping music source with <see cref="PlayOnAwake"/> starts
/// again by itself. One-shots overlap each other and the source's own clip.
/// </summary>
public sealed class AudioSource : Behaviour
{
    private float volume = 1f;
    private int mainVoice;

    /// <summary>The clip <see cref="Play"/> starts.</summary>
    public AudioClip? Clip { get; set; }

    /// <summary>Whether <see cref="Play"/> loops the clip; read when it starts.</summary>
    public bool Loop { get; set; }

    /// <summary>Start <see cref="Clip"/> each time the source is switched on (first time included).</summary>
    public bool PlayOnAwake { get; set; } = true;

    /// <summary>Loudness from 0 to 1; one-shots are scaled by it. A change reaches the clip that <see cref="Play"/> started.</summary>
    public float Volume
    {
        get => volume;
        set
        {
            volume = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
            if (mainVoice != 0 && EngineContext.CurrentOrNull is { } c)
            {
                c.Audio.Backend.SetVolume(mainVoice, volume);
            }
        }
    }

    /// <summary>Whether anything the source started (its clip or a one-shot) is still sounding.</summary>
    public bool IsPlaying => EngineContext.CurrentOrNull is { } c && c.Audio.Backend.IsPlaying(this, c.Time.UnscaledTime);

    /// <summary>Starts <see cref="Clip"/> from its beginning, replacing the clip this source was playing; one-shots keep sounding.</summary>
    public void Play()
    {
        if (Clip is null || !CanPlay || EngineContext.CurrentOrNull is not { } c)
        {
            return;
        }

        var backend = c.Audio.Backend;
        var now = c.Time.UnscaledTime;
        if (mainVoice != 0)
        {
            backend.Stop(mainVoice, now);
        }

        mainVoice = backend.Play(this, Clip, volume, Loop, now);
    }

    /// <summary>Plays the clip once over whatever the source is playing, at <paramref name="volumeScale"/> times the source's volume.</summary>
    public void PlayOneShot(AudioClip? clip, float volumeScale = 1f)
    {
        if (clip is null || !CanPlay || EngineContext.CurrentOrNull is not { } c)
        {
            return;
        }

        var scale = float.IsNaN(volumeScale) ? 0f : Math.Clamp(volumeScale, 0f, 1f);
        c.Audio.Backend.Play(this, clip, volume * scale, false, c.Time.UnscaledTime);
    }

    /// <summary>Stops everything the source is playing, one-shots included.</summary>
    public void Stop()
    {
        mainVoice = 0;
        if (EngineContext.CurrentOrNull is { } c)
        {
            c.Audio.Backend.StopSource(this, c.Time.UnscaledTime);
        }
    }

    private bool CanPlay => IsAlive && IsActiveAndEnabled;

    protected override void OnEnable()
    {
        if (PlayOnAwake)
        {
            Play();
        }
    }

    protected override void OnDisable() => Stop();

    protected override void OnDestroy() => Stop();

    internal override void ResetRuntimeState()
    {
        base.ResetRuntimeState();
        mainVoice = 0;
    }
}
