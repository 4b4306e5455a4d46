using Pallory.Cloud.Tests.Support;

namespace Pallory.Cloud.Tests;

[Collection(CloudCollection.Name)]
public sealed class ModerationServiceTests : IAsyncLifetime
{
    private TempServer _server = null!;

    // Its own server: reports need accounts older than the minimum age, and this one asks for none.
    public async Task InitializeAsync() => _server = await TempServer.StartAsync(new TempServerOptions
    {
        FolderPrefix = "pallory-cloud-moderation-",
        Settings = new Dictionary<string, string?> { ["Moderation:MinAccountAgeMinutes"] = "0" },
    });

    public async Task DisposeAsync() => await _server.DisposeAsync();

    private static long YearsAgo(int years) => new DateTime(DateTime.UtcNow.Year - years, 1, 1, 0, 0, 0, DateTimeKind.Utc).ToFileTimeUtc();

    /// <summary>A poster on a device of its own; returns the post's id.</summary>
    private async Task<string> PostOnAnotherDeviceAsync(string name)
    {
        using var poster = new CloudHarness(_server.Address);
        var user = await poster.SignUpAsync();
        await poster.Db.Collection("accountsdata").AddAsync(new UserAccountInfo
        {
            UserId = user.UserId, Email = user.Email, SnapchatName = name, PersonalRefCode = name[..3] + "-" + poster.DeviceId[..4],
            RegisteredDeviceId = poster.DeviceId, OutOfTimePostings = 3, BirthDate = YearsAgo(25), GenderType = GenderType.Female,
        });
        var added = await poster.Db.Collection("users").AddAsync(new UserInfo
        {
            UserId = user.UserId, SnapchatName = name, GenderType = GenderType.Female, PubliShedTime = DateTime.UtcNow.ToFileTimeUtc(),
            Reason = Reason.Streaks, BirthDate = YearsAgo(25), DeviceId = poster.DeviceId, IsPro = true,
        });
        return added.Id;
    }

    private static async Task<List<string>> FeedAsync(CloudHarness device) =>
        [.. (await device.Db.Collection("users").OrderByDescending("PubliShedTime").Limit(100).GetSnapshotAsync()).Select(d => d.Id)];

    [Fact]
    public async Task Report_block_list_and_unblock_round_trip_against_the_real_server()
    {
        var reported = await PostOnAnotherDeviceAsync("rita_r");
        var blocked = await PostOnAnotherDeviceAsync("bert_b");
        using var me = new CloudHarness(_server.Address);
        await me.SignUpAsync();
        var moderation = ModerationService.DefaultInstance;

        // The server checks the reason before it sees a repeat, so this also proves every wire name.
        foreach (var reason in Enum.GetValues<ReportReason>())
            Assert.False(await moderation.ReportAsync(reported, reason));
        var person = await moderation.BlockAsync(blocked);
        Assert.Equal("bert_b", person.Name);
        Assert.True(Math.Abs((person.BlockedAtUtc - DateTime.UtcNow).TotalMinutes) < 10);
        var feed = await FeedAsync(me);
        Assert.DoesNotContain(reported, feed);
        Assert.DoesNotContain(blocked, feed);

        Assert.Equal([person], await moderation.GetBlocksAsync());
        await moderation.UnblockAsync(person.Id);
        await moderation.UnblockAsync(person.Id);
        Assert.Empty(await moderation.GetBlocksAsync());
        Assert.Contains(blocked, await FeedAsync(me));
    }

    [Fact]
    public async Task Refusals_carry_the_server_code_and_no_connection_is_a_canceled_call()
    {
        using var me = new CloudHarness(_server.Address);
        await me.SignUpAsync();
        var moderation = ModerationService.DefaultInstance;

        var missing = await Assert.ThrowsAsync<CloudException>(() => moderation.ReportAsync("AAAAAAAAAAAAAAAAAAAAAAAA", ReportReason.Other));
        Assert.Equal(("not-found", 404), (missing.Code, missing.Status));
        Assert.Equal("not-found", (await Assert.ThrowsAsync<CloudException>(() => moderation.BlockAsync("AAAAAAAAAAAAAAAAAAAAAAAA"))).Code);
        await Assert.ThrowsAsync<ArgumentException>(() => moderation.BlockAsync("../blocks"));

        me.Handler.FailNetwork();
        await Assert.ThrowsAnyAsync<OperationCanceledException>(() => moderation.GetBlocksAsync());
    }
}
