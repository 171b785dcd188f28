/*
 * Exercises the local advertising network, which draws its own banner and full-screen
 * advertisements inside the game's world, and the settings that configure it. Behaviour tests
 * build a Net, get an advertisement through Load, note its events with Record and then show it;
 * handlers have to be attached before the show or the first events are missed. Time passes only as
 * the test runs frames, 20 to the second, so delays are checked by stopping just before and just
 * after them. Layout tests build their own host, because they need a window size and a font. Tests
 * of the settings write a file or parse a text and need no world.
 */
using System.Numerics;
using Octile.Platform.Ads;
using Octile.Platform.Hosting;
using Octile.Platform.Input;
using Octile.Platform.Logging;
using Octile.Platform.UI;
using Octile.Tests.Storage;

namespace Octile.Tests.Ads;

/// <summary>
/// xUnit runs the test classes of one collection one after another and not in parallel.
/// </summary>
[Collection(ProcessWideCollection.Name)]
public class LocalAdNetworkTests
{
    /// <summary>A bare headless world with a local network of the given settings, events on the main thread.</summary>
    private sealed class Net : IDisposable
    {
        /// <summary>
        /// Net owns the host and disposes it; the network lives in the host's world and is not
        /// disposed separately.
        /// </summary>
        public readonly HeadlessHost Host;
        public readonly LocalAdNetwork Network;

        /// <summary>
        /// The host calls the factory inside its constructor, which is why made can be read right
        /// after it. The thread option is set before Initialize, the order the manager keeps too,
        /// and the two frames give a start without delay time to finish before a test asks for a
        /// load.
        /// </summary>
        public Net(LocalAdSettings settings, bool mainThread = true)
        {
            LocalAdNetwork? made = null;
            Host = new HeadlessHost(new HeadlessOptions { Step = 1f / 20f, Ads = w => made = new LocalAdNetwork(w, settings) });
            Network = made!;
            Network.RaiseEventsOnMainThread = mainThread;
            Network.Initialize(_ => { });
            Host.RunFrames(2);
        }

        public void Dispose() => Host.Dispose();
    }

    /// <summary>
    /// By default each load is filled and nothing fails. The tests set the rates to 0 or 1 only, so
    /// no outcome depends on chance.
    /// </summary>
    private static LocalAdSettings Quick(float latency = 0.5f, float fill = 1f, float loadFailures = 0f, float openFailures = 0f,
                                         float closeDelay = 2f, float rewarded = 3f, float? autoClose = null) => new()
    {
        InitDelay = 0f, LoadLatency = latency, FillRate = fill, LoadFailureRate = loadFailures, OpenFailureRate = openFailures,
        InterstitialCloseDelay = closeDelay, RewardedDuration = rewarded, AutoCloseAfter = autoClose,
    };

    /// <summary>
    /// Each case holds the settings, the unit to ask for and the expected error. A null unit means
    /// the settings' own rewarded identifier, and a null error means that the load must succeed.
    /// </summary>
    public static IEnumerable<object?[]> LoadCases() => new[]
    {
        new object?[] { Quick(), null, null },
        new object?[] { Quick(fill: 0f), null, "No fill." },
        new object?[] { Quick(loadFailures: 1f), null, "Network error." },
        new object?[] { new LocalAdSettings { InitDelay = 0f, LoadLatency = 0.5f, FailEveryLoad = true }, null, "Every load fails (--ads fail)." },
        new object?[] { Quick(), "someone-else/rewarded-1", "Unknown ad unit 'someone-else/rewarded-1'." },
    };

    [Theory]
    [MemberData(nameof(LoadCases))]
    public void A_load_completes_after_its_latency_with_an_advertisement_or_the_error_its_settings_call_for(LocalAdSettings settings, string? unit, string? error)
    {
        using var n = new Net(settings);
        IRewardedAd? got = null;
        AdError? failed = null;
        // Counting the calls shows that the answer comes once, and not before its time.
        int calls = 0;
        n.Network.LoadRewarded(unit ?? settings.RewardedId, new AdRequest(), (ad, e) => { calls++; got = ad; failed = e; });
        // The latency is 0.5 s in each case. At 0.05 s a frame the test looks after 9 frames, at
        // 0.45 s, and again after 11, at 0.55 s. Errors have to wait as long as advertisements do.
        n.Host.RunSeconds(0.45f);
        Assert.Equal(0, calls);
        n.Host.RunSeconds(0.1f);
        Assert.Equal(1, calls);
        if (error is null)
        {
            Assert.NotNull(got);
            Assert.Null(failed);
            Assert.True(got!.CanShowAd());
        }
        else
        {
            Assert.Null(got);
            Assert.Equal(error, failed!.Message);
        }
    }

