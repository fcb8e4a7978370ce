/*
 * Checks which addresses the game agrees to hand to the system and what happens to the others.
 * LinkAddress.TryParse decides and gives a reason for a refusal; ExternalLinks.Open passes
 * accepted addresses to the ILinkOpener registered with the world, and logs the rest. A recording
 * opener stands in for the system, so no browser starts.
 */
using PemberDash.Engine.Services.Links;

namespace PemberDash.Engine.Tests.Services;

public sealed class LinkAddressTests
{
    [Theory]
    [InlineData("https://www.quorvane.example")]
    [InlineData("http://quorvane.example/privacy?lang=en&from=game")]
    [InlineData("HTTPS://Quorvane.Example/Games#top")]
    [InlineData("mailto:hello@quorvane.example")]
    [InlineData("mailto:hello@quorvane.example?subject=Pember%20Dash")]
    public void WebAndMailAddressesAreOpened(string text)
    {
        // The reason is passed as the assert's message, so a failing row says why its address was
        // refused.
        Assert.True(LinkAddress.TryParse(text, out var uri, out var reason), reason);
        Assert.NotNull(uri);
    }

    /// <summary>
    /// Each row pairs a text with a part of the reason it must yield, so a refusal on other grounds
    /// fails too. A rooted path such as /home/player/notes.txt is read as a file address on Unix,
    /// hence 'file:' there.
    /// </summary>
    [Theory]
    [InlineData("file:///etc/passwd", "'file:'")]
    [InlineData("javascript:alert(1)", "'javascript:'")]
    [InlineData("ftp://quorvane.example/x", "'ftp:'")]
    [InlineData("/home/player/notes.txt", "'file:'")]
    [InlineData("www.quorvane.example", "not a full address")]
    [InlineData("https://quorvane.example/$(reboot)", "'$('")]
    [InlineData("https://quorvane.example/${HOME}", "'{'")]
    [InlineData("https://quorvane.example/;rm", "';'")]
    [InlineData("https://quorvane.example/a|b", "'|'")]
    [InlineData("https://quorvane.example/`id`", "'`'")]
    [InlineData("https://quorvane.example/\"quoted\"", "'\"'")]
    [InlineData("https://quorvane.example/ x", "white space")]
    [InlineData("https://quorvane.example/\nx", "white space")]
    [InlineData("https://a.example/x&&y", "'&&'")]
    [InlineData("--new-window", "'-'")]
    [InlineData("mailto:", "no recipient")]
    [InlineData("", "empty")]
    public void AnythingElseIsRefusedWithItsReason(string text, string reasonPart)
    {
        Assert.False(LinkAddress.TryParse(text, out _, out var reason));
        Assert.Contains(reasonPart, reason, StringComparison.Ordinal);
    }

    [Fact]
    public void ARefusedAddressNeverReachesTheOpenerAndIsLogged()
    {
        using var world = new World();
        var opener = new RecordingLinkOpener();
        world.Services.Register<ILinkOpener>(opener);
        Assert.False(ExternalLinks.Open("file:///etc/passwd"));
        Assert.True(ExternalLinks.Open("https://www.quorvane.example/games"));
        // Single fails on none and on two, so this also shows that the refused address did not
        // reach the opener.
        Assert.Equal("https://www.quorvane.example/games", Assert.Single(opener.Opened).AbsoluteUri);
        Assert.Contains(world.Log.Lines, l => l.StartsWith("Warning: Link refused: 'file:///etc/passwd'", StringComparison.Ordinal));
    }

    [Fact]
    public void WithoutAnOpenerTheAddressIsOnlyLogged()
    {
        using var world = new World();
        // Open returns false although the address itself is acceptable: the result tells whether
        // it was handed on.
        Assert.False(ExternalLinks.Open("https://www.quorvane.example"));
        Assert.True(world.Log.Contains("is not opened"));
    }
}
