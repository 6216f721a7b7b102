namespace RailPark.Engine.Audio;

public enum AudioEventKind
{
    Play,
    Stop,
}

/// <summary>
/// One play or stop as the null backend saw it. Stopping a source records one stop for each voice it
/// silenced, or a single stop with an empty clip name (and voice 0) when nothing was sounding, so a
/// stop that was asked for always shows. A voice that ends by itself records nothing.
/// </summary>
public readonly record struct AudioEvent(AudioEventKind Kind, string Clip, AudioSource Source, float Volume, bool Loop, double Time, int Voice);

/// <summary>
/// A backend that makes no sound and records every play and stop. A voice counts as sounding for the
/// length of its clip (for ever when it loops), measured on the clock the calls carry, so what is
/// "playing" in a headless run follows the context's time. The record keeps the latest
/// <see cref="RecordLimit"/> events at least (older ones are let go, with the sources they name), so a
/// long headless session does not grow with every sound it ever made.
/// </summary>
public sealed class NullAudioBackend : IAudioBackend
{
    /// <summary>The record always holds at least this many of the latest events (all of them while fewer).</summary>
    public const int RecordLimit = 256;

    // Room for the most the record holds, made at once: a play never grows the list.
    private readonly List<AudioEvent> events = new(2 * RecordLimit);
    private readonly List<Voice> voices = [];
    private int nextVoice = 1;

    public IReadOnlyList<AudioEvent> Events => events;

    /// <summary>The plays recorded so far, in order.</summary>
    public IEnumerable<AudioEvent> Plays => events.Where(static e => e.Kind == AudioEventKind.Play);

    /// <summary>The names of the clips played so far, in order.</summary>
    public IReadOnlyList<string> PlayedClips => Plays.Select(static e => e.Clip).ToArray();

    public void ClearEvents() => events.Clear();

    /// <summary>Voices sounding at that time.</summary>
    public int CountPlaying(double now) => voices.Count(v => v.SoundingAt(now));

    public int Play(AudioSource source, AudioClip clip, float volume, bool looping, double now)
    {
        ArgumentNullException.ThrowIfNull(source);
        ArgumentNullException.ThrowIfNull(clip);
        Prune(now);
        var id = nextVoice++;
        voices.Add(new Voice(id, source, clip, volume, looping, now));
        Record(new AudioEvent(AudioEventKind.Play, clip.Name, source, volume, looping, now, id));
        return id;
    }

    public void Stop(int voice, double now)
    {
        var i = voices.FindIndex(v => v.Id == voice);
        if (i >= 0)
        {
            End(i, now);
        }
    }

    public void StopSource(AudioSource source, double now)
    {
        var recorded = false;
        for (var i = 0; i < voices.Count;)
        {
            if (ReferenceEquals(voices[i].Source, source))
            {
                recorded |= End(i, now);
            }
            else
            {
                i++;
            }
        }

        if (!recorded)
        {
            Record(new AudioEvent(AudioEventKind.Stop, "", source, 0f, false, now, 0));
        }
    }

    public void SetVolume(int voice, float volume)
    {
        for (var i = 0; i < voices.Count; i++)
        {
            if (voices[i].Id == voice)
            {
                voices[i] = voices[i] with { Volume = volume };
            }
        }
    }

    /// <summary>The volume a voice is playing at, or null when it is not known.</summary>
    public float? VolumeOf(int voice)
    {
        var i = voices.FindIndex(v => v.Id == voice);
        return i >= 0 ? voices[i].Volume : null;
    }

    public bool IsPlaying(int voice, double now) => voices.Exists(v => v.Id == voice && v.SoundingAt(now));

    public bool IsPlaying(AudioSource source, double now) => voices.Exists(v => ReferenceEquals(v.Source, source) && v.SoundingAt(now));

    public void Update(double now) => Prune(now);

    public void Dispose() => voices.Clear();

    /// <summary>Ends a voice; true when it was still sounding, so its stop was recorded.</summary>
    private bool End(int index, double now)
    {
        var v = voices[index];
        voices.RemoveAt(index);
        if (!v.SoundingAt(now))
        {
            return false;
        }

        Record(new AudioEvent(AudioEventKind.Stop, v.Clip.Name, v.Source, v.Volume, v.Loop, now, v.Id));
        return true;
    }

    private void Record(AudioEvent e)
    {
        // Let go of the older half at twice the limit: a trim now and then, not a shift at every event.
        if (events.Count >= 2 * RecordLimit)
        {
            events.RemoveRange(0, events.Count - RecordLimit);
        }

        events.Add(e);
    }

    private void Prune(double now)
    {
        // Walked by hand: a predicate capturing the clock would allocate every frame.
        for (var i = voices.Count - 1; i >= 0; i--)
        {
            if (!voices[i].SoundingAt(now))
            {
                voices.RemoveAt(i);
            }
        }
    }

    // A value in the list, so that a play allocates nothing.
    private readonly record struct Voice(int Id, AudioSource Source, AudioClip Clip, float Volume, bool Loop, double Start)
    {
        public bool SoundingAt(double now) => Loop ? Clip.SampleCount > 0 : now < Start + Clip.Length;
    }
}
