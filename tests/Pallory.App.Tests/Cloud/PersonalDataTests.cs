/*
 * Covers the personal data load after a sign-in, the renaming of a user, and the repair of an
 * account record that the server lost or did not store. Most tests prepare the account on the
 * server, sign in from a phone, and then compare three places: the server's row, the record in
 * GameData and the profile saved under "version00002". GameData.Get() is reached statically and
 * not through the app session, so its values have to be read while the app they belong to is the
 * current one. Tests about a restart open two sessions on one device, the first disposed before
 * the second starts.
 */
using Pallory.App.Auth;
using Pallory.App.Cloud;
using Pallory.App.Core;
using Pallory.App.Tests.Cloud.Support;
using static Pallory.Testing.TransportFaults;

namespace Pallory.App.Tests.Cloud;

public sealed class PersonalDataTests : CloudTestBase
{
    /// <summary>
    /// The last column is the number of PATCH calls: one for a missing code, one for a missing
    /// device, so two when both are missing and none for a complete document.
    /// </summary>
    [Theory]
    [InlineData(false, false, 0)]
    [InlineData(true, false, 1)]
    [InlineData(false, true, 1)]
    [InlineData(true, true, 2)]
    public async Task The_load_completes_a_missing_code_and_device_and_saves_the_profile(bool codeMissing, bool deviceMissing, int writes)
    {
        var user = await Server.SeedUserAsync(Server.Device("first-phone"), "ida@example.com", "idasnap");
        // An account document as an older version of the app left it.
        await Server.ExecuteAsync(
            "UPDATE doc_accountsdata SET OutOfTimePostings = 5"
            + (codeMissing ? ", PersonalRefCode = NULL" : "")
            + (deviceMissing ? ", RegisteredDeviceId = ''" : "")
            + " WHERE UserId = $user", ("$user", user.UserId));

        var phone = Server.Device("phone");
        using var app = Server.OpenApp(phone);
        await app.Started();
        await app.SignInAsync(user.Email);

        Assert.Equal(writes, app.Transport.Count(Route("PATCH", "accountsdata/documents")));
        var stored = Assert.Single(await app.OwnAccountDocumentsAsync());
        var local = GameData.Get().UserAccountInfo;
        // A code that is present keeps the form seeded with the account: the first three letters
        // of the name, a hyphen and four characters of the first phone's id. A missing one is made
        // from the phone now signing in.
        var expectedCode = codeMissing ? Validator.CreateRefCode("idasnap", phone.DeviceId) : "ida-" + user.Device.DeviceId[..4];
        var expectedDevice = deviceMissing ? phone.DeviceId : user.Device.DeviceId;
        // Writing a new code also sets the extra posts to 3, whatever was stored: 5 becomes 3.
        // Filling in the device alone leaves the 5.
        var expectedExtra = codeMissing ? 3 : 5;
        // The same expectations are run on the server's document and the local record, so a value
        // written to just one of the two fails.
        foreach (var record in new[] { stored, local })
        {
            Assert.Equal(expectedCode, record.PersonalRefCode);
            Assert.Equal(expectedDevice, record.RegisteredDeviceId);
            Assert.Equal(expectedExtra, record.OutOfTimePostings);
            Assert.Equal(user.UserId, record.UserId);
        }
        // File time 0 is 1601-01-01, the value for a load that found no post that counts. It
        // differs from DateTime.MinValue, which a load that broke off leaves behind.
        Assert.Equal(DateTime.FromFileTimeUtc(0), GameData.Get().PublishedTime);
        var saved = phone.OpenPreferences().GetString("version00002")!;
        Assert.Contains("\"PersonalRefCode\":\"" + expectedCode + "\"", saved);
        Assert.Contains("\"PublishedTime\":\"1601-01-01T00:00:00Z\"", saved);
    }

