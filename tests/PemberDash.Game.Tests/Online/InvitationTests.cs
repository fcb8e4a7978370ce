/*
 * Checks the room invitation flow from both ends: making and copying a link, receiving one, and
 * being started with one, plus push messages that open a web address. A test builds an
 * OnlineHarness, adds clients, and touches a client's objects inside that client's Do, while the
 * harness's Run, RunFor and Require move time forward between steps. The usual path is to go
 * online, create a room with invites, wait for the link, then hand it to a second client and check
 * which room that client ends up in. Two tests add a client without a scene, so that a service can
 * be registered before the menu loads.
 */
using PemberDash.Engine.Hosting;
using PemberDash.Engine.Services.Clipboard;
using PemberDash.Engine.Services.Links;
using PemberDash.Game.Online;

namespace PemberDash.Game.Tests.Online;

public class InvitationTests
{
    /// <summary>
    /// Looks the service up in the client's own world, inside its Do. Tests also call this from
    /// within a Do of the same client, so Do has to allow nesting.
    /// </summary>
    private static IShortLinks Links(OnlineClient c) => c.Do(() => LocalShortLinks.Of(c.World));

    [Fact]
    public void AFriendsRoomGetsALinkThatCarriesItsRoomAndInviteCopiesTheSameLinkEachTime()
    {
        using var h = new OnlineHarness();
        var alice = h.AddClient("Alice");
        MatchmakingTests.GoOnline(h, alice);
        alice.Do(() => alice.Ui.CreateRoomWithInvites());
        // Waits for the room as well as the link, because the next lines read both and CurrentRoom
        // is used without a null check.
        h.Require(() => alice.Do(() => Beacon_InviteFriends.invitationLink is not null && alice.Service.InRoom), "the room and its link");
        var room = alice.Do(() => alice.Service.CurrentRoom!.Name);
        var shortLink = alice.Do(() => Beacon_InviteFriends.invitationLink!);
        // Under the link domain, with the deep link's path: a friend's game on another machine reads the room from it.
        var deep = new Uri(alice.Do(() => Beacon_InviteFriends.Instance!.DeepLink(room)));
        // The short link is the link domain plus the deep link's path, so the room name travels in
        // the text itself and needs no stored entry to be read back.
        Assert.Equal("https://" + alice.Do(() => Beacon_InviteFriends.Instance!.linkDomain) + deep.AbsolutePath, shortLink);
        Assert.EndsWith("/invites=" + room, shortLink, StringComparison.Ordinal);

        alice.Do(() => Beacon_InviteFriends.Instance!.SendInvite());
        // The clipboard is read between the two SendInvite calls; read only at the end, it could
        // not show that the second call copied the same text as the first.
        var first = alice.Do(() => MemoryClipboard.Of(alice.World).Text);
        alice.Do(() => Beacon_InviteFriends.Instance!.SendInvite());
        Assert.Equal(shortLink, first);
        Assert.Equal(first, alice.Do(() => MemoryClipboard.Of(alice.World).Text));
        Assert.Equal("Invitation link copied to the clipboard", alice.Do(() => alice.Ui.notificationText!.Text));
    }

    [Fact]
    public void ADeepLinkEndsWithTheInvitePathAndTheRoomName()
    {
        using var h = new OnlineHarness();
        var alice = h.AddClient("Alice");
        var deep = alice.Do(() => Beacon_InviteFriends.Instance!.DeepLink("Player12345aB3xQ9"));
        Assert.EndsWith("/invites=Player12345aB3xQ9", deep, StringComparison.Ordinal);
        Assert.StartsWith("https://", deep, StringComparison.Ordinal);
    }

    [Fact]
    public void AReceivedShortLinkJoinsItsRoomFiveSecondsLater()
    {
        using var h = new OnlineHarness();
        var alice = h.AddClient("Alice");
        var bob = h.AddClient("Bob");
        MatchmakingTests.GoOnline(h, alice);
        MatchmakingTests.GoOnline(h, bob);
        alice.Do(() => alice.Ui.CreateRoomWithInvites());
        h.Require(() => alice.Do(() => Beacon_InviteFriends.invitationLink is not null && alice.Service.InRoom), "Alice's room and link");
        var link = alice.Do(() => Beacon_InviteFriends.invitationLink!);
        var room = alice.Do(() => alice.Service.CurrentRoom!.Name);

        // Bob's game keeps its own settings and shares no table with Alice's, as on another machine.
        bob.Do(() => Links(bob).Receive(link));
        h.Run(3);
        // Bob ends up with a link naming Alice's room although he was only given the short one, so
        // the room was read out of the link's path.
        Assert.EndsWith("/invites=" + room, bob.Do(() => Beacon_InviteFriends.invitationLink!), StringComparison.Ordinal);
        Assert.True(bob.Do(() => bob.Ui.loadingPanel!.ActiveSelf));
        // Stops just short of the five-second delay: the loading panel is up, but Bob must not be
        // in the room yet. A longer run here would let the join happen and fail the next assert.
        h.RunFor(4.8f);
        Assert.False(bob.Do(() => bob.Service.InRoom));
        h.Require(() => bob.Do(() => bob.Service.InRoom), "Bob joins", 60);
        Assert.Equal(room, bob.Do(() => bob.Service.CurrentRoom!.Name));
        h.Require(() => bob.Do(() => bob.Ui.lobbyPanel!.ActiveSelf), "Bob sees the lobby");
    }

