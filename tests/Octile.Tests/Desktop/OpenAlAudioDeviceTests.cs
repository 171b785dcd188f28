using Microsoft.Xna.Framework.Audio;
using Octile.Desktop;
using Octile.Platform.Audio;
using Octile.Platform.Logging;

namespace Octile.Tests.Desktop;

public class OpenAlAudioDeviceTests
{
    [Fact]
    public void A_play_that_fails_keeps_its_voice_for_the_next_play_and_the_device_disposes_every_voice_it_made()
    {
        int failures = 3, made = 0, disposed = 0;
        using var log = new GameLog(null, console: false, keepLines: 1000);
        var device = new OpenAlAudioDevice(log, _ =>
        {
            made++;
            return new CountingVoice(() => failures-- > 0, () => disposed++);
        });
        var clip = new AudioClip("blip", new short[100]);

        for (int i = 0; i < 3; i++) Assert.Equal(0, device.Play(clip, 1f, false, "effects"));
        int handle = device.Play(clip, 1f, false, "effects");
        Assert.NotEqual(0, handle);
        // The one voice that failed three times is the one that plays now; none was dropped.
        Assert.Equal(1, made);
        Assert.Equal(1, device.HeldVoices);
        Assert.Equal(1, log.CountContaining("Audio: could not play 'blip'"));

        device.Dispose();
        Assert.Equal(made, disposed);
    }

    /// <summary>A voice that plays nothing; its plays fail while <paramref name="fails"/> says so, as with a full voice table.</summary>
    private sealed class CountingVoice(Func<bool> fails, Action disposed) : IVoice
    {
        private bool _playing;
        public bool IsLooped { get; set; }
        public float Volume { set { } }
        public bool IsStopped => !_playing;
        public bool IsPlaying => _playing;

        public void Play()
        {
            if (fails()) throw new InstancePlayLimitException();
            _playing = true;
        }

        public void Stop() => _playing = false;
        public void Dispose() => disposed();
    }
}
