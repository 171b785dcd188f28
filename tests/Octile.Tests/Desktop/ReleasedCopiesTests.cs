using Octile.Desktop;
using Octile.Platform;
using Octile.Platform.Audio;
using Octile.Platform.Graphics;
using Octile.Platform.Logging;

namespace Octile.Tests.Desktop;

/// <summary>
/// The window gives up the sprites' and clips' own copies once its texture cache and sound device
/// hold theirs: what is given up, when, and that asking for it afterwards fails loudly.
/// </summary>
public class ReleasedCopiesTests
{
    private static Sprite MakeSprite(string name, int w = 3, int h = 2) =>
        new(name, w, h, new byte[w * h * 4], SpriteBorder.All(1));

    [Fact]
    public void A_released_sprite_keeps_its_size_and_id_and_its_pixels_throw_naming_it()
    {
        var sprite = MakeSprite("Tile.Red");
        // Both are read before the release: the id to show that it survives, the pixels because
        // their getter throws afterwards.
        var (id, pixels) = (sprite.Id, sprite.Pixels);
        Assert.True(sprite.HasPixels);
        Assert.Equal(24, pixels.Length);

        sprite.ReleasePixels();

        Assert.False(sprite.HasPixels);
        Assert.Equal((3, 2, id, SpriteBorder.All(1)), (sprite.Width, sprite.Height, sprite.Id, sprite.Border));
        var e = Assert.Throws<ReleasedContentException>(() => sprite.Pixels);
        Assert.Contains("Tile.Red", e.Message);
    }

    [Fact]
    public void A_released_clip_keeps_its_length_and_its_samples_throw_naming_it()
    {
        // Two interleaved channels make 88200 samples into 44100 frames, one second at this rate.
        // Both figures must be had without the samples, as they are asked for after the release.
        var clip = new AudioClip("music", new short[44100 * 2], 44100, channels: 2);
        clip.ReleaseSamples();

        Assert.False(clip.HasSamples);
        Assert.Equal((44100, 1f), (clip.FrameCount, clip.Length));
        var e = Assert.Throws<ReleasedContentException>(() => clip.Samples);
        Assert.Contains("music", e.Message);
    }

    public static TheoryData<string, bool> Devices => new()
    {
        { "silent", true },
        { "headless", false },
        { "none", false },
        { "silent, still opening", true },
        { "headless, still opening", false },
    };

    /// <summary>The device the game's start-up plan finds in its world, by name.</summary>
    private static IAudioDevice? Device(string name) => name switch
    {
        "silent" => new SilentAudioDevice(),
        "headless" => new HeadlessAudioDevice(),
        "silent, still opening" => new OpeningAudioDevice(Opened(new SilentAudioDevice())),
        "headless, still opening" => new OpeningAudioDevice(Opened(new HeadlessAudioDevice())),
        _ => null,
    };

    /// <summary>A device that opens on another thread a moment after it is asked for.</summary>
    private static Task<IAudioDevice> Opened(IAudioDevice device) => Task.Run(async () =>
    {
        await Task.Yield();
        return device;
    });

    [Theory]
    [MemberData(nameof(Devices))]
    public void Once_loaded_the_clips_samples_are_given_up_only_where_the_device_plays_nothing(string device, bool givenUp)
    {
        var clips = new[] { new AudioClip("Placed", new short[64]), new AudioClip("Music", new short[128], 44100, channels: 2) };

        Octile.Game.GameStartup.GiveUpUnplayed(clips, Device(device));

        Assert.All(clips, c => Assert.Equal(!givenUp, c.HasSamples));
        // The clip's length stays for whoever times a sound by it.
        Assert.Equal([64, 64], clips.Select(c => c.FrameCount));
    }

    [Fact]
    public void Copies_are_kept_until_the_release_starts_then_given_up_for_those_uploaded_and_each_later_one()
    {
        var release = new SpritePixelRelease();
        var before = new[] { MakeSprite("a"), MakeSprite("b", 4, 4) };
        // Before Start, Uploaded may only remember a sprite: its pixels stay and no bytes are
        // counted.
        foreach (var s in before) release.Uploaded(s);
        Assert.All(before, s => Assert.True(s.HasPixels));
        Assert.Equal(0, release.ReleasedBytes);

        release.Start();
        Assert.All(before, s => Assert.False(s.HasPixels));
        // 24 bytes for the 3x2 sprite and 64 for the 4x4 one, 88 in all.
        Assert.Equal(3 * 2 * 4 + 4 * 4 * 4, release.ReleasedBytes);

        var later = MakeSprite("c");
        var untouched = MakeSprite("d");
        // Once started, Uploaded releases at once, which brings the count to 112. The sprite never
        // reported keeps its pixels, since nothing shows that a texture holds them.
        release.Uploaded(later);
        release.Start();   // a second start gives up nothing twice
        Assert.False(later.HasPixels);
        Assert.True(untouched.HasPixels);
        Assert.Equal(3 * 2 * 4 * 2 + 4 * 4 * 4, release.ReleasedBytes);
    }

    [Fact]
    public void A_sprite_released_on_its_own_goes_at_once_and_is_counted_once()
    {
        var release = new SpritePixelRelease();
        var background = MakeSprite("Background", 5, 5);
        var kept = MakeSprite("WindowIcon");
        // Release does not wait for Start, unlike Uploaded on the next line.
        release.Release(background);
        release.Uploaded(kept);

        Assert.False(background.HasPixels);
        Assert.True(kept.HasPixels);
        // The background is reported after its pixels are gone; its 100 bytes must not be added
        // again, so the total ends at 100 + 24 = 124.
        release.Uploaded(background);
        release.Start();
        Assert.False(kept.HasPixels);
        Assert.Equal(5 * 5 * 4 + 3 * 2 * 4, release.ReleasedBytes);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_device_failure_drops_the_sound_but_a_clip_asked_for_its_released_samples_is_not_caught(bool released)
    {
        using var log = new GameLog(null, console: false, keepLines: 1000);
        // The voice is made from the clip's samples, as a sound effect is the first time it plays,
        // and the device then fails as one that went away does.
        var device = new OpenAlAudioDevice(log, clip =>
        {
            _ = clip.Samples;
            throw new InvalidOperationException("the device went away");
        });
        var clip = new AudioClip("blip", new short[100]);
        if (released) clip.ReleaseSamples();

        if (released) Assert.Throws<ReleasedContentException>(() => device.Play(clip, 1f, false, "effects"));
        else Assert.Equal(0, device.Play(clip, 1f, false, "effects"));
        Assert.Equal(released ? 0 : 1, log.CountContaining("Audio: could not play 'blip'"));
    }
}
