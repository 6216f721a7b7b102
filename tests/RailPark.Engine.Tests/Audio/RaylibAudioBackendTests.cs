/*
 * Runs the Raylib backend where a sound device may or may not exist. Playing and stopping must
 * give the same answers in both cases, while the log line and the recorded clips are checked just
 * when no device is ready.
 */
using RailPark.Engine.Audio;
using RailPark.Engine.Logging;
using RailPark.Engine.Raylib;

namespace RailPark.Engine.Tests.Audio;

public sealed class RaylibAudioBackendTests
{
    [Fact]
    public void Without_a_sound_device_the_backend_says_so_once_and_records_like_the_null_backend()
    {
        var log = new DeviceLog();
        var sink = new CapturingLogSink();
        log.AddSink(sink);
        using var backend = new RaylibAudioBackend(log);
        using var ctx = new EngineContext(new EngineOptions { Log = log, AudioBackend = backend });
        var source = new RailPark.Engine.Core.GameObject("fx").AddComponent<AudioSource>();
        var clip = ClipSynth.Click("buttonPressed", 1200f, 0.05f, seed: 5);

        var voice = backend.Play(source, clip, 1f, false, 0);
        var loop = backend.Play(source, ClipSynth.Tone("music", 440f, 1f, Waveform.Triangle, Envelope.Held), 0.5f, true, 0);
        Assert.True(backend.IsPlaying(source, 0));
        Assert.True(backend.IsPlaying(loop, 0));
        backend.Update(0);

        // Two plays and an update have gone by, so a single line shows the notice is not repeated
        // for each sound.
        Assert.Equal(backend.DeviceReady ? 0 : 1, sink.Lines.Count);
        if (!backend.DeviceReady)
        {
            var line = sink.Lines[0];
            Assert.Equal(LogLevel.Info, line.Level);
            Assert.Contains("Audio is off", line.Text, StringComparison.Ordinal);
            Assert.Equal(["buttonPressed", "music"], backend.Recorder!.PlayedClips);
            // Time is an argument, so the end of the 0.05 s click can be checked without waiting.
            Assert.False(backend.IsPlaying(voice, clip.Length + 0.01));
        }

        backend.StopSource(source, 0);
        Assert.False(backend.IsPlaying(source, 0));
        // The first backend is still open here, and a second one must be refused until it is
        // disposed.
        Assert.Throws<InvalidOperationException>(() => new RaylibAudioBackend(log));
    }
}