    [Fact]
    public void Advertising_off_starts_serves_nothing_and_has_no_banner_strip()
    {
        using var n = new Net(LocalAdSettings.Off);
        bool ready = false;
        // Net has already started the network with an empty callback; this second call is there to
        // see that a network switched off still reports ready, without which the first scene would
        // never hand over to the game.
        n.Network.Initialize(_ => ready = true);
        // Counts answers of either kind, since with advertising off a load gets neither an
        // advertisement nor an error.
        int answers = 0;
        n.Network.LoadRewarded(LocalAdSettings.Off.RewardedId, new AdRequest(), (_, _) => answers++);
        n.Network.LoadInterstitial(LocalAdSettings.Off.InterstitialId, new AdRequest(), (_, _) => answers++);
        var banner = n.Network.CreateBanner(LocalAdSettings.Off.BannerId, n.Network.AnchoredAdaptiveBannerSize(AdSize.FullWidth), AdPosition.Bottom);
        banner.LoadAd(new AdRequest());
        n.Host.RunSeconds(30f);
        Assert.True(ready);
        Assert.Equal(0, answers);
        // Both the banner and the size offered for it are 0 high, so a layout that makes room for
        // the banner gives up no space.
        Assert.Equal(0f, banner.GetHeightInPixels());
        Assert.Equal(0, n.Network.AnchoredAdaptiveBannerSize(AdSize.FullWidth).Height);
        Assert.DoesNotContain(n.Host.Log.Lines, l => l.Level == LogLevel.Error);
    }

    /// <summary>
    /// Runs frames until a load is answered and returns the advertisement. The flag has to agree
    /// with T, or the cast at the end fails. An error is not looked at: got stays null and the
    /// assertion fails after 5 s.
    /// </summary>
    private static T Load<T>(Net n, bool rewarded) where T : class
    {
        object? got = null;
        var s = n.Network.Settings;
        if (rewarded) n.Network.LoadRewarded(s.RewardedId, new AdRequest(), (ad, _) => got = ad);
        else n.Network.LoadInterstitial(s.InterstitialId, new AdRequest(), (ad, _) => got = ad);
        Assert.True(n.Host.RunUntil(() => got is not null, 5f));
        return (T)got!;
    }

    /// <summary>
    /// Returns a list that goes on filling as events arrive, in their order. Call it before Show.
    /// The reward is not among these events; tests that need it add it to the same list from the
    /// callback they give to Show.
    /// </summary>
    private static List<string> Record(IFullScreenAd ad)
    {
        var events = new List<string>();
        ad.FullScreenContentOpened += () => events.Add("opened");
        ad.ImpressionRecorded += () => events.Add("impression");
        ad.Paid += v => events.Add("paid");
        ad.Clicked += () => events.Add("clicked");
        ad.FullScreenContentClosed += () => events.Add("closed");
        ad.FullScreenContentFailed += e => events.Add("failed: " + e.Message);
        return events;
    }

    /// <summary>
    /// The game hands its pictures over after the network has started (its art is drawn meanwhile):
    /// the banner and the full-screen card still show them, and its colours, not the defaults the
    /// network started with.
    /// </summary>
    [Fact]
    public void House_content_set_after_the_network_started_is_what_its_banner_and_its_advertisements_show()
    {
        using var n = new Net(Quick());
        // 4 by 4 pixels of four bytes each make the 64 bytes; the test tells the pictures apart by
        // name alone.
        Octile.Platform.Graphics.Sprite Picture(string name) => new(name, 4, 4, new byte[64]);
        var house = new HouseAdContent
        {
            Banner = Picture("banner"), Picture = Picture("picture"), Emblem = Picture("emblem"), Card = Picture("card"),
            Close = Picture("close"), Ring = Picture("ring"), ShadeColor = new Octile.Platform.Graphics.Color(1, 2, 3, 200),
        };
        // Net's constructor has already started the network, so this is the late handover under
        // test.
        n.Network.House = house;
        var banner = n.Network.CreateBanner(n.Network.Settings.BannerId, n.Network.AnchoredAdaptiveBannerSize(AdSize.FullWidth), AdPosition.Bottom);
        banner.LoadAd(new AdRequest());
        // One second is enough for the banner's load of 0.5 s.
        n.Host.RunSeconds(1f);
        var ad = Load<IRewardedAd>(n, rewarded: true);
        ad.Show(_ => { });
        n.Host.RunFrame();

        var images = new List<Image>();
        n.Network.Driver.Owner.GetComponentsInChildren(images);
        // Counts only pictures that are active together with all their parents. The close picture
        // is missing from the names below because its control is still hidden during the
        // countdown.
        var shown = images.Where(i => i.Owner.ActiveInHierarchy).Select(i => i.Sprite?.Name).ToHashSet();
        foreach (var name in new[] { "banner", "picture", "emblem", "card", "ring" })
            Assert.Contains(name, shown);
        // The close control waits for the countdown, with the house's picture on it.
        Assert.Equal("close", n.Network.Driver.CloseControl!.GetComponent<Image>()?.Sprite?.Name);
        Assert.Contains(images, i => i.Owner.Name == "Shade" && i.Color == house.ShadeColor);
    }

