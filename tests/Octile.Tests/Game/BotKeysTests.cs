using Octile.Platform.Ads;
using Octile.Platform.Input;
using Octile.Tools.Bot;

namespace Octile.Tests.Game;

/// <summary>
/// The bot plays in a data folder as a player left it, keys included: it closes the advertisements
/// with the key the folder's table puts Back on, so a folder whose player moved Back off Escape does
/// not leave the bot stuck on the first advertisement.
/// </summary>
public sealed class BotKeysTests
{
    private static readonly LocalAdSettings QuickAds = new()
    {
        InitDelay = 0.1f, LoadLatency = 0.3f, InterstitialCloseDelay = 0.5f, RewardedDuration = 0.5f,
    };

    [Theory]
    [InlineData(null)]
    [InlineData("Back")]
    [InlineData("Shift+B")]
    public void The_bot_closes_the_advertisements_with_the_back_key_of_the_folder(string? storedBack)
    {
        using var host = BotPlayer.StartHost(5, world => new LocalAdNetwork(world, QuickAds), beforeLoad: h =>
        {
            if (storedBack is not null) h.Preferences.SetString(KeyboardSource.PreferenceKey(InputAction.Back), storedBack);
        });
        var expected = storedBack is null ? KeyboardSource.DefaultOf(InputAction.Back) : ParsedOrFail(storedBack);
        Assert.Equal(expected, host.World.Input.Keyboard.ChordOf(InputAction.Back));
        var bot = new BotPlayer(host, 5, takeRevives: true);
        for (int i = 0; i < 2; i++) Assert.True(bot.PlayGame(restart: true).Turns > 0);
        int closed = host.Log.Lines.Count(l => l.Text.EndsWith("ad full screen content closed.", StringComparison.Ordinal) && !l.Text.StartsWith("Banner", StringComparison.Ordinal));
        Assert.True(closed >= 2, $"{closed} advertisements closed in two games with a revive and a restart each");
    }

    private static KeyChord ParsedOrFail(string text)
    {
        Assert.True(KeyNames.TryParse(text, out var chord), text);
        return chord;
    }
}