    [Fact]
    public async Task Local_fields_change_only_after_their_cloud_update_and_the_profile_is_saved_last()
    {
        var user = await Server.SeedUserAsync(Server.Device("first-phone"), "ivy@example.com", "ivysnap");
        await Server.ExecuteAsync("UPDATE doc_accountsdata SET OutOfTimePostings = 5, PersonalRefCode = NULL WHERE UserId = $user", ("$user", user.UserId));
        var phone = Server.Device("phone");
        using var app = Server.OpenApp(phone);
        await app.Started();
        // Keeps the code's update unanswered, so the state between sending it and its success can
        // be looked at.
        var gate = app.Transport.Hold(Route("PATCH", "accountsdata/documents"));

        app.OnMain(() => app.Auth.Login(user.Email, TestServer.Password));
        await app.Until(() => app.Transport.Count(Route("PATCH", "accountsdata/documents")) == 1, "the code's update");
        // A few frames give a local change made too early the time to show before the record is
        // checked.
        app.Host.RunFrames(5);
        // This reference is read again after the gate opens, so the test also requires that the
        // load fills in this same record and does not swap it for another.
        var loaded = GameData.Get().UserAccountInfo;
        Assert.Equal(user.UserId, loaded.UserId);
        Assert.Null(loaded.PersonalRefCode);
        Assert.Equal(5, loaded.OutOfTimePostings);
        Assert.DoesNotContain(app.LogLines, l => l.StartsWith("Save gamedata as:", StringComparison.Ordinal));

        gate.SetResult();
        await app.UntilIdle();
        Assert.Equal(Validator.CreateRefCode("ivysnap", phone.DeviceId), loaded.PersonalRefCode);
        Assert.Equal(3, loaded.OutOfTimePostings);
        Assert.Single(app.LogLines, l => l.StartsWith("Save gamedata as:", StringComparison.Ordinal));
    }

    /// <summary>
    /// Says whom the seeded post matches: ThisUserElsewhere by user id alone, OtherUserThisDevice
    /// by device id alone, Stranger by neither.
    /// </summary>
    public enum Poster { ThisUserElsewhere, OtherUserThisDevice, Stranger }

    /// <summary>
    /// 61 minutes lies just outside the hour and 10 well inside it. The stranger's post is the
    /// freshest of all, so only its owner and device can be the reason it does not count.
    /// </summary>
    [Theory]
    [InlineData(Poster.ThisUserElsewhere, 10.0, true)]
    [InlineData(Poster.OtherUserThisDevice, 10.0, true)]
    [InlineData(Poster.ThisUserElsewhere, 61.0, false)]
    [InlineData(Poster.Stranger, 1.0, false)]
    public async Task The_last_post_time_counts_posts_of_this_user_or_this_device_within_the_hour(Poster poster, double minutesAgo, bool counts)
    {
        var phone = Server.Device("phone");
        var time = MinutesAgo(minutesAgo);
        // Without a post of its own, the user in the other two cases can get a time only from the
        // second account seeded below.
        var user = await Server.SeedUserAsync(Server.Device("old-phone"), "jo@example.com", "josnap",
            then: poster == Poster.ThisUserElsewhere ? s => s.AddPostAsync(time) : null);
        if (poster != Poster.ThisUserElsewhere)
        {
            var device = poster == Poster.OtherUserThisDevice ? phone : Server.Device("stranger-phone");
            await Server.SeedUserAsync(device, "kim@example.com", "kimsnap", then: s => s.AddPostAsync(time));
        }

        using var app = Server.OpenApp(phone);
        await app.Started();
        await app.SignInAsync(user.Email);

        Assert.Equal(DateTime.FromFileTimeUtc(counts ? time : 0), GameData.Get().PublishedTime);
        // Comparing two DateTime values ignores their Kind, so the check above would also pass for
        // a local or unspecified time with the same ticks.
        Assert.Equal(DateTimeKind.Utc, GameData.Get().PublishedTime.Kind);
        // Only posts that can count are asked for: none of the load's queries reads the whole last hour.
        var loadQueries = app.Transport.Calls.Where(c => c.Is("POST", "users/query") && !c.IsFeedQuery).ToList();
        // One query by user and one by device, in this order, because a post counts if either
        // matches. Each carries the time limit as its second filter.
        Assert.Equal(2, loadQueries.Count);
        Assert.Equal(("UserId", "==", user.UserId), loadQueries[0].Filters()[0]);
        Assert.Equal(("DeviceId", "==", phone.DeviceId), loadQueries[1].Filters()[0]);
        Assert.All(loadQueries, q => Assert.Equal(("PubliShedTime", ">="), (q.Filters()[1].Field, q.Filters()[1].Op)));
    }

    [Fact]
    public async Task The_newest_counting_post_wins()
    {
        var phone = Server.Device("phone");
        var older = MinutesAgo(20);
        // The user's own post is 20 minutes old, the one from this phone 5, the stranger's 1. The
        // answer must be 5: the newer result of the two queries, without the newest post on the
        // server.
        var newer = MinutesAgo(5);
        var user = await Server.SeedUserAsync(Server.Device("old-phone"), "lee@example.com", "leesnap", then: s => s.AddPostAsync(older));
        await Server.SeedUserAsync(phone, "max@example.com", "maxsnap", then: s => s.AddPostAsync(newer));
        await Server.SeedUserAsync(Server.Device("stranger"), "ned@example.com", "nedsnap", then: s => s.AddPostAsync(MinutesAgo(1)));

        using var app = Server.OpenApp(phone);
        await app.Started();
        await app.SignInAsync(user.Email);

        Assert.Equal(DateTime.FromFileTimeUtc(newer), GameData.Get().PublishedTime);
    }