    /// <summary>
    /// Every line of a full-screen advertisement stays on its card, measured with the machine's font
    /// as the window draws it, from the widest window down to the narrowest card (a narrow window
    /// scales the whole card down; its lines must fit the card's own width too).
    /// </summary>
    [SkippableTheory]
    [InlineData(540, 960)]
    [InlineData(400, 1000)]
    [InlineData(300, 960)]
    [InlineData(1280, 720)]
    [InlineData(1080, 1920)]
    public void The_lines_of_a_full_screen_advertisement_stay_on_its_card(int width, int height)
    {
        var font = Octile.Tests.Game.RealFont.Shared;
        // Without a real font the widths would say nothing about what the window draws, so the
        // test is reported as skipped and not as passed.
        Skip.If(font is null, "no TrueType font on this machine");
        LocalAdNetwork? made = null;
        using var host = new HeadlessHost(new HeadlessOptions
        {
            Step = 1f / 20f, ScreenWidth = width, ScreenHeight = height, TextMeasure = font,
            Ads = w => made = new LocalAdNetwork(w, Quick(closeDelay: 5f)),
        });
        made!.House = new HouseAdContent { Tagline = "Eight by eight. How far can you go?" };
        made.RaiseEventsOnMainThread = true;
        made.Initialize(_ => { });
        host.RunFrames(2);
        object? loaded = null;
        made.LoadInterstitial(made.Settings.InterstitialId, new AdRequest(), (ad, _) => loaded = ad);
        Assert.True(host.RunUntil(() => loaded is not null, 5f), "no interstitial loaded");
        ((IInterstitialAd)loaded!).Show();
        // Three frames are 0.15 s, far inside the close delay of 5 s, so the caption measured is
        // the one shown while the player waits.
        host.RunFrames(3);

        var driver = made.Driver;
        var card = driver.Overlay!.Children.Single(c => c.Name == "Card").Transform.WorldRect;
        var labels = new List<TextLabel>();
        driver.Overlay!.GetComponentsInChildren(labels);
        var lines = labels.Where(l => l.Owner.Name is "Tagline" or "Caption").ToList();
        // Fails if one of the two objects is renamed or missing; otherwise the loop could pass
        // with nothing to measure.
        Assert.Equal(2, lines.Count);
        foreach (var label in lines)
        {
            // An empty line would fit on any card and prove nothing.
            Assert.NotEqual(string.Empty, label.Text);
            // Measures the text as drawn and not the label's rectangle, because text can run out
            // of its rectangle.
            var drawn = font!.Drawn(label);
            Assert.True(drawn.X >= card.X && drawn.XMax <= card.XMax,
                $"\"{label.Text}\" is drawn from {drawn.X:0} to {drawn.XMax:0}, the card from {card.X:0} to {card.XMax:0} ({width}x{height})");
        }
    }

