using RailPark.Engine.Audio;
using RailPark.Engine.Logging;
using Raylib_cs;

namespace RailPark.Engine.Raylib;

/// <summary>
/// Plays the sources' clips on the sound device. Each clip is loaded once into a sound; overlapping
/// plays of the same clip use aliases of it (they share the samples). Looping voices are music streams
/// read from an in-memory WAV copy of the clip, which loop without a seam but must be fed every frame
/// (<see cref="Update"/>). With no sound device the backend says so once in the device log and behaves
/// as the null backend, so the game runs the same, silently.
/// </summary>
public sealed unsafe class RaylibAudioBackend : IAudioBackend
{
    // Overlapping plays of one clip beyond this steal the oldest of them.
    private const int MaxVoicesPerClip = 8;

    private static int liveInstances;

    private readonly NullAudioBackend? silent;
    private readonly Dictionary<AudioClip, LoadedClip> loaded = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<int, Voice> voices = [];
    private readonly List<int> scratch = [];
    private int nextVoice = 1;
    private bool disposed;

    public RaylibAudioBackend(DeviceLog log)
    {
        ArgumentNullException.ThrowIfNull(log);
        if (Interlocked.Increment(ref liveInstances) != 1)
        {
            Interlocked.Decrement(ref liveInstances);
            throw new InvalidOperationException("Only one sound device backend can be open at a time.");
        }

        try
        {
            // Raylib's own lines go to standard output; a missing sound device is told in the device log instead.
            // A window host opening meanwhile has chosen the level for its window already.
            if (!WindowHost.TraceLevelChosen)
            {
                Raylib_cs.Raylib.SetTraceLogLevel(Raylib_cs.TraceLogLevel.Error);
            }

            // Nor does the system's sound library print its own errors while a device is looked for.
            SoundLibraryQuiet.Install();
            Raylib_cs.Raylib.InitAudioDevice();
        }
        catch
        {
            Interlocked.Decrement(ref liveInstances);
            throw;
        }

        if (!Raylib_cs.Raylib.IsAudioDeviceReady())
        {
            silent = new NullAudioBackend();
            log.Info("Audio is off: no sound device could be opened; the game runs without sound.");
        }
    }

    /// <summary>Whether a sound device is open (false: nothing is heard and plays are only recorded).</summary>
    public bool DeviceReady => silent is null;

    /// <summary>The recorder used in place of the device when there is none.</summary>
    public NullAudioBackend? Recorder => silent;

    public int Play(AudioSource source, AudioClip clip, float volume, bool looping, double now)
    {
        ArgumentNullException.ThrowIfNull(source);
        ArgumentNullException.ThrowIfNull(clip);
        if (silent is not null)
        {
            return silent.Play(source, clip, volume, looping, now);
        }

        var id = nextVoice++;
        if (disposed || clip.SampleCount == 0)
        {
            return id;
        }

        var entry = Load(clip);
        if (looping)
        {
            Music music;
            fixed (byte* type = ".wav\0"u8)
            {
                music = Raylib_cs.Raylib.LoadMusicStreamFromMemory((sbyte*)type, entry.Wav(clip), entry.WavSize);
            }

            if (!Raylib_cs.Raylib.IsMusicValid(music))
            {
                return id;
            }

            music.Looping = true;
            Raylib_cs.Raylib.SetMusicVolume(music, volume);
            Raylib_cs.Raylib.PlayMusicStream(music);
            voices[id] = new Voice(source, entry, -1, music);
            return id;
        }

        if (!Raylib_cs.Raylib.IsSoundValid(entry.Slots[0].Sound))
        {
            return id;
        }

        var slot = RentSlot(entry);
        var sound = entry.Slots[slot].Sound;
        entry.Slots[slot].Voice = id;
        Raylib_cs.Raylib.SetSoundVolume(sound, volume);
        Raylib_cs.Raylib.PlaySound(sound);
        voices[id] = new Voice(source, entry, slot, default);
        return id;
    }

    public void Stop(int voice, double now)
    {
        if (silent is not null)
        {
            silent.Stop(voice, now);
            return;
        }

        if (voices.Remove(voice, out var v))
        {
            Silence(voice, v);
        }
    }

    public void StopSource(AudioSource source, double now)
    {
        if (silent is not null)
        {
            silent.StopSource(source, now);
            return;
        }

        scratch.Clear();
        foreach (var (id, v) in voices)
        {
            if (ReferenceEquals(v.Source, source))
            {
                scratch.Add(id);
            }
        }

        foreach (var id in scratch)
        {
            Stop(id, now);
        }
    }

    public void SetVolume(int voice, float volume)
    {
        if (silent is not null)
        {
            silent.SetVolume(voice, volume);
        }
        else if (voices.TryGetValue(voice, out var v))
        {
            if (v.Slot < 0)
            {
                Raylib_cs.Raylib.SetMusicVolume(v.Music, volume);
            }
            else
            {
                Raylib_cs.Raylib.SetSoundVolume(v.Clip.Slots[v.Slot].Sound, volume);
            }
        }
    }

    public bool IsPlaying(int voice, double now)
    {
        if (silent is not null)
        {
            return silent.IsPlaying(voice, now);
        }

        return voices.TryGetValue(voice, out var v) && Sounding(voice, v);
    }