    [Fact]
    public async Task Without_an_account_document_nothing_is_written_and_the_profile_is_still_saved()
    {
        var user = await Server.SeedUserAsync(Server.Device("other"), "oli@example.com", "olisnap", withAccount: false);
        var phone = Server.Device("phone");
        using var app = Server.OpenApp(phone);
        await app.Started();
        // The reference is kept to show that a load without a document leaves the local record
        // object in place and does not put an empty one there.
        var before = GameData.Get().UserAccountInfo;
        await app.SignInAsync(user.Email);

        Assert.Same(before, GameData.Get().UserAccountInfo);
        // Queries are sent as POST too, so that method counts as a write only on the documents
        // route.
        Assert.Equal(0, app.Transport.Count(c => c.Method is "PATCH" or "PUT" || c.Is("POST", "accountsdata/documents")));
        Assert.Equal(DateTime.FromFileTimeUtc(0), GameData.Get().PublishedTime);
        Assert.Contains("1601-01-01T00:00:00Z", phone.OpenPreferences().GetString("version00002"));
    }

    [Fact]
    public async Task A_changed_name_is_merged_into_the_account_document_and_nothing_else_is_written()
    {
        var user = await Server.SeedUserAsync(Server.Device("other"), "quy@example.com", "quysnap");
        using var app = Server.OpenApp(Server.Device("phone"));
        await app.Started();
        await app.SignInAsync(user.Email);
        var before = Assert.Single(await app.OwnAccountDocumentsAsync());
        // Marks where the rename begins in the list of calls, so the writes of the sign-in are not
        // counted with it.
        var calls = app.Transport.Calls.Count;

        app.Rename("quynew");
        await app.UntilIdle();

        var writes = app.Transport.Calls.Skip(calls).Where(c => c.Method != "POST").ToList();
        var merge = Assert.Single(writes);
        Assert.Equal("PUT", merge.Method);
        // The whole body is compared: any further field in the merge could overwrite what the
        // server has counted since the phone last read the document.
        Assert.Equal("{\"fields\":{\"SnapchatName\":\"quynew\"}}", merge.Body);
        var after = Assert.Single(await app.OwnAccountDocumentsAsync());
        Assert.Equal("quynew", after.SnapchatName);
        // The code keeps the letters of the old name. It may already have been handed to others,
        // and a rename does not make a new one.
        Assert.Equal(before.PersonalRefCode, after.PersonalRefCode);
        Assert.Equal(before.OutOfTimePostings, after.OutOfTimePostings);
    }

    // A rename the server never took (a dropped connection). Left in the local record, the name was shown as the
    // user's own until the next sign-in silently put the stored one back, saving it again counted as no change, and
    // every card was refused, since the server takes a card only with the name of the account's record.
    [Fact]
    public async Task A_rename_that_did_not_reach_the_server_gives_back_the_stored_name_leaves_posting_alone_and_can_be_sent_again()
    {
        var user = await Server.SeedUserAsync(Server.Device("phone"), "rex@example.com", "rexsnap");
        using var app = Server.OpenApp(Server.Device("phone"));
        await app.Started();
        await app.SignInAsync(user.Email);
        // Set after the sign-in and only for PUT, the method a rename uses, so the load passes and
        // just the new name is lost.
        app.Transport.DropConnection(Route("PUT", "accountsdata/documents"));
        app.Rename("rexnew");
        await app.UntilIdle(() => app.Communicator.IsPersonalDataLoaded);
        // The fault must go before the second rename, which uses the same route and would be
        // dropped as well.
        app.Transport.ClearFaults();

        Assert.Equal("rexsnap", GameData.Get().UserAccountInfo.SnapchatName);
        Assert.Contains("\"SnapchatName\":\"rexsnap\"", app.Device.OpenPreferences().GetString("version00002"));

        var posted = 0;
        var failed = 0;
        app.OnMain(() => app.Communicator.AddNewPost(Reason.Views, false, () => posted++, () => failed++));
        await app.UntilIdle(() => posted + failed == 1);
        Assert.Equal((1, 0), (posted, failed));
        Assert.Equal("rexsnap", Assert.Single(await Server.PostRowsAsync(user.UserId))["SnapchatName"]);

        // Sends the very same name again. This reaches the server only if the local record went
        // back to "rexsnap"; otherwise the name would look unchanged.
        app.Rename("rexnew");
        await app.UntilIdle();
        Assert.Equal("rexnew", Assert.Single(await app.OwnAccountDocumentsAsync()).SnapchatName);
    }