    /// <summary>
    /// The card's title ("Advertisement") keeps clear of the close control in its top right corner,
    /// measured with the machine's font, at the narrowest card (a narrow window) as at a wide one, and
    /// at the largest text size, where the word grows to fill the room it is given.
    /// </summary>
    [SkippableTheory]
    [InlineData(540, 960, 1f, false)]
    [InlineData(540, 960, 1.5f, false)]
    [InlineData(300, 960, 1f, false)]
    [InlineData(300, 960, 1.5f, false)]
    [InlineData(400, 1000, 1.5f, false)]
    [InlineData(300, 960, 1f, true)]
    [InlineData(300, 960, 1.5f, true)]
    [InlineData(1280, 720, 1.5f, true)]
    public void The_title_of_a_full_screen_advertisement_keeps_clear_of_its_close_control(int width, int height, float textScale, bool closePicture)
    {
        var font = Octile.Tests.Game.RealFont.Shared;
        Skip.If(font is null, "no TrueType font on this machine");
        LocalAdNetwork? made = null;
        using var host = new HeadlessHost(new HeadlessOptions
        {
            Step = 1f / 20f, ScreenWidth = width, ScreenHeight = height, TextMeasure = font,
            Ads = w => made = new LocalAdNetwork(w, Quick(closeDelay: 0.2f)),
        });
        // The game's own close control is a round picture; without one the card has a worded button.
        if (closePicture) made!.House = new HouseAdContent { Close = new Octile.Platform.Graphics.Sprite("close", 4, 4, new byte[64]) };
        made!.RaiseEventsOnMainThread = true;
        made.Initialize(_ => { });
        host.RunFrames(2);
        object? loaded = null;
        made.LoadInterstitial(made.Settings.InterstitialId, new AdRequest(), (ad, _) => loaded = ad);
        Assert.True(host.RunUntil(() => loaded is not null, 5f), "no interstitial loaded");
        // The scale is set before Show so that the card opens with it.
        made.Driver.TextScale = textScale;
        ((IInterstitialAd)loaded!).Show();
        // The close control stays hidden until the advertisement may be closed, so the test waits
        // for that before it measures. The frames after it let the control appear and the layout
        // settle.
        Assert.True(host.RunUntil(() => made.Showing is { Closable: true }, 5f), "the advertisement never became closable");
        host.RunFrames(2);

        var driver = made.Driver;
        var labels = new List<TextLabel>();
        driver.Overlay!.GetComponentsInChildren(labels);
        // The title is found by its wording, and Single fails if the word is on the card twice or
        // not at all.
        var title = labels.Single(l => l.Text == LocalAdDriver.AdvertisementWord);
        var drawn = font!.Drawn(title);
        var close = driver.CloseControl!.Transform.WorldRect;
        // Two rectangles meet only when they overlap both across and up and down. The comparisons
        // are strict, so edges that just touch do not count.
        bool meets = drawn.XMax > close.X && drawn.X < close.XMax && drawn.YMax > close.Y && drawn.Y < close.YMax;
        Assert.False(meets, $"the title is drawn over {drawn.X:0}..{drawn.XMax:0} x {drawn.Y:0}..{drawn.YMax:0}, the close control lies at {close.X:0}..{close.XMax:0} x {close.Y:0}..{close.YMax:0} ({width}x{height}, text {textScale})");
    }

    [Fact]
    public void A_rewarded_advertisement_counts_down_closes_only_after_its_countdown_and_rewards_before_it_closes()
    {
        using var n = new Net(Quick(rewarded: 3f));
        var ad = Load<IRewardedAd>(n, rewarded: true);
        var events = Record(ad);
        ad.Show(r => events.Add($"reward {r.Type} {r.Amount}"));
        var driver = n.Network.Driver;
        Assert.True(driver.Overlay!.ActiveSelf);
        // An advertisement that is on screen can no longer be offered for another show.
        Assert.False(ad.CanShowAd());
        // Takes the countdown's text only when it changes, so some 60 frames leave just three
        // entries.
        var seen = new List<string>();
        var local = (LocalRewardedAd)ad;
        while (!local.Closable)
        {
            // Called in every round of the loop: if one call were obeyed, closed would be among
            // the events before the reward.
            local.Close(); // refused until the countdown has run out
            if (seen.Count == 0 || seen[^1] != driver.CountdownLabel!.Text) seen.Add(driver.CountdownLabel!.Text);
            Assert.False(driver.CloseControl!.ActiveSelf);
            n.Host.RunFrame();
            // Keeps a countdown that never ends from hanging the test. Two frames of start, 0.5 s
            // of load and 3 s of countdown end at about 3.6 s.
            Assert.True(n.Host.World.Time.Now < 4.0, "the countdown never ended");
        }
        Assert.Equal(new[] { "3", "2", "1" }, seen);
        // The driver brings its controls up to date in a frame, so the close control is looked for
        // one frame after the advertisement became closable.
        n.Host.RunFrame();
        Assert.True(driver.CloseControl!.ActiveSelf);
        Assert.Equal("Reward earned", driver.CaptionLabel!.Text);
        // The end of the countdown earns the reward but closes nothing; that is left to the
        // player.
        Assert.DoesNotContain("closed", events);

        n.Host.Click(driver.CloseControl.Transform.WorldRect.Center);
        n.Host.RunFrame();
        // The reward has to come before closed, because the game takes the close as the end of the
        // show.
        Assert.Equal(new[] { "opened", "impression", "paid", "reward revive 1", "closed" }, events);
        Assert.False(driver.Overlay.ActiveSelf);
    }

    [Theory]
    [InlineData(2f)]
    [InlineData(5f)]
    public void An_interstitial_offers_its_close_control_after_its_delay_and_not_before(float delay)
    {
        using var n = new Net(Quick(closeDelay: delay));
        var ad = Load<IInterstitialAd>(n, rewarded: false);
        var events = Record(ad);
        // The delay counts from the show, so the time spent on loading is left out.
        double opened = n.Host.World.Time.Now;
        ad.Show();
        var local = (LocalInterstitialAd)ad;
        Assert.True(n.Host.RunUntil(() => local.Closable, 6f));
        // The delay can end only on a frame, and a frame is 0.05 s long. The upper bound allows
        // one frame and a little rounding, the lower one just the rounding.
        Assert.InRange(n.Host.World.Time.Now - opened, delay - 0.01, delay + 0.06);
        n.Host.RunFrame();
        var close = n.Network.Driver.CloseControl!;
        Assert.True(close.ActiveSelf);
        n.Host.Click(close.Transform.WorldRect.Center);
        n.Host.RunFrame();
        Assert.Equal(new[] { "opened", "impression", "paid", "closed" }, events);
        // Shown once: a second show fails to open.
        ad.Show();
        n.Host.RunFrame();
        Assert.Equal("failed: The ad has already been shown.", events[^1]);
    }