    [Fact]
    public void AShortCodeAnOlderVersionStoredStillOpensItsDeepLinkAndAnUnknownOneIsPassedOnAsItCame()
    {
        using var h = new OnlineHarness();
        var bob = h.AddClient("Bob");
        // The cast is needed because Resolve is called on the local implementation; IShortLinks
        // offers creating, receiving and the event.
        var links = bob.Do(() => (LocalShortLinks)Links(bob));
        // The entry's key is the stored prefix plus the code, and the code is the last part of the
        // short link's path: H7QzEH31 is found from a link ending in /H7QzEH31.
        bob.Do(() => bob.World.Settings.SetString(LocalShortLinks.StoredPrefix + "H7QzEH31", "https://dunmarrow.example/pemberdash/invites=Ann123aB3xQ9"));
        Assert.Equal("https://dunmarrow.example/pemberdash/invites=Ann123aB3xQ9", bob.Do(() => links.Resolve("https://pemberdash.dunmarrow.example/H7QzEH31")));
        // Nothing was stored for Zz9Zz9Zz, so the lookup misses and Resolve gives back its input
        // unchanged instead of null or an exception.
        Assert.Equal("https://pemberdash.dunmarrow.example/Zz9Zz9Zz", bob.Do(() => links.Resolve("https://pemberdash.dunmarrow.example/Zz9Zz9Zz")));
    }

    /// <summary>
    /// The three cases are a path without an equals sign, a name with characters a room name may
    /// not hold, and an equals sign with nothing after it.
    /// </summary>
    [Theory]
    [InlineData("https://dunmarrow.example/pemberdash/invites")]
    [InlineData("https://dunmarrow.example/pemberdash/invites=room with spaces")]
    [InlineData("https://dunmarrow.example/pemberdash/invites=")]
    public void ALinkThatNamesNoValidRoomJoinsNothing(string link)
    {
        using var h = new OnlineHarness();
        var bob = h.AddClient("Bob");
        MatchmakingTests.GoOnline(h, bob);
        bob.Do(() => Links(bob).Receive(link));
        // Six seconds go past the five-second join delay, so a join that had been scheduled by
        // mistake would show up in the asserts below.
        h.RunFor(6f);
        Assert.False(bob.Do(() => bob.Manager.invitedToRoom));
        Assert.False(bob.Do(() => bob.Service.InRoom));
        Assert.False(bob.Do(() => bob.Ui.loadingPanel!.ActiveSelf));
    }

    [Fact]
    public void TheLinkTheGameWasStartedWithConnectsAndJoinsItsRoom()
    {
        using var h = new OnlineHarness();
        var alice = h.AddClient("Alice");
        MatchmakingTests.GoOnline(h, alice);
        alice.Do(() => alice.Ui.CreateRoomWithInvites());
        h.Require(() => alice.Do(() => alice.Service.InRoom), "Alice's room");
        var room = alice.Do(() => alice.Service.CurrentRoom!.Name);

        // The executable puts the command line's link into its options; the menu is not even online.
        var bob = h.AddClient("Bob", scene: null);
        bob.Do(() =>
        {
            // Registered before the menu scene is loaded; the other way round, the menu could
            // start without seeing the link.
            bob.World.Services.Register(new LaunchOptions { Link = "https://dunmarrow.example/pemberdash/invites=" + room, Headless = true });
            bob.World.Scenes.Load(Content.Online.OnlineContent.MenuScene);
        });
        // Bob never calls GoOnline here, so reaching the room proves that the link alone makes the
        // game connect and then join. The larger limit leaves time for both.
        h.Require(() => bob.Do(() => bob.Service.InRoom), "Bob reaches the room by himself", 1200);
        Assert.Equal(room, bob.Do(() => bob.Service.CurrentRoom!.Name));
        Assert.Contains(bob.Log, l => l.Contains("Received dynamic link: ", StringComparison.Ordinal));
    }

