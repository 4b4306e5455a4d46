/*
 * Tests KnownUsers on instances built here over the server's database, so its capacity and its
 * Forget calls are under the test's control. One test overfills it, the other races a look-up
 * against a deletion notice; the sealed classes at the end run both on each database.
 */
using Pallory.Server.Accounts;
using Pallory.Server.Data;
using Pallory.Server.Documents;
using Pallory.Server.Tests.Server.Infrastructure;

namespace Pallory.Server.Tests.Server;

/// <summary>The token check's memory of which users exist: bounded, and never wrong about a deleted user.</summary>
public abstract class KnownUsersTests(Provider provider) : ServerTestBase(provider)
{
    private Db Database => (Db)Server.Services.GetService(typeof(Db))!;

    [Fact]
    public async Task More_users_than_are_kept_get_right_answers_and_the_memory_stays_within_its_capacity()
    {
        // Ten users cannot fit in four places, so later rounds must look some of them up again.
        const int capacity = 4;
        using var known = new KnownUsers(Database, capacity);
        var users = await Task.WhenAll(Enumerable.Range(0, 10).Select(_ => NewUserAsync()));
        var gone = users[3];
        Assert.Equal(System.Net.HttpStatusCode.NoContent, (await gone.SendAsync(HttpMethod.Delete, "v1/accounts/me")).Status);
        var never = Enumerable.Range(0, 10).Select(_ => Ids.New()).ToList();

        for (var round = 0; round < 3; round++)
        {
            foreach (var u in users) Assert.Equal(u != gone, await known.ExistsAsync(u.UserId, CancellationToken.None));
            foreach (var id in never) Assert.False(await known.ExistsAsync(id, CancellationToken.None));
            Assert.InRange(known.Count, 0, capacity);
        }
    }

    [Fact]
    public async Task A_deletion_heard_while_the_user_is_looked_up_is_never_undone_by_that_look_up()
    {
        var a = await NewUserAsync();
        using var known = new KnownUsers(Database);
        for (var i = 0; i < 200; i++)
        {
            known.ForgetAll(); // the next look-up reads the database
            var lookup = Task.Run(() => known.ExistsAsync(a.UserId, CancellationToken.None));
            // Yielding in even rounds only varies how far the look-up has come when Forget
            // arrives.
            if (i % 2 == 0) await Task.Yield();
            known.Forget(a.UserId);
            await lookup;
            // The user's row was never deleted, so false can only come from Forget; a look-up that
            // stored its late answer would give true here.
            Assert.False(await known.ExistsAsync(a.UserId, CancellationToken.None), $"round {i}");
        }
    }
}

public sealed class KnownUsersTestsOnSqlite() : KnownUsersTests(Provider.Sqlite);
public sealed class KnownUsersTestsOnPostgres() : KnownUsersTests(Provider.Postgres);