    [Fact]
    public void An_interstitial_may_not_be_configured_to_stay_unclosable_longer_than_five_seconds()
    {
        // 6 s is over the bound of 5 s. Parse throws instead of cutting the value down, and its
        // message has to name the setting.
        var e = Assert.Throws<FormatException>(() => LocalAdSettings.Parse("""{ "interstitialCloseDelay": 6 }"""));
        Assert.Contains("interstitialCloseDelay", e.Message);
    }

    [Fact]
    public void Auto_close_ends_a_full_screen_advertisement_by_itself_once_it_may_be_closed()
    {
        // The automatic close is set to 0.5 s but the advertisement may not be closed before 2 s.
        // The later of the two decides: nothing has closed at 1.9 s, and at 2.1 s it has.
        using var n = new Net(Quick(rewarded: 2f, autoClose: 0.5f));
        var ad = Load<IRewardedAd>(n, rewarded: true);
        var events = Record(ad);
        ad.Show(_ => events.Add("reward"));
        n.Host.RunSeconds(1.9f);
        Assert.DoesNotContain("closed", events);
        n.Host.RunSeconds(0.2f);
        // The reward is given when an advertisement closes by itself too, and still before the
        // close.
        Assert.Equal(new[] { "opened", "impression", "paid", "reward", "closed" }, events);
    }

    [Fact]
    public void A_show_that_fails_to_open_puts_nothing_on_screen_and_says_why()
    {
        using var n = new Net(Quick(openFailures: 1f));
        var ad = Load<IInterstitialAd>(n, rewarded: false);
        var events = Record(ad);
        ad.Show();
        n.Host.RunFrame();
        // A failed opening is the only event: no opened, no impression and no payment come before
        // it, and no closed after it.
        Assert.Equal(new[] { "failed: The ad could not open." }, events);
        Assert.False(n.Network.Driver.Overlay!.ActiveSelf);
        Assert.Null(n.Network.Showing);
    }

    [Fact]
    public void A_click_on_the_advertisement_is_reported_and_the_shade_keeps_every_press_from_what_lies_under_it()
    {
        using var n = new Net(Quick());
        var ad = Load<IInterstitialAd>(n, rewarded: false);
        var events = Record(ad);
        var world = n.Host.World;
        // Something of a scene made after the network: the overlay still lies above it.
        var later = world.CreateObject("Later");
        later.AddComponent<Canvas>();
        var button = world.CreateObject("Under", later);
        // The button fills the whole window, so any press that gets through the overlay hits it,
        // wherever it lands.
        button.Transform.Stretch();
        button.AddComponent<Image>();
        int underClicks = 0;
        button.AddComponent<Button>().Clicked += () => underClicks++;
        ad.Show();
        n.Host.RunFrame();

        // The last root of the world lies on top, and the network's driver has to keep that place
        // when other roots are added.
        Assert.Same(n.Network.Driver.Owner, world.Roots[^1]);
        var content = n.Network.Driver.Overlay!.GetComponentInChildren<Button>()!;
        n.Host.Click(content.Transform.WorldRect.Center);
        n.Host.Click(new Vector2(3, 3)); // the shade, outside the card
        n.Host.RunFrame();
        Assert.Equal(0, underClicks);
        // Two presses were made and only the one on the card counts as a click on the
        // advertisement. The shade takes the other and reports nothing.
        Assert.Equal(1, events.Count(e => e == "clicked"));
    }

    [Fact]
    public void Without_the_main_thread_option_events_come_from_another_thread_and_with_it_from_the_frame()
    {
        int main = Environment.CurrentManagedThreadId;
        foreach (bool option in new[] { false, true })
        {
            using var n = new Net(Quick(latency: 0.1f), mainThread: option);
            // Lets the test wait for a callback that may run on another thread, and makes the
            // thread number written there visible here.
            using var done = new ManualResetEventSlim();
            int thread = -1;
            n.Network.LoadInterstitial(n.Network.Settings.InterstitialId, new AdRequest(), (_, _) =>
            {
                thread = Environment.CurrentManagedThreadId;
                done.Set();
            });
            // The latency of 0.1 s runs on the world's clock, so frames have to pass before the
            // load can be answered.
            n.Host.RunSeconds(0.2f);
            // This wait is in real time. Without the option the callback may still be on its way
            // when the frames are done; with it, the callback has run inside a frame and the wait
            // returns at once.
            Assert.True(done.Wait(TimeSpan.FromSeconds(10)));
            if (option) Assert.Equal(main, thread);
            else Assert.NotEqual(main, thread);
        }
    }

