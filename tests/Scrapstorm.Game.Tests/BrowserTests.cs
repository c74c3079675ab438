/*
 * Checks which addresses SystemBrowser.Open accepts and what it would launch. Browser passes in a
 * launch function that only records the program and its arguments in _launched, so no real browser
 * opens and a refusal shows as an empty list. The last test puts the links held by
 * AppValueController through IsWebAddress.
 */
namespace Scrapstorm.Game.Tests;

public sealed class BrowserTests
{
    private readonly List<(string Program, string[] Args)> _launched = new();

    private SystemBrowser Browser() => new(launch: (p, a) => _launched.Add((p, a.ToArray())));

    [Theory]
    [InlineData("https://scrapstorm.example.com/privacy")]
    [InlineData("http://example.com/a?b=c&d=e")]
    [InlineData(GameLinks.PhotoSharingPage)]
    [InlineData(GameLinks.MicroBloggingPage)]
    [InlineData(GameLinks.TermsOfUse)]
    [InlineData(GameLinks.LicenseAgreement)]
    public void Web_addresses_open_as_one_argument_of_the_system_opener(string address)
    {
        Assert.True(Browser().Open(address));
        var (program, args) = Assert.Single(_launched);
        Assert.False(string.IsNullOrEmpty(program));
        // The address comes last and whole: the & in a?b=c&d=e must not split it.
        Assert.Equal(new Uri(address).AbsoluteUri, args[^1]);
        Assert.DoesNotContain(args, a => a.Contains("sh -c") || a == "-c");
    }

    [Theory]
    [InlineData("")]
    [InlineData("file:///etc/passwd")]
    [InlineData("javascript:alert(1)")]
    [InlineData("ftp://example.com/x")]
    [InlineData("--help")]
    [InlineData("example.com")]
    [InlineData("https://example.com/a b")]
    [InlineData("https://example.com/$(reboot)\n")]
    [InlineData("http:///nohost")]
    public void Anything_but_a_web_address_is_refused_and_nothing_starts(string address)
    {
        Assert.False(Browser().Open(address));
        Assert.Empty(_launched);
    }

    [Fact]
    public void The_configured_links_reach_the_player_state()
    {
        var v = new AppValueController();
        // The link doubles as the assertion message, so a failure names the address that was
        // refused.
        Assert.All(new[] { v.PrivacyLink, v.UserAgreementLink, v.LicenseAgreementLink, v.InstaLink, v.TwitterLink },
            link => Assert.True(SystemBrowser.IsWebAddress(link, out _), link));
    }
}