    // The server took the name and its answer did not arrive: the app said the name could not be changed, though the
    // account, its card and what the page showed after held the new one.
    [Fact]
    public async Task A_rename_the_server_stored_whose_answer_never_arrived_is_told_as_changed()
    {
        var user = await Server.SeedUserAsync(Server.Device("phone"), "ros@example.com", "rossnap");
        using var app = Server.OpenApp(Server.Device("phone"));
        await app.Started();
        await app.SignInAsync(user.Email);
        // Unlike a dropped connection, the request gets through here and only its answer is lost.
        // The app therefore cannot tell success from failure by the call alone and has to find out
        // what the account holds.
        app.Transport.LoseAnswer(Route("PUT", "accountsdata/documents"));

        app.Rename("rosnew");
        await app.UntilIdle(() => !app.Communicator.ProfileUpdate.IsRunning && app.Communicator.IsPersonalDataLoaded);
        // Gives the notice a few frames to appear. The exact list below then also rules out a
        // failure notice next to it.
        app.Host.RunFrames(3);

        Assert.Equal([ServerCommunicator.RenamedNotice], app.Toasts);
        Assert.Equal("rosnew", GameData.Get().UserAccountInfo.SnapchatName);
        Assert.Equal("rosnew", Assert.Single(await app.OwnAccountDocumentsAsync()).SnapchatName);
    }

    // People add the name on the card: after a rename, the next feed shows the user's current card with the new name.
    [Fact]
    public async Task A_rename_reaches_the_users_current_card_at_the_next_feed_query()
    {
        var user = await Server.SeedUserAsync(Server.Device("phone"), "ren@example.com", "oldname", then: s => s.AddPostAsync(MinutesAgo(5)));
        using var app = Server.OpenApp(Server.Device("phone"));
        await app.Started();
        await app.SignInAsync(user.Email);
        Assert.Equal("oldname", Assert.Single(app.Feeds[^1]).SnapchatName);

        app.Rename("newname");
        await app.UntilIdle();
        var feeds = app.Feeds.Count;
        app.OnMain(app.RaiseFeedRefresh);
        await app.UntilIdle(() => app.Feeds.Count > feeds);

        // A single card is expected: the rename changes the card already there, and neither a
        // second one nor the old name may show.
        var card = Assert.Single(app.Feeds[^1]);
        Assert.Equal((user.UserId, "newname"), (card.UserId, card.SnapchatName));
    }

    [Fact]
    public async Task An_account_record_whose_write_failed_at_sign_up_is_restored_at_the_next_sign_in()
    {
        var phone = Server.Device("phone");
        string userId;
        // The first session ends with this block, so the second has only what the phone kept: the
        // sign-in and the saved record.
        using (var app = Server.OpenApp(phone))
        {
            await app.Started();
            app.Transport.DropConnection(Route("POST", "accountsdata/documents"));
            var record = await app.SignUpAsync("pat@example.com", "patsnap", "abc-1234", GenderType.Male);
            userId = record.UserId!;
            Assert.Contains(app.Errors, e => e.Contains("TaskCanceledException", StringComparison.Ordinal));
            Assert.Empty(await Server.AccountRowsAsync(userId));
            Assert.Same(record, GameData.Get().UserAccountInfo);
        }

        // The next start on this phone: the kept sign-in is reported, the load finds no document and writes the kept one.
        using (var app = Server.OpenApp(phone))
        {
            await app.Started();
            await app.UntilIdle();
            // Counted on the second app's transport, so this is the restoring write alone. Two
            // would mean that the load stored the record twice.
            Assert.Equal(1, app.Transport.Count(Route("POST", "accountsdata/documents")));
            Assert.Empty(app.Errors);
        }
        var row = Assert.Single(await Server.AccountRowsAsync(userId));
        Assert.Equal("pat@example.com", row["Email"]);
        Assert.Equal("patsnap", row["SnapchatName"]);
        Assert.Equal((long)GenderType.Male, row["GenderType"]);
        Assert.Equal(3L, row["OutOfTimePostings"]); // "abc-1234" is no account's code
        Assert.Equal("pat-" + phone.DeviceId[..4], row["PersonalRefCode"]);
    }