    public bool IsPlaying(AudioSource source, double now)
    {
        if (silent is not null)
        {
            return silent.IsPlaying(source, now);
        }

        foreach (var (id, v) in voices)
        {
            if (ReferenceEquals(v.Source, source) && Sounding(id, v))
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>Feeds the music streams and lets go of voices that have ended.</summary>
    public void Update(double now)
    {
        if (silent is not null)
        {
            silent.Update(now);
            return;
        }

        scratch.Clear();
        foreach (var (id, v) in voices)
        {
            if (v.Slot < 0)
            {
                Raylib_cs.Raylib.UpdateMusicStream(v.Music);
            }
            else if (!Sounding(id, v))
            {
                scratch.Add(id);
            }
        }

        foreach (var id in scratch)
        {
            Stop(id, now);
        }
    }

    public void Dispose()
    {
        if (disposed)
        {
            return;
        }

        disposed = true;
        if (silent is not null)
        {
            silent.Dispose();
        }
        else
        {
            foreach (var (id, v) in voices)
            {
                Silence(id, v);
            }

            voices.Clear();
            foreach (var entry in loaded.Values)
            {
                entry.Unload();
            }

            loaded.Clear();
            Raylib_cs.Raylib.CloseAudioDevice();
        }

        Interlocked.Decrement(ref liveInstances);
    }

    private static bool Sounding(int id, Voice v) => v.Slot < 0
        ? Raylib_cs.Raylib.IsMusicStreamPlaying(v.Music)
        : v.Clip.Slots[v.Slot].Voice == id && Raylib_cs.Raylib.IsSoundPlaying(v.Clip.Slots[v.Slot].Sound);

    private void Silence(int id, Voice v)
    {
        if (v.Slot < 0)
        {
            Raylib_cs.Raylib.StopMusicStream(v.Music);
            Raylib_cs.Raylib.UnloadMusicStream(v.Music);
        }
        else if (v.Clip.Slots[v.Slot].Voice == id)
        {
            Raylib_cs.Raylib.StopSound(v.Clip.Slots[v.Slot].Sound);
            v.Clip.Slots[v.Slot].Voice = 0;
        }
    }

    private LoadedClip Load(AudioClip clip)
    {
        if (!loaded.TryGetValue(clip, out var entry))
        {
            entry = new LoadedClip(clip);
            loaded[clip] = entry;
        }

        return entry;
    }

    /// <summary>A sound of the clip free to play: the clip's own, an idle alias, a new alias, or the oldest busy one.</summary>
    private int RentSlot(LoadedClip entry)
    {
        var slots = entry.Slots;
        for (var i = 0; i < slots.Count; i++)
        {
            var s = slots[i];
            if (s.Voice == 0 || !Raylib_cs.Raylib.IsSoundPlaying(s.Sound))
            {
                if (s.Voice != 0)
                {
                    voices.Remove(s.Voice);
                    s.Voice = 0;
                }

                return i;
            }
        }

        if (slots.Count < MaxVoicesPerClip)
        {
            var alias = Raylib_cs.Raylib.LoadSoundAlias(slots[0].Sound);
            if (Raylib_cs.Raylib.IsSoundValid(alias))
            {
                slots.Add(new Slot(alias, isAlias: true));
                return slots.Count - 1;
            }
        }

        // Every sound of the clip is busy: the one that started first gives way.
        var oldest = 0;
        for (var i = 1; i < slots.Count; i++)
        {
            if (slots[i].Voice < slots[oldest].Voice)
            {
                oldest = i;
            }
        }

        var stolen = slots[oldest].Voice;
        if (voices.Remove(stolen, out var v))
        {
            Silence(stolen, v);
        }

        return oldest;
    }

    private readonly record struct Voice(AudioSource Source, LoadedClip Clip, int Slot, Music Music);

    private sealed class Slot(Sound sound, bool isAlias)
    {
        public Sound Sound { get; } = sound;

        public bool IsAlias { get; } = isAlias;

        /// <summary>The voice playing on this sound, 0 when idle.</summary>
        public int Voice { get; set; }
    }

    /// <summary>A clip on the device: its sound, the aliases made of it and, once looped, its WAV bytes.</summary>
    private sealed class LoadedClip
    {
        private byte* wav;

        public LoadedClip(AudioClip clip)
        {
            // The wave's memory must come from raylib's allocator: loading copies it, unloading frees it.
            var pcm = (short*)Raylib_cs.Raylib.MemAlloc((uint)(clip.SampleCount * sizeof(short)));
            clip.CopyPcm16(new Span<short>(pcm, clip.SampleCount));
            var wave = new Wave
            {
                SampleCount = (uint)clip.SampleCount,
                SampleRate = (uint)clip.SampleRate,
                SampleSize = 16,
                Channels = 1,
                Data = pcm,
            };
            var sound = Raylib_cs.Raylib.LoadSoundFromWave(wave);
            Raylib_cs.Raylib.UnloadWave(wave);
            Slots.Add(new Slot(sound, isAlias: false));
        }

        public List<Slot> Slots { get; } = [];

        public int WavSize { get; private set; }

        /// <summary>The clip as a WAV file in memory; a music stream reads from it for as long as it plays.</summary>
        public byte* Wav(AudioClip clip)
        {
            if (wav is null)
            {
                WavSize = WavFormat.SizeOf(clip);
                wav = (byte*)Raylib_cs.Raylib.MemAlloc((uint)WavSize);
                WavFormat.Write(clip, new Span<byte>(wav, WavSize));
            }

            return wav;
        }

        public void Unload()
        {
            foreach (var s in Slots)
            {
                Raylib_cs.Raylib.StopSound(s.Sound);
                if (s.IsAlias)
                {
                    Raylib_cs.Raylib.UnloadSoundAlias(s.Sound);
                }
            }

            Raylib_cs.Raylib.UnloadSound(Slots[0].Sound);
            Slots.Clear();
            if (wav is not null)
            {
                Raylib_cs.Raylib.MemFree(wav);
                wav = null;
            }
        }
    }
}
