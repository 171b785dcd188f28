using Octile.Platform.Audio;

namespace Octile.Tests.Engine;

public class HeadlessAudioDeviceTests
{
    [Fact]
    public void A_long_run_of_short_sounds_lets_every_ended_voice_go_and_keeps_the_looping_one()
    {
        var device = new HeadlessAudioDevice();
        var blip = new AudioClip("blip", new short[4410]);    // 0.1 s
        var music = new AudioClip("music", new short[44100]); // 1 s, looping
        int loop = device.Play(music, 1f, loop: true, "music");
        int peak = 0, last = 0;
        // Twenty minutes at 90 frames a second, a blip every tenth frame.
        for (int frame = 1; frame <= 20 * 60 * 90; frame++)
        {
            device.Update(frame / 90.0);
            if (frame % 10 == 0) last = device.Play(blip, 1f, loop: false, "effects");
            peak = Math.Max(peak, device.VoiceCount);
        }
        Assert.InRange(peak, 2, 3); // the music and at most two blips that overlap
        Assert.True(device.IsPlaying(loop));
        Assert.True(device.IsPlaying(last));
        device.Update(20 * 60 + 1);
        Assert.False(device.IsPlaying(last));
        Assert.Equal(1, device.VoiceCount);
    }
}