    [Fact]
    public void The_banner_strip_appears_at_the_bottom_once_loaded_and_is_150_canvas_units_high()
    {
        using var n = new Net(Quick(latency: 0.5f));
        var s = n.Network.Settings;
        // The cast gives access to the strip and its visibility, which the test reads below.
        var banner = (LocalBannerView)n.Network.CreateBanner(s.BannerId, n.Network.AnchoredAdaptiveBannerSize(AdSize.FullWidth), AdPosition.Bottom);
        int loaded = 0;
        banner.Loaded += () => loaded++;
        banner.LoadAd(new AdRequest());
        // The strip must still be hidden at 0.4 s and be there at 0.6 s, on either side of the
        // latency of 0.5 s.
        n.Host.RunSeconds(0.4f);
        Assert.False(banner.IsVisible);
        n.Host.RunSeconds(0.2f);
        Assert.Equal(1, loaded);
        Assert.True(banner.IsVisible);
        var rect = banner.Strip.Transform.WorldRect;
        // 540 by 960 pixels: 150 of 1920 units are 75 pixels, across the whole width, at the bottom.
        Assert.Equal(new Vector4(0, 0, 540, 75), new Vector4(rect.X, rect.Y, rect.Width, rect.Height));
        Assert.Equal(75f, banner.GetHeightInPixels());
        banner.Destroy();
        // Destroying the view takes its strip out of the world as well, so nothing is left to
        // cover the game.
        Assert.False(banner.Strip.IsAlive);
    }

    /// <summary>
    /// In local mode a missing file, broken text, a rate above 1 and a key in the wrong case each
    /// switch advertising off with an error. Mode None is off without an error even though the file
    /// is good, and mode Fail serves with or without a file.
    /// </summary>
    public static IEnumerable<object?[]> ConfigCases() => new[]
    {
        // file text (null: no file), mode, serving, fail every load, error lines
        new object?[] { null, AdMode.Local, false, false, 1 },
        new object?[] { "{ not json", AdMode.Local, false, false, 1 },
        new object?[] { """{ "fillRate": 1.5 }""", AdMode.Local, false, false, 1 },
        new object?[] { """{ "fillrate": 1 }""", AdMode.Local, false, false, 1 },
        new object?[] { """{ "fillRate": 0.25, "loadLatency": 3 }""", AdMode.Local, true, false, 0 },
        new object?[] { """{ "fillRate": 0.25 }""", AdMode.None, false, false, 0 },
        new object?[] { """{ "fillRate": 0.25 }""", AdMode.Fail, true, true, 0 },
        new object?[] { null, AdMode.Fail, true, true, 0 },
    };

    [Theory]
    [MemberData(nameof(ConfigCases))]
    public void The_configuration_file_sets_the_network_and_a_missing_or_broken_one_turns_advertising_off_in_one_line(
        string? text, AdMode mode, bool serving, bool failEvery, int errorLines)
    {
        using var dir = new TempFolder("octile-ads");
        string path = Path.Combine(dir.Path, "local-network.json");
        if (text is not null) File.WriteAllText(path, text);
        // Keeps its lines in memory and writes nothing to the console, so the test can count them.
        using var log = new GameLog(null, console: false, keepLines: 1000);
        var s = LocalAdSettings.ForMode(mode, path, log);
        Assert.Equal(serving, s.Serving);
        Assert.Equal(failEvery, s.FailEveryLoad);
        Assert.Equal(errorLines, log.Lines.Count(l => l.Level == LogLevel.Error));
        // One line is written in every case, also when nothing is wrong; the error count above
        // tells which kind it is.
        Assert.Single(log.Lines);
        // Only the case with a good file in local mode gets here, and it shows that the file's
        // values are the ones used.
        if (serving && !failEvery)
        {
            Assert.Equal(0.25f, s.FillRate);
            Assert.Equal(3f, s.LoadLatency);
        }
    }

