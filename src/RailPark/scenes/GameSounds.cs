using RailPark.Engine.Audio;

namespace RailPark.Game;

/// <summary>The game's own sounds, made in code from the engine's clip primitives: its effects and its tune.</summary>
public static class GameSounds
{
    /// <summary>
    /// Eight bars of a bright major-key tune over a walking bass at 150 beats a minute (12.8 s). Every
    /// note starts and ends at silence inside the phrase, so the clip loops without a seam.
    /// </summary>
    public static AudioClip MusicLoop(string name = "music", float peak = 0.55f)
    {
        const float beat = 60f / 150f;
        const int eighthsPerBar = 8;
        var eighth = ClipSynth.Samples(beat / 2f);
        var bars = Chords.Length;
        var buffer = new float[eighth * eighthsPerBar * bars];

        // Bass: root on beats 1 and 3, fifth on 2 and 4, each a plucked triangle a little shorter than the beat.
        var beatSamples = eighth * 2;
        for (var bar = 0; bar < bars; bar++)
        {
            for (var b = 0; b < 4; b++)
            {
                var note = Chords[bar] + (b % 2 == 1 ? 7 : 0);
                var start = ((bar * 4) + b) * beatSamples;
                ClipSynth.AddGlide(buffer, start, (int)(beatSamples * 0.9f), ClipSynth.NoteHz(note), ClipSynth.NoteHz(note), Waveform.Triangle, new Envelope(0.006f, 0.35f, 0.04f), 0.42f);
            }
        }

        // Tune: one entry per eighth note; a positive entry starts a note, Hold lengthens the one before, Rest is silence.
        for (var i = 0; i < Melody.Length; i++)
        {
            if (Melody[i] <= 0)
            {
                continue;
            }

            var length = 1;
            while (i + length < Melody.Length && Melody[i + length] == Hold)
            {
                length++;
            }

            var f = ClipSynth.NoteHz(Melody[i]);
            ClipSynth.AddGlide(buffer, i * eighth, (int)(length * eighth * 0.95f), f, f, Waveform.Square, new Envelope(0.005f, 0.22f * length, 0.03f), 0.14f);
            ClipSynth.AddGlide(buffer, i * eighth, (int)(length * eighth * 0.95f), f * 2f, f * 2f, Waveform.Sine, new Envelope(0.005f, 0.12f * length, 0.03f), 0.06f);
        }

        // A soft tick on every off-beat eighth.
        for (var i = 1; i < bars * eighthsPerBar; i += 2)
        {
            ClipSynth.AddNoise(buffer, i * eighth, ClipSynth.Samples(0.05f), 1000 + i, 0f, Envelope.Strike(0.012f), 0.05f);
        }

        return ClipSynth.Finish(name, buffer, peak);
    }

    /// <summary>The nine clips the game plays, made once and shared (clips are immutable).</summary>
    public static GameSoundSet Shared => SharedSet.Value;

    private static readonly Lazy<GameSoundSet> SharedSet = new(GameSoundSet.Create, LazyThreadSafetyMode.ExecutionAndPublication);

    // Chord roots of the eight bars, as MIDI notes in the bass octave: C G A F C G F G.
    private static readonly int[] Chords = [48, 43, 45, 41, 48, 43, 41, 43];

    private const int Hold = -1;
    private const int Rest = 0;

    // Eight eighth notes per bar.
    private static readonly int[] Melody =
    [
        76, 79, 84, Hold, 79, 76, 81, 79,
        74, 79, 83, Hold, 79, 74, 81, 83,
        84, Hold, 81, 76, 72, 76, 81, Hold,
        77, 81, 84, 81, 77, 76, 74, Hold,
        76, 79, 84, 86, 88, Hold, 86, 84,
        83, 86, 79, Hold, 83, 81, 79, Hold,
        81, 84, 77, 81, 79, 77, 76, 74,
        71, 74, 79, Hold, 74, 71, 67, Rest,
    ];
}

