using Pallory.App.Core;
using Pallory.App.FeedScreen;
using Pallory.App.Tests.Cloud.Support;
using Pallory.Engine;

namespace Pallory.App.Tests.Cloud;

/// <summary>A device whose clock is two hours behind the server's: card ages, the own last post and the countdown.</summary>
public sealed class ServerClockTests : CloudTestBase
{
    private static readonly TimeSpan DeviceBehind = TimeSpan.FromHours(2);

    private DateTime ServerNow => Server.Clock.GetUtcNow().UtcDateTime;

    [Fact]
    public async Task Card_ages_are_told_on_the_servers_clock()
    {
        Server.Clock.Advance(DeviceBehind);
        var other = await Server.SeedUserAsync(Server.Device("other"), "ola@example.com", "olasnap",
            then: s => s.AddPostAsync(ServerNow.ToFileTimeUtc()));
        Server.Clock.Advance(TimeSpan.FromMinutes(10));
        var me = await Server.SeedUserAsync(Server.Device("old-phone"), "max@example.com", "maxsnap");

        using var app = Server.OpenApp(Server.Device("phone"));
        await app.Started();
        await app.SignInAsync(me.Email);

        Assert.InRange(ServerClock.Offset, DeviceBehind + TimeSpan.FromMinutes(9), DeviceBehind + TimeSpan.FromMinutes(11));
        var card = Assert.Single(app.Feeds[^1], p => p.UserId == other.UserId);
        Assert.Equal("10 minutes ago", UserView.PublishedTimeToString(card.PubliShedTime));
    }

    // The own post is found again at the next sign-in (the last-post search asks for the server's last hour), so the
    // dialog counts down instead of offering a post the server would refuse.
    [Fact]
    public async Task The_own_post_is_found_at_the_next_sign_in_and_the_dialog_counts_down()
    {
        Server.Clock.Advance(DeviceBehind);
        var me = await Server.SeedUserAsync(Server.Device("old-phone"), "kim@example.com", "kimsnap");
        var phone = Server.Device("phone");
        using (var app = Server.OpenApp(phone))
        {
            await app.Started();
            await app.SignInAsync(me.Email);
            var stored = 0;
            app.OnMain(() => app.Communicator.AddNewPost(Reason.Views, false, () => stored++));
            await app.UntilIdle(() => stored == 1);
        }
        var post = Assert.Single(await Server.PostRowsAsync(me.UserId));
        Server.Clock.Advance(TimeSpan.FromSeconds(20));

        using (var app = Server.OpenApp(phone))
        {
            await app.Started();
            await app.UntilIdle(() => app.CountOf("SignedIn") == 1);
            Assert.Equal(DateTime.FromFileTimeUtc((long)post["PubliShedTime"]!), GameData.Get().PublishedTime);
            var popup = app.Feed.SceneObject.Scene.CreateObject("Popup", app.Feed.SceneObject).AddComponent<PostPopup>();
            // 20 s of the minute have gone by on the server's clock (and the seconds the first sign-in took).
            Assert.InRange(popup.GetWaitTime(1), 20, 50);
        }
    }
}