    [Fact]
    public void APushMessageOpensItsWebAddressAndOneWithoutDataOpensNothing()
    {
        using var h = new OnlineHarness();
        var alice = h.AddClient("Alice");
        var opener = new RecordingLinkOpener();
        // The recording opener has to be in place before the messages are delivered, so that
        // addresses land in its list.
        alice.Do(() => alice.World.Services.Register<ILinkOpener>(opener));
        alice.Do(() =>
        {
            var push = LocalPushMessages.Of(alice.World);
            // The four messages are one without data, one with an unrelated key, one with the
            // right key but a file address, and one with a web address. Only the last may reach
            // the opener.
            push.Deliver(new PushMessage(null));
            push.Deliver(new PushMessage(new Dictionary<string, string> { ["Other"] = "https://example.com/a" }));
            push.Deliver(new PushMessage(new Dictionary<string, string> { [BeaconMessaging.OpenUrlKey] = "file:///etc/passwd" }));
            push.Deliver(new PushMessage(new Dictionary<string, string> { [BeaconMessaging.OpenUrlKey] = "https://example.com/news" }));
        });
        h.Run(3);
        // Comparing the whole list checks two things at once: the web address was opened exactly
        // once, and the other three messages opened nothing.
        Assert.Equal(["https://example.com/news"], alice.Do(() => opener.Opened.Select(u => u.AbsoluteUri).ToList()));
    }

    [Theory]
    [InlineData(true, "Something Cancelled the Invitation!")]
    [InlineData(false, "Something bad happened, try again!")]
    public void ALinkRequestThatIsCancelledOrFailsSaysSoAndTheRoomIsMadeAnyway(bool cancelled, string message)
    {
        using var h = new OnlineHarness();
        var alice = h.AddClient("Alice", scene: null);
        alice.Do(() =>
        {
            // Replaces the link service before the menu scene loads, so the menu's invite code
            // meets the failing one from its start.
            alice.World.Services.Register<IShortLinks>(new FailingLinks(cancelled));
            alice.World.Scenes.Load(Content.Online.OnlineContent.MenuScene);
        });
        h.Run(2);
        MatchmakingTests.GoOnline(h, alice);
        alice.Do(() => alice.Ui.CreateRoomWithInvites());
        // The text is read only after the panel has come up; before that the label may still hold
        // something else.
        h.Require(() => alice.Do(() => alice.Ui.notificationPanel!.ActiveSelf), "the notification");
        Assert.Equal(message, alice.Do(() => alice.Ui.notificationText!.Text));
        h.Require(() => alice.Do(() => alice.Service.InRoom), "the room exists anyway");
        // The log line is expected for the failure alone, since it ends with the exception's
        // message and a cancelled request carries none.
        if (!cancelled)
        {
            Assert.Contains(alice.Log, l => l.Contains("GetShortLinkAsync encountered an error: no service today", StringComparison.Ordinal));
        }
    }

    /// <summary>A short-link service whose answers are settled on a thread of their own, cancelled or failed.</summary>
    private sealed class FailingLinks(bool cancelled) : IShortLinks
    {
        /// <summary>
        /// Subscribing is accepted and forgotten: the accessors are empty because this service
        /// never reports a received link, and the interface still requires the event.
        /// </summary>
        public event Action<string>? LinkReceived
        {
            add { }
            remove { }
        }

        public Task<string> CreateShortLinkAsync(ShortLinkRequest request, CancellationToken cancellation = default)
        {
            var answer = new TaskCompletionSource<string>();
            var worker = new Thread(() =>
            {
                if (cancelled)
                {
                    // Leaves the task in the cancelled state, so awaiting it throws a cancellation
                    // exception, which the caller can tell apart from the
                    // InvalidOperationException of the other branch.
                    answer.SetCanceled();
                }
                else
                {
                    answer.SetException(new InvalidOperationException("no service today"));
                }
            });
            worker.Start();
            // Waiting for the worker means the returned task is already settled when the caller
            // gets it, so the result does not depend on thread timing. The 30-second limit turns a
            // stuck worker into a clear error instead of a hanging test run.
            if (!worker.Join(TimeSpan.FromSeconds(30)))
            {
                throw new TimeoutException("The short-link worker did not settle its answer within 30 s");
            }
            return answer.Task;
        }

        public void Receive(string link)
        {
        }
    }
}