/// <summary>The game's clips: the effects its sound manager plays and the background music.</summary>
public sealed class GameSoundSet
{
    private GameSoundSet()
    {
    }

    /// <summary>A train is sent off: a quick rising three-note toot.</summary>
    public required AudioClip CueStick { get; init; }

    /// <summary>Two balls knock together: a short wooden clack.</summary>
    public required AudioClip BallsCollision { get; init; }

    /// <summary>A settings switch: a small tick.</summary>
    public required AudioClip Toggle { get; init; }

    /// <summary>The level is passed: a rising major jingle with a bright top note.</summary>
    public required AudioClip MissionPass { get; init; }

    /// <summary>The level is failed: a slow falling line.</summary>
    public required AudioClip MissionFail { get; init; }

    /// <summary>The leaderboard: a bell chime.</summary>
    public required AudioClip LeaderBoard { get; init; }

    /// <summary>An engine runs into something: a low thud.</summary>
    public required AudioClip HitObstacle { get; init; }

    /// <summary>A button is pressed: a soft click.</summary>
    public required AudioClip ButtonPressed { get; init; }

    /// <summary>The background music, meant to loop.</summary>
    public required AudioClip Music { get; init; }

    public IEnumerable<AudioClip> All => [CueStick, BallsCollision, Toggle, MissionPass, MissionFail, LeaderBoard, HitObstacle, ButtonPressed, Music];

    internal static GameSoundSet Create()
    {
        // The tune is most of the work: it is made beside the effects.
        var music = Task.Run(() => GameSounds.MusicLoop("music"));
        return Create(music);
    }

    private static GameSoundSet Create(Task<AudioClip> music) => new()
    {
        CueStick = ClipSynth.Arpeggio("cueStick", ClipSynth.NoteHz(67), [0, 4, 7], 0.06f, 0.16f, Waveform.Triangle, new Envelope(0.003f, 0.09f, 0.02f), 0.75f),
        BallsCollision = Clack(),
        Toggle = ClipSynth.Click("toggle", 1800f, 0.035f, seed: 11),
        MissionPass = ClipSynth.Arpeggio("missionPass", ClipSynth.NoteHz(72), [0, 4, 7, 12, 16], 0.11f, 0.7f, Waveform.Square, new Envelope(0.004f, 0.3f, 0.08f), 0.6f),
        MissionFail = ClipSynth.Arpeggio("missionFail", ClipSynth.NoteHz(67), [0, -1, -2, -5], 0.28f, 0.8f, Waveform.Triangle, new Envelope(0.01f, 0.6f, 0.1f), 0.7f),
        LeaderBoard = ClipSynth.Chime("leaderBoard", ClipSynth.NoteHz(81), 1.4f, 0.6f),
        HitObstacle = Thud(),
        ButtonPressed = ClipSynth.Click("buttonPressed", 1200f, 0.05f, seed: 5),
        Music = music.GetAwaiter().GetResult(),
    };

    // A low sine falling in pitch under a dark noise burst.
    private static AudioClip Thud()
    {
        var body = ClipSynth.Sweep("thud-body", 140f, 55f, 0.28f, Waveform.Sine, Envelope.Strike(0.07f), 1f);
        var noise = ClipSynth.Noise("thud-noise", 0.08f, seed: 3, smoothing: 0.85f, Envelope.Strike(0.02f), 1f);
        return ClipSynth.Mix("hitObstacle", 0.8f, (body, 1f), (noise, 0.35f));
    }

    // A woody knock: a short high tone over a bright noise tick.
    private static AudioClip Clack()
    {
        var tone = ClipSynth.Tone("clack-tone", 1900f, 0.06f, Waveform.Triangle, Envelope.Strike(0.012f), 1f);
        var noise = ClipSynth.Noise("clack-noise", 0.02f, seed: 9, smoothing: 0.2f, Envelope.Strike(0.004f), 1f);
        return ClipSynth.Mix("ballsCollision", 0.75f, (tone, 1f), (noise, 0.6f));
    }
}