    /// <summary>
    /// Every time and size has bounds that keep the game playable: a start that waits for the
    /// network at most 10 s, loads answered within a minute, a revive advertisement that may be
    /// closed after at most 30 s, an interstitial after at most 5 s, an automatic close within a
    /// minute, and a banner of at most a quarter of the window's height (the game shrinks above it
    /// and stays whole). One value past its bound refuses the whole file: advertising is off, said in
    /// one line that names the setting. The bounds themselves are accepted.
    /// </summary>
    [Theory]
    [InlineData("initDelay", "10", true)]
    [InlineData("initDelay", "10.5", false)]
    [InlineData("initDelay", "3600", false)]
    [InlineData("initDelay", "-1", false)]
    [InlineData("loadLatency", "60", true)]
    [InlineData("loadLatency", "61", false)]
    [InlineData("loadLatency", "1e30", false)]
    [InlineData("interstitialCloseDelay", "5", true)]
    [InlineData("interstitialCloseDelay", "5.5", false)]
    [InlineData("rewardedDuration", "30", true)]
    [InlineData("rewardedDuration", "31", false)]
    [InlineData("rewardedDuration", "1e30", false)]
    [InlineData("rewardedDuration", "1e39", false)]
    [InlineData("rewardedDuration", "-0.5", false)]
    [InlineData("autoCloseAfter", "60", true)]
    [InlineData("autoCloseAfter", "100000", false)]
    [InlineData("bannerHeight", "480", true)]
    [InlineData("bannerHeight", "481", false)]
    [InlineData("bannerHeight", "1920", false)]
    [InlineData("bannerHeight", "-150", false)]
    public void Every_time_and_size_is_bounded_and_one_out_of_bounds_turns_advertising_off_in_one_line_naming_it(string key, string value, bool accepted)
    {
        using var dir = new TempFolder("octile-ads");
        string path = Path.Combine(dir.Path, "local-network.json");
        // With two dollar signs only doubled braces insert a value, so the single ones stay as
        // JSON. The value goes in without quotes and is read as a number. 1e39 is too large for a
        // float, while 1e30 still fits and is merely out of bounds.
        File.WriteAllText(path, $$"""{ "fillRate": 0.5, "{{key}}": {{value}} }""");
        using var log = new GameLog(null, console: false, keepLines: 100);
        var s = LocalAdSettings.ForMode(AdMode.Local, path, log);
        var line = Assert.Single(log.Lines);
        Assert.Equal(accepted, s.Serving);
        if (accepted)
        {
            Assert.Equal(LogLevel.Notice, line.Level);
            // The other setting in the file is used as well, so acceptance covers the file as a
            // whole.
            Assert.Equal(0.5f, s.FillRate);
        }
        else
        {
            Assert.Equal(LogLevel.Error, line.Level);
            Assert.StartsWith("Advertising is off", line.Text);
            Assert.Contains(key, line.Text);
            // A refused file leaves a banner height of 0, also when the setting at fault was a
            // different one, so no empty strip is kept free.
            Assert.Equal(0f, s.BannerHeight);
        }
    }

    [Fact]
    public void The_configuration_shipped_with_the_game_parses_and_names_the_four_local_identifiers()
    {
        // Reads the copy that the build puts beside the test program, so the test fails if the
        // file is no longer copied there.
        var path = Path.Combine(AppContext.BaseDirectory, LocalAdSettings.Folder, LocalAdSettings.FileName);
        var s = LocalAdSettings.Parse(File.ReadAllText(path));
        Assert.True(s.Serving);
        Assert.Equal(AdUnitIds.Local, s.Identifiers);
        // The upper bound is the one that Parse enforces for this delay.
        Assert.InRange(s.InterstitialCloseDelay, 0f, 5f);
        Assert.Equal(150f, s.BannerHeight);
    }

