/*
 * Checks write batches end to end against the real test server: several queued writes succeed or
 * fail as one, and the client itself refuses some bad batches. Each test makes its own
 * CloudHarness, which points the process-wide default instances at the shared server, so the class
 * must stay in the CloudCollection. The posting test runs a refused batch first and an accepted
 * one second, on the same documents, so the second also relies on the first having changed
 * nothing.
 */
using Pallory.Cloud.Tests.Support;

namespace Pallory.Cloud.Tests;

[Collection(CloudCollection.Name)]
public sealed class WriteBatchTests(ServerFixture server)
{
    [Fact]
    public async Task A_posting_batch_replaces_the_devices_earlier_post_counts_it_and_answers_the_stored_post()
    {
        using var device = new CloudHarness(server);
        var users = device.Db.Collection("users");
        var accounts = device.Db.Collection("accountsdata");
        // An earlier user of this device left a post; the next one's posting replaces it.
        var first = await device.SignUpAsync();
        await accounts.AddAsync(DocumentDatabaseTests.AccountOf(first, device));
        var earlier = await users.AddAsync(DocumentDatabaseTests.PostOf(first, device));
        // The harness keeps its DeviceId across the sign-out, and that shared id is what ties the
        // next user to the post left here.
        device.Auth.SignOut();
        var user = await device.SignUpAsync();
        var account = await accounts.AddAsync(DocumentDatabaseTests.AccountOf(user, device));
        var before = await device.Db.GetServerTimeAsync();

        var post = DocumentDatabaseTests.PostOf(user, device, Reason.Views);
        post.SnapchatName = "notmine"; // not the account's name: the add is refused, and with it the whole batch
        var batch = device.Db.Batch()
            .Delete(earlier)
            .Update(account, new Dictionary<string, object?> { ["TotalPostingsAmount"] = FieldValue.Increment(1) })
            .Add(users, post);
        post.SnapchatName = "snappy"; // values are taken when queued
        var refused = await Assert.ThrowsAsync<CloudException>(batch.CommitAsync);
        Assert.Equal("rule-denied", refused.Code);
        // Counted from zero in the order queued: delete 0, update 1, add 2.
        Assert.Equal(2, refused.WriteIndex);
        // Still exactly one post for the device: the delete queued ahead of the refused add did
        // not take effect.
        Assert.Single(await users.WhereEqualTo("DeviceId", device.DeviceId).GetSnapshotAsync());
        // A batch can be committed only once, even when the server refused it, so the retry below
        // builds a new one.
        await Assert.ThrowsAsync<InvalidOperationException>(batch.CommitAsync);

        post.PubliShedTime = 5; // the server dates the post itself
        var results = await device.Db.Batch()
            .Delete(earlier)
            .Update(account, new Dictionary<string, object?> { ["TotalPostingsAmount"] = FieldValue.Increment(1) })
            .Add(users, post)
            .CommitAsync();

        // Results come back in the order the writes were queued.
        Assert.Equal([earlier.Id, account.Id], results.Take(2).Select(r => r.Reference.Id));
        Assert.Null(results[0].Fields);
        var added = results[2];
        Assert.NotNull(added.Fields);
        Assert.Equal(1L, added.Fields["Reason"]);
        var stamped = DateTime.FromFileTimeUtc(Assert.IsType<long>(added.Fields["PubliShedTime"]));
        // The lower bound is the server's own clock, read earlier. Had the 5 sent by the client
        // been kept, it would decode to the year 1601 and fall outside.
        Assert.InRange(stamped, before, before.AddMinutes(5));
        var stored = Assert.Single(await users.WhereEqualTo("DeviceId", device.DeviceId).GetSnapshotAsync());
        Assert.Equal(added.Reference.Id, stored.Id);
        var counted = Assert.Single(await accounts.WhereEqualTo("UserId", user.UserId).GetSnapshotAsync());
        // Exactly 1, not 2: the increment in the refused batch left no trace.
        Assert.Equal(1L, counted.Fields["TotalPostingsAmount"]);
    }

    [Fact]
    public void A_batch_refuses_foreign_references_and_more_writes_than_the_server_takes()
    {
        using var device = new CloudHarness(server);
        var batch = device.Db.Batch();
        Assert.Equal(0, batch.Count);
        // Refused while queuing, and it takes no slot: otherwise the last delete of the loop below
        // would already throw.
        Assert.Throws<ArgumentException>(() => batch.Update(device.Db.Collection("users").Document("x"), new Dictionary<string, object?>()));
        for (var i = 0; i < WriteBatch.MaxWrites; i++) batch.Delete(device.Db.Collection("users").Document("doc" + i));
        // The limit is enforced as the write is queued; nothing in this test is ever committed.
        Assert.Throws<InvalidOperationException>(() => batch.Delete(device.Db.Collection("users").Document("one-more")));
    }
}
