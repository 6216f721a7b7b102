using RailPark.Engine.Audio;

namespace RailPark.Engine.Tests.Audio;

public sealed class RecordLimitTests
{
    [Fact]
    public void A_long_headless_session_keeps_only_the_latest_events_and_stops_still_show()
    {
        using var s = new SoundScene();
        for (var i = 0; i < 5 * NullAudioBackend.RecordLimit; i++)
        {
            s.Effects.PlayOneShot(SoundScene.Blip);
        }

        var events = s.Recorder.Events;
        Assert.InRange(events.Count, NullAudioBackend.RecordLimit, 2 * NullAudioBackend.RecordLimit);
        Assert.All(events, e => Assert.Equal(SoundScene.Blip.Name, e.Clip));

        // Stopping the source while the record trims: one stop per voice it silenced, and not the empty
        // stop that means "nothing was sounding".
        s.Effects.Stop();
        var last = s.Recorder.Events.TakeLast(NullAudioBackend.RecordLimit).ToArray();
        Assert.All(last, e => Assert.Equal((AudioEventKind.Stop, SoundScene.Blip.Name), (e.Kind, e.Clip)));
        s.Effects.Stop();
        Assert.Equal((AudioEventKind.Stop, ""), (s.Recorder.Events[^1].Kind, s.Recorder.Events[^1].Clip));
    }
}