    // The sign-up's account write failed, the user stays in the app: the server takes no card without the account's
    // record, so every post was refused until the app was started again, and the pages showed a code nobody could use.
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public async Task An_account_record_whose_write_failed_at_sign_up_is_stored_by_the_next_post_or_page_of_the_same_session(bool byPost)
    {
        var phone = Server.Device("phone");
        using var app = Server.OpenApp(phone);
        await app.Started();
        app.Transport.FailOnServer(Route("POST", "accountsdata/documents"));
        var record = await app.SignUpAsync("sam@example.com", "samsnap");
        await app.UntilIdle();
        app.Transport.ClearFaults();
        // Confirms the starting point: without this check the test would pass even if the sign-up
        // had stored the record after all.
        Assert.Empty(await Server.AccountRowsAsync(record.UserId!));

        if (byPost)
        {
            var posted = 0;
            var failed = 0;
            app.OnMain(() => app.Communicator.AddNewPost(Reason.Friends, false, () => posted++, () => failed++));
            await app.UntilIdle(() => posted + failed == 1);
            Assert.Equal((1, 0), (posted, failed));
            Assert.Equal("samsnap", Assert.Single(await Server.PostRowsAsync(record.UserId!))["SnapchatName"]);
        }
        else
        {
            // What the profile and referrals pages do when they open.
            Assert.False(app.Communicator.IsPersonalDataLoaded);
            // Opening a page asks for the personal data, and because the load did not complete at
            // sign-up, the request runs it again and stores the kept record on the way.
            app.OnMain(app.Communicator.EnsurePersonalDataLoaded);
            await app.UntilIdle(() => app.Communicator.IsPersonalDataLoaded);
        }
        // Both ways must end with the same single row, holding the name and code the phone has
        // been showing since the sign-up.
        var row = Assert.Single(await Server.AccountRowsAsync(record.UserId!));
        Assert.Equal(("samsnap", "sam-" + phone.DeviceId[..4]), ((string?)row["SnapchatName"], (string?)row["PersonalRefCode"]));
    }

    // The server stored the record and granted 3 extra posts for a code that is no account's; the answer was lost, and
    // the posting dialog went on showing the 6 the phone had claimed.
    [Fact]
    public async Task An_account_record_stored_at_sign_up_whose_answer_was_lost_is_read_back_with_what_the_server_granted()
    {
        using var app = Server.OpenApp(Server.Device("phone"));
        await app.Started();
        app.Transport.LoseAnswer(Route("POST", "accountsdata/documents"));
        var record = await app.SignUpAsync("ted@example.com", "tedsnap", "abc-1234");
        // The lost answer leaves the outcome of the sign-up open. The data counts as loaded only
        // after the account was read back, and the local number is not final before that.
        await app.UntilIdle(() => app.Communicator.IsPersonalDataLoaded);

        Assert.Equal(3L, Assert.Single(await Server.AccountRowsAsync(record.UserId!))["OutOfTimePostings"]);
        Assert.Equal(3, GameData.Get().UserAccountInfo.OutOfTimePostings);
        Assert.Equal(record.UserId, GameData.Get().UserAccountInfo.UserId);
    }

    [Fact]
    public async Task After_a_rename_a_lost_account_document_is_restored_with_a_code_made_from_the_new_name()
    {
        var phone = Server.Device("phone");
        string userId;
        using (var app = Server.OpenApp(phone))
        {
            await app.Started();
            userId = (await app.SignUpAsync("ren@example.com", "oldname")).UserId!;
            app.Rename("newname");
            await app.UntilIdle();
        }
        // Deleted between the sessions, so the running app cannot notice and the next start finds
        // a signed-in user without a document.
        await Server.ExecuteAsync("DELETE FROM doc_accountsdata WHERE UserId = $user", ("$user", userId));

        using (var app = Server.OpenApp(phone))
        {
            await app.Started();
            await app.UntilIdle();
            Assert.Empty(app.Errors);
            // The code the phone kept began with "old-". Restoring the record makes a new one from
            // the first three letters of "newname", and it must agree in memory, on the server and
            // in the saved profile.
            Assert.Equal("new-" + phone.DeviceId[..4], GameData.Get().UserAccountInfo.PersonalRefCode);
        }
        var row = Assert.Single(await Server.AccountRowsAsync(userId));
        Assert.Equal("newname", row["SnapchatName"]);
        Assert.Equal("new-" + phone.DeviceId[..4], row["PersonalRefCode"]);
        Assert.Contains("\"PersonalRefCode\":\"new-", phone.OpenPreferences().GetString("version00002"));
    }
}