    [Fact]
    public void While_an_advertisement_is_up_it_takes_every_key_and_Escape_closes_it_once_it_may_be_closed()
    {
        using var n = new Net(Quick(closeDelay: 1f));
        var ad = Load<IInterstitialAd>(n, rewarded: false);
        var events = Record(ad);
        ad.Show();
        n.Host.RunFrame();
        var keys = n.Host.World.Keys;
        // Comes one frame after the show, long before the delay of 1 s is over, so the key must do
        // nothing.
        n.Host.TapKey(Key.Escape);
        Assert.DoesNotContain("closed", events);
        n.Host.KeyDown(Key.Digit1);
        // The keyboard still records the press, but it is not free for anyone below the
        // advertisement. Game code therefore has to ask IsPressFree and not WasPressed.
        Assert.True(keys.WasPressed(Key.Digit1));
        Assert.False(keys.IsPressFree(Key.Digit1), "a key press reached what lies under the advertisement");
        n.Host.KeyUp(Key.Digit1);
        // Together with the frames already run this passes the delay of 1 s, so the second Escape
        // is accepted.
        n.Host.RunSeconds(1f);
        n.Host.TapKey(Key.Escape);
        n.Host.RunFrame();
        Assert.Equal("closed", events[^1]);
        // With the advertisement gone, keys reach the game again.
        n.Host.KeyDown(Key.Digit2);
        Assert.True(keys.IsPressFree(Key.Digit2));
    }

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(300, 1000)]
    [InlineData(120, 1400)]
    [InlineData(1080, 1920)]
    public void A_window_resized_under_an_advertisement_keeps_the_whole_card_and_its_close_control_on_screen(int width, int height)
    {
        using var n = new Net(Quick(closeDelay: 0.5f));
        var ad = Load<IInterstitialAd>(n, rewarded: false);
        ad.Show();
        // One second passes the close delay of 0.5 s, so the close control is already up when the
        // window changes size.
        n.Host.RunSeconds(1f);
        n.Host.World.SetScreenSize(width, height);
        n.Host.RunFrame();
        var driver = n.Network.Driver;
        var screen = new RectF(0, 0, width, height);
        // The close control is a direct child of the card, so its parent is the card's rectangle.
        var card = driver.CloseControl!.Parent!.Transform.WorldRect;
        var close = driver.CloseControl.Transform.WorldRect;
        // Half a pixel of slack allows for rounding when the card is scaled to the window.
        foreach (var r in new[] { card, close })
            Assert.True(r.X >= screen.X - 0.5f && r.Y >= screen.Y - 0.5f && r.XMax <= screen.XMax + 0.5f && r.YMax <= screen.YMax + 0.5f,
                        $"{r} leaves the {width}x{height} window");
        // The shade has to follow the new size exactly; a strip left uncovered would let presses
        // through to the game.
        var overlay = driver.Overlay!.Transform.WorldRect;
        Assert.Equal(new[] { 0f, 0f, width, height }, new[] { overlay.X, overlay.Y, overlay.XMax, overlay.YMax }, new Tolerance(0.01f));
        // The close control still answers where it is drawn.
        n.Host.Click(close.Center);
        n.Host.RunFrame();
        Assert.Null(n.Network.Showing);
    }

    [Fact]
    public void Frames_with_the_banner_up_and_an_advertisement_counting_down_allocate_nothing()
    {
        // A countdown of 30 s is still running after the 3 s of warm-up and the 2 s measured.
        using var n = new Net(Quick(latency: 0.1f, rewarded: 30f));
        var s = n.Network.Settings;
        var banner = n.Network.CreateBanner(s.BannerId, n.Network.AnchoredAdaptiveBannerSize(AdSize.FullWidth), AdPosition.Bottom);
        banner.LoadAd(new AdRequest());
        var ad = Load<IRewardedAd>(n, rewarded: true);
        ad.Show(_ => { });
        // Lets the banner load and one-time costs, such as compiling methods on first use, fall
        // before the measurement.
        n.Host.RunSeconds(3f);
        // Counts this thread's allocations only, so work on other threads does not disturb the
        // result. The 2 s measured include changes of the countdown's number, which must not
        // allocate either.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 40; i++) n.Host.RunFrame(); // two seconds of countdown at 20 frames a second
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal(0, bytes);
        // Had the advertisement gone, the frames above would have measured an idle network.
        Assert.True(n.Network.Showing is not null);
    }

    [Fact]
    public void Under_the_windows_fault_policy_a_throwing_handler_is_logged_and_the_events_behind_it_still_arrive()
    {
        // With both delays at 0 the advertisement closes by itself almost at once, so the whole
        // run of events fits into the three frames below.
        using var n = new Net(Quick(closeDelay: 0f, autoClose: 0f));
        // The policy is set on the world before the show, since the first event already throws.
        n.Host.World.CallbackFaults = Octile.Platform.CallbackFaultPolicy.LogAndContinue;
        var ad = Load<IInterstitialAd>(n, rewarded: false);
        var events = Record(ad);
        // Added after Record's own handler for the same event, so opened is noted before the
        // exception; the three later events show that the fault did not stop the rest.
        ad.FullScreenContentOpened += () => throw new InvalidOperationException("handler fault");
        ad.Show();
        n.Host.RunFrames(3);
        Assert.Equal(new[] { "opened", "impression", "paid", "closed" }, events);
        // The fault is counted once and logged once, not again for the events that follow.
        Assert.Equal(1, n.Host.World.CallbackFaultCount);
        Assert.Equal(1, n.Host.Log.CountContaining("handler fault"));
    }

    /// <summary>
    /// Lets Assert.Equal compare lists of floats with a fixed allowance for each element.
    /// </summary>
    private sealed class Tolerance(float within) : IEqualityComparer<float>
    {
        public bool Equals(float a, float b) => Math.Abs(a - b) <= within;
        /// <summary>
        /// Two numbers that count as equal must have the same hash code. Nearness gives no groups
        /// to hash by, so one constant serves for all.
        /// </summary>
        public int GetHashCode(float f) => 0;
    }
}
