/*
 * Exercises the server's account calls over HTTP: sign-up, sign-in, refresh, sign-out and
 * deletion, along with locking, rate limits, races and logging. The abstract classes hold the
 * tests and take a Provider, and the small sealed classes after them run the same tests on SQLite
 * and on PostgreSQL. A test gets client devices from Server or NewUserAsync, sends calls through
 * them, and checks status and problem code, and in places also the log or the database rows. A
 * group that needs another server setup overrides a member of ServerTestBase, while the two-server
 * test starts its servers itself.
 */
using System.Collections.Concurrent;
using System.Net;
using System.Text.Json;
using Microsoft.AspNetCore.Identity;
using Microsoft.EntityFrameworkCore;
using Microsoft.Extensions.DependencyInjection;
using Pallory.Server.Tests.Server.Infrastructure;

namespace Pallory.Server.Tests.Server;

public abstract class AccountsTests(Provider provider) : ServerTestBase(provider)
{
    /// <summary>
    /// The address goes out with white space around it and must come back trimmed but with its case
    /// kept, so what the user sees is not the form used for comparing.
    /// </summary>
    [Fact]
    public async Task Sign_up_returns_a_session_with_a_random_url_safe_user_id_and_an_empty_display_name()
    {
        var a = Server.NewDevice();
        var r = await a.SignUpAsync("  Someone@Example.com ");
        Assert.Equal(HttpStatusCode.OK, r.Status);
        var user = r.Body.GetProperty("user");
        var id = user.GetProperty("userId").GetString()!;
        Assert.True(id.Length >= 20);
        Assert.All(id, ch => Assert.True(char.IsAsciiLetterOrDigit(ch) || ch is '-' or '_'));
        Assert.Equal("Someone@Example.com", user.GetProperty("email").GetString());
        Assert.Equal("", user.GetProperty("displayName").GetString());
        Assert.True(r.Body.GetProperty("expiresIn").GetInt32() > 0);
        // A second sign-up guards against an id that has the right shape but is the same for
        // everyone.
        Assert.NotEqual(id, (await NewUserAsync()).UserId);
    }

    [Theory]
    [InlineData("taken@example.com", "taken@example.com")]
    [InlineData("taken@example.com", "  TAKEN@example.COM  ")]
    [InlineData("tim.vik@example.com", "TIM.VIK@EXAMPLE.COM")] // an i and an I: under a Turkish locale only invariant casing pairs them
    public async Task An_email_is_unique_ignoring_surrounding_white_space_and_case(string first, string second)
    {
        await NewUserAsync(first);
        var r = await Server.NewDevice().SignUpAsync(second);
        Assert.Equal(HttpStatusCode.Conflict, r.Status);
        Assert.Equal("email-taken", r.Code);
    }

    [Fact]
    public async Task Sign_ups_with_one_address_at_once_make_one_account_and_log_no_error()
    {
        var email = ApiClient.NewEmail();
        // WhenAll runs through the lazy Select before it waits, so all 20 sign-ups are under way
        // together. One must succeed and the other 19 must get email-taken.
        var answers = await Task.WhenAll(Enumerable.Range(0, 20).Select(_ => Server.NewDevice().SignUpAsync(email)));
        // With a predicate, Single fails on no match as well as on two, so a race in which
        // everybody loses is caught too.
        Assert.Single(answers, r => r.Status == HttpStatusCode.OK);
        Assert.All(answers.Where(r => r.Status != HttpStatusCode.OK), r => Assert.Equal("email-taken", r.Code));
        // The race is the client's doing, not the server's fault: the log stays free of errors for it.
        Assert.DoesNotContain(Server.Logs.Lines, l => l.StartsWith("Error", StringComparison.Ordinal));
    }

    /// <summary>
    /// The control characters and the line separator stand inside the address, where trimming the
    /// ends can't remove them. The last row pairs a good address with five characters of password,
    /// so only the password can be the reason for its refusal.
    /// </summary>
    [Theory]
    [InlineData("not-an-email", "secret12", "invalid-email")]
    [InlineData("", "secret12", "invalid-email")]
    [InlineData("bell\u0007@example.com", "secret12", "invalid-email")]
    [InlineData("esc\u001b[2J@example.com", "secret12", "invalid-email")]
    [InlineData("tab\tinside@example.com", "secret12", "invalid-email")]
    [InlineData("line\u2028break@example.com", "secret12", "invalid-email")]
    [InlineData("ok@example.com", "12345", "weak-password")]
    public async Task Sign_up_refuses_bad_addresses_and_weak_passwords(string email, string password, string code)
    {
        var r = await Server.NewDevice().SignUpAsync(email, password);
        Assert.Equal(HttpStatusCode.BadRequest, r.Status);
        Assert.Equal(code, r.Code);
    }

    /// <summary>Addresses that a reader takes for "renée@example.com": another case, another composition, or a character that shows as nothing.</summary>
    public static TheoryData<string, string> LookAlikeAddresses => new()
    {
        { "upper case", "REN\u00C9E@EXAMPLE.COM" },
        { "decomposed", "rene\u0301e@example.com" },
        { "zero-width space", "ren\u200Bée@example.com" },
        { "zero-width joiner at the end", "renée@example.com\u200D" },
        { "soft hyphen in the domain", "renée@exam\u00ADple.com" },
        { "byte order mark first", "\uFEFFrenée@example.com" },
        { "right-to-left mark", "renée\u200F@example.com" },
        { "right-to-left override", "\u202Erenée@example.com" },
        { "Hangul filler", "renée\u3164@example.com" },
        { "variation selector", "renée\uFE0F@example.com" },
        { "tag character", "renée\U000E0041@example.com" },
    };

    /// <summary>
    /// Two outcomes are fine for a look-alike: it is folded onto the taken address (409,
    /// email-taken) or refused outright (400, invalid-email). The first argument only names the
    /// case in failure messages, since many of these addresses print the same.
    /// </summary>
    [Theory]
    [MemberData(nameof(LookAlikeAddresses))]
    public async Task An_address_a_reader_takes_for_a_taken_one_makes_no_second_account(string what, string lookAlike)
    {
        var owner = await NewUserAsync("ren\u00E9e@example.com");
        var r = await Server.NewDevice().SignUpAsync(lookAlike);
        Assert.True(r.Status is HttpStatusCode.Conflict or HttpStatusCode.BadRequest, $"{what}: {r.Raw}");
        Assert.Contains(r.Code, new[] { "email-taken", "invalid-email" });
        var signIn = await Server.NewDevice().SignInAsync(lookAlike, "secret12");
        // Signing in with the look-alike may fail or succeed, but a success must lead to the
        // owner's account and not to another one.
        Assert.True(signIn.Status != HttpStatusCode.OK || signIn.Body.GetProperty("user").GetProperty("userId").GetString() == owner.UserId, what);
    }

    // Identity keeps the address composed beside it, in a column of 256 characters on PostgreSQL.
    [Theory]
    [InlineData('\uFB2C')] // a Hebrew letter with two points: three characters when composed
    [InlineData('\u0F73')] // a Tibetan vowel sign: two
    public async Task An_address_that_composing_makes_longer_than_256_characters_is_invalid(char lengthening)
    {
        // As sent, the address is 250 + 6 = 256 characters, just within the limit. Composed, the
        // first row grows to 3 × 250 + 6 = 756 and the second to 2 × 250 + 6 = 506, so a check of
        // the sent length alone would let both pass.
        var email = new string(lengthening, 250) + "@x.com";
        Assert.Equal(256, email.Length);
        var r = await Server.NewDevice().SignUpAsync(email);
        Assert.True(r.Status == HttpStatusCode.BadRequest, r.Raw);
        Assert.Equal("invalid-email", r.Code);
        // The refusal has to come from validation: a 400 that leaves an error in the log on the
        // way still fails the test.
        Assert.DoesNotContain(Server.Logs.Lines, l => l.StartsWith("Error", StringComparison.Ordinal));
    }

    /// <summary>
    /// The first row sits on both limits at once and must pass. Each of the others exceeds one
    /// limit by a single character and keeps the other value short, so the expected code can have
    /// only one cause.
    /// </summary>
    [Theory]
    [InlineData(256, 256, null)]
    [InlineData(257, 8, "invalid-email")]
    [InlineData(60, 257, "weak-password")]
    public async Task Sign_up_takes_addresses_and_passwords_up_to_256_characters(int emailLength, int passwordLength, string? code)
    {
        var email = "u" + Guid.NewGuid().ToString("N") + new string('a', emailLength - 45) + "@example.com";
        Assert.Equal(emailLength, email.Length);
        var r = await Server.NewDevice().SignUpAsync(email, new string('p', passwordLength));
        Assert.True(code is null ? r.Status == HttpStatusCode.OK : r.Status == HttpStatusCode.BadRequest, r.Raw);
        Assert.Equal(code, r.Code);
    }

    /// <summary>
    /// The bodies are all well-formed JSON and fail on shape alone: an unknown, repeated, missing
    /// or wrongly cased member, a null, a value of the wrong type, or a root that is no object. A
    /// parser left to its lenient defaults would accept some of them.
    /// </summary>
    [Theory]
    [InlineData("v1/accounts/signup", "{\"email\":\"a@example.com\",\"password\":\"secret12\",\"admin\":true}")]
    [InlineData("v1/accounts/signup", "{\"email\":\"a@example.com\",\"email\":\"b@example.com\",\"password\":\"secret12\"}")]
    [InlineData("v1/accounts/signup", "{\"Email\":\"a@example.com\",\"password\":\"secret12\"}")]
    [InlineData("v1/accounts/signup", "{\"email\":\"a@example.com\"}")]
    [InlineData("v1/accounts/signin", "{\"email\":\"a@example.com\",\"password\":null}")]
    [InlineData("v1/accounts/signin", "{\"email\":7,\"password\":\"secret12\"}")]
    [InlineData("v1/accounts/signin", "[\"a@example.com\",\"secret12\"]")]
    [InlineData("v1/accounts/refresh", "{\"refreshToken\":\"abc\",\"refreshToken\":\"def\"}")]
    [InlineData("v1/accounts/refresh", "{}")]
    [InlineData("v1/accounts/signout", "{\"refreshToken\":[\"abc\"]}")]
    [InlineData("v1/accounts/signout", "null")]
    public async Task Account_bodies_that_do_not_fit_the_call_are_invalid_requests(string path, string body)
    {
        // The body is sent as raw text because serializing an object could not produce the
        // repeated members.
        var r = await Server.NewDevice().SendAsync(HttpMethod.Post, path, body);
        Assert.True(r.Status == HttpStatusCode.BadRequest, r.Raw);
        Assert.Equal("invalid-request", r.Code);
        Assert.Equal("application/problem+json", r.ContentType);
        // This compares the whole sequence, so an extra member in the problem document, or the
        // same members in another order, fails as well.
        Assert.Equal(["type", "title", "status", "detail", "code"], r.Body.EnumerateObject().Select(p => p.Name));
    }

    [Fact]
    public async Task Sign_in_works_with_the_address_in_any_case_and_refuses_wrong_credentials()
    {
        var a = await NewUserAsync("mixed@example.com");
        var ok = await Server.NewDevice().SignInAsync(" MIXED@example.com", "secret12");
        Assert.Equal(HttpStatusCode.OK, ok.Status);
        Assert.Equal(a.UserId, ok.Body.GetProperty("user").GetProperty("userId").GetString());

        // A wrong password and an unknown address must give the same code, so that the answer
        // doesn't tell whether an address has an account.
        var wrong = await Server.NewDevice().SignInAsync("mixed@example.com", "wrong-password");
        Assert.Equal("invalid-credentials", wrong.Code);
        var nobody = await Server.NewDevice().SignInAsync("nobody@example.com", "secret12");
        Assert.Equal("invalid-credentials", nobody.Code);
    }

    [Fact]
    public async Task Five_failed_sign_ins_lock_the_account_even_for_the_right_password()
    {
        await NewUserAsync("locked@example.com");
        var device = Server.NewDevice();
        // The fifth failure is still answered as invalid-credentials. The lock shows only from the
        // sixth attempt on, which is why that one uses the right password.
        for (var i = 0; i < 5; i++)
            Assert.Equal("invalid-credentials", (await device.SignInAsync("locked@example.com", "wrong-" + i)).Code);
        var r = await device.SignInAsync("locked@example.com", "secret12");
        Assert.Equal("locked-out", r.Code);
        Assert.Null(device.AccessToken);
    }

    [Fact]
    public async Task Forty_wrong_passwords_at_once_are_checked_at_most_five_times_and_lock_the_account()
    {
        await NewUserAsync("burst@example.com");
        // Each guess comes from a device of its own and all 40 are started before any is awaited.
        // If the server read the failure count, checked the password and only then wrote the count
        // back, many guesses could pass on the same old count.
        var answers = await Task.WhenAll(Enumerable.Range(0, 40).Select(i =>
            Server.NewDevice().SendAsync(HttpMethod.Post, "v1/accounts/signin", JsonSerializer.Serialize(new { email = "burst@example.com", password = "wrong-" + i }))));

        Assert.All(answers, a => Assert.True(a.Code is "invalid-credentials" or "locked-out", a.Raw));
        // Every checked guess counts, so exactly the allowed five were checked and the rest met the lock.
        Assert.Equal(5, answers.Count(a => a.Code == "invalid-credentials"));
        // The right password proves that the lock sits on the account and did not just turn away
        // the late guesses.
        Assert.Equal("locked-out", (await Server.NewDevice().SignInAsync("burst@example.com", "secret12")).Code);
    }

    [Fact]
    public async Task A_successful_sign_in_resets_the_failure_count()
    {
        await NewUserAsync("reset@example.com");
        var device = Server.NewDevice();
        // Four failures stay one below the lock. Without a reset the first failure of the second
        // round would be the fifth in all, and the last sign-in would be locked out.
        for (var i = 0; i < 4; i++) await device.SignInAsync("reset@example.com", "wrong");
        Assert.Equal(HttpStatusCode.OK, (await device.SignInAsync("reset@example.com", "secret12")).Status);
        for (var i = 0; i < 4; i++) await device.SignInAsync("reset@example.com", "wrong");
        Assert.Equal(HttpStatusCode.OK, (await device.SignInAsync("reset@example.com", "secret12")).Status);
    }

    [Fact]
    public async Task Refresh_rotates_the_token_and_the_old_one_stops_working()
    {
        var a = await NewUserAsync();
        var old = a.RefreshToken!;
        var r = await a.PostAsync("v1/accounts/refresh", new { refreshToken = old });
        Assert.Equal(HttpStatusCode.OK, r.Status);
        var fresh = r.Body.GetProperty("refreshToken").GetString();
        Assert.NotEqual(old, fresh);
        Assert.Equal(a.UserId, r.Body.GetProperty("user").GetProperty("userId").GetString());

        // The fresh token is spent before the old one is replayed, and the order matters: a replay
        // ends the whole sign-in, so the fresh token would be refused if it came second.
        Assert.Equal(HttpStatusCode.OK, (await a.PostAsync("v1/accounts/refresh", new { refreshToken = fresh })).Status);
        var again = await a.PostAsync("v1/accounts/refresh", new { refreshToken = old });
        Assert.Equal(HttpStatusCode.Unauthorized, again.Status);
        Assert.Equal("unauthenticated", again.Code);
    }

    /// <summary>
    /// Two rotations give a chain of three tokens. Indexes 0 and 1 are both spent and index 2 is
    /// the live one, so replaying either of the first two must also kill the third.
    /// </summary>
    [Theory]
    [InlineData(0)] // the first token of the sign-in
    [InlineData(1)] // one from the middle of its rotations
    public async Task A_replayed_refresh_token_ends_its_whole_sign_in_and_no_other(int replayed)
    {
        var a = await NewUserAsync();
        // A separate sign-in of the same user, whose token must outlive the replay: the server has
        // to end one chain of tokens, not all sessions of the account.
        var otherSignIn = await Server.NewDevice().SignInAsync(a.Email, "secret12");
        var chain = new List<string> { a.RefreshToken! };
        for (var i = 0; i < 2; i++)
        {
            var r = await a.PostAsync("v1/accounts/refresh", new { refreshToken = chain[^1] });
            Assert.Equal(HttpStatusCode.OK, r.Status);
            chain.Add(r.Body.GetProperty("refreshToken").GetString()!);
        }

        Assert.Equal("unauthenticated", (await a.PostAsync("v1/accounts/refresh", new { refreshToken = chain[replayed] })).Code);

        // The stolen copy lost and so did its newest successor: the sign-in it came from is over.
        Assert.Equal("unauthenticated", (await a.PostAsync("v1/accounts/refresh", new { refreshToken = chain[^1] })).Code);
        var other = await a.PostAsync("v1/accounts/refresh", new { refreshToken = otherSignIn.Body.GetProperty("refreshToken").GetString() });
        Assert.Equal(HttpStatusCode.OK, other.Status);
    }

    [Fact]
    public async Task One_refresh_token_spent_many_times_at_once_leaves_no_working_successor()
    {
        var a = await NewUserAsync();
        var answers = await Task.WhenAll(Enumerable.Range(0, 10).Select(_ => a.PostAsync("v1/accounts/refresh", new { refreshToken = a.RefreshToken })));

        // Zero successes are allowed as well as one, since the test only rules out that two calls
        // both get a successor from the same token.
        Assert.True(answers.Count(r => r.Status == HttpStatusCode.OK) <= 1);
        Assert.All(answers, r => Assert.True(r.Status is HttpStatusCode.OK or HttpStatusCode.Unauthorized, r.Raw));
        // This runs at most once. If one call won, the other nine replayed a spent token, which
        // ends the sign-in, so the winner's new token must be dead too.
        foreach (var won in answers.Where(r => r.Status == HttpStatusCode.OK))
            Assert.Equal("unauthenticated", (await a.PostAsync("v1/accounts/refresh", new { refreshToken = won.Body.GetProperty("refreshToken").GetString() })).Code);
    }

    [Fact]
    public async Task Sign_out_revokes_the_refresh_token()
    {
        var a = await NewUserAsync();
        Assert.Equal(HttpStatusCode.NoContent, (await a.PostAsync("v1/accounts/signout", new { refreshToken = a.RefreshToken })).Status);
        Assert.Equal("unauthenticated", (await a.PostAsync("v1/accounts/refresh", new { refreshToken = a.RefreshToken })).Code);
        // Any token it does not know, of whatever length, signs out just as well: a corrupt stored token is no error.
        foreach (var unknown in new[] { "", "x", new string('x', 513) })
            Assert.Equal(HttpStatusCode.NoContent, (await a.PostAsync("v1/accounts/signout", new { refreshToken = unknown })).Status);
    }

    [Fact]
    public async Task An_expired_access_token_is_refused_and_a_refresh_gives_a_working_one()
    {
        var a = await NewUserAsync();
        // Moving the server's clock ages the access token without a wait. The refresh token has to
        // survive the same 16 minutes, or the second half of the test could not work.
        Server.Clock.Advance(TimeSpan.FromMinutes(16));
        var r = await a.QueryAsync("users", ApiClient.Query(limit: 10));
        Assert.Equal(HttpStatusCode.Unauthorized, r.Status);
        Assert.Equal("unauthenticated", r.Code);

        // TakeSession puts the new tokens into the device; without it the next query would send
        // the expired access token again.
        a.TakeSession(await a.PostAsync("v1/accounts/refresh", new { refreshToken = a.RefreshToken }));
        Assert.Equal(HttpStatusCode.OK, (await a.QueryAsync("users", ApiClient.Query(limit: 10))).Status);
    }

    [Fact]
    public async Task Deleting_the_account_revokes_every_token_removes_its_account_document_and_its_posts()
    {
        var a = await NewUserAsync();
        var secondDevice = a.OnAnotherDevice();
        var other = await Server.NewDevice().SignInAsync(a.Email, "secret12"); // a second session of the same user
        await a.AddAccountAsync();
        // The status is checked here because the later search for the user's posts would prove
        // nothing if no post had been stored.
        Assert.Equal(HttpStatusCode.Created, (await a.AddAsync("users", a.Post())).Status);
        // A second user is needed to look at the posts afterwards, as the deleted user's own
        // tokens no longer open any query.
        var watcher = await NewUserAsync();

        Assert.Equal(HttpStatusCode.NoContent, (await a.SendAsync(HttpMethod.Delete, "v1/accounts/me")).Status);

        Assert.Equal(HttpStatusCode.Unauthorized, (await a.QueryAsync("users", ApiClient.Query(limit: 10))).Status);
        Assert.Equal(HttpStatusCode.Unauthorized, (await secondDevice.QueryAsync("users", ApiClient.Query(limit: 10))).Status);
        Assert.Equal("unauthenticated", (await a.PostAsync("v1/accounts/refresh", new { refreshToken = a.RefreshToken })).Code);
        Assert.Equal("unauthenticated", (await a.PostAsync("v1/accounts/refresh", new { refreshToken = other.Body.GetProperty("refreshToken").GetString() })).Code);
        // A deleted account answers like an unknown address or a wrong password, with no code of
        // its own.
        Assert.Equal("invalid-credentials", (await Server.NewDevice().SignInAsync(a.Email, "secret12")).Code);

        var posts = await watcher.DocumentsAsync("users", ApiClient.Query(limit: 100));
        Assert.DoesNotContain(posts, p => p.GetProperty("fields").GetProperty("UserId").GetString() == a.UserId);

        Assert.Equal(0, await Server.CountAccountDocumentsAsync(a.UserId));
        // The address is free again for a new account.
        await NewUserAsync(a.Email);
    }

    [Fact]
    public async Task Writes_racing_the_account_deletion_leave_nothing_of_the_user_behind()
    {
        // One run meets only one interleaving, so the race is repeated with a new user each time
        // to give the deletion several chances to land between the steps of a write.
        for (var race = 0; race < 8; race++)
        {
            var a = await NewUserAsync();
            await a.QueryAsync("users", ApiClient.Query(limit: 1)); // the user is known to the token check from here on
            // Writes 0 and 2 add the document directly and 1 and 3 go through the batch call, so
            // both ways in are raced. ToList matters: it starts the writes now, whereas a lazy
            // sequence would start them only after the deletion had been sent.
            var writes = Enumerable.Range(0, 4).Select(i => i % 2 == 0
                ? a.AddAsync("accountsdata", a.Account())
                : a.SendAsync(HttpMethod.Post, "v1/batch", new System.Text.Json.Nodes.JsonObject
                {
                    ["writes"] = new System.Text.Json.Nodes.JsonArray(new System.Text.Json.Nodes.JsonObject
                    {
                        ["op"] = "add", ["collection"] = "accountsdata", ["fields"] = a.Account(),
                    }),
                }.ToJsonString())).ToList();
            var deletion = a.SendAsync(HttpMethod.Delete, "v1/accounts/me");
            var results = await Task.WhenAll(writes.Append(deletion));

            // Append puts the deletion last and WhenAll keeps the order of its tasks, so the last
            // result is the deletion and the rest are the writes.
            Assert.Equal(HttpStatusCode.NoContent, results[^1].Status);
            // A write may win or be refused, depending on timing. The rule under test is in the
            // counts below: even a write that was answered with success must leave no row once the
            // deletion is done.
            Assert.All(results[..^1], r => Assert.True(r.StatusCode is 200 or 201 or 401 or 403, r.Raw));
            Assert.Equal(0, await Server.CountAccountDocumentsAsync(a.UserId));
            Assert.Equal(0, await Server.CountRowsAsync(Pallory.Server.Data.PalloryDbContext.AccountGrantsTable, a.UserId));
        }
    }

    [Fact]
    public async Task Sign_ins_and_refreshes_racing_the_account_deletion_leave_no_token_behind()
    {
        for (var race = 0; race < 6; race++)
        {
            var a = Server.NewDevice();
            await a.SignUpAsync();
            // Both refreshes send the same token, so one of them can count as a replay and get 401
            // even when the deletion comes late.
            var refreshing = Enumerable.Range(0, 2).Select(_ => a.PostAsync("v1/accounts/refresh", new { refreshToken = a.RefreshToken }));
            var signingIn = Enumerable.Range(0, 3).Select(_ => Server.NewDevice().SignInAsync(a.Email, "secret12"));
            // ToList starts the two refreshes and three sign-ins before the deletion is sent.
            var others = refreshing.Concat(signingIn).ToList();
            var deletion = a.SendAsync(HttpMethod.Delete, "v1/accounts/me");
            var results = await Task.WhenAll(others.Append(deletion));

            Assert.Equal(HttpStatusCode.NoContent, results[^1].Status);
            Assert.All(results[..^1], r => Assert.True(r.StatusCode is 200 or 401, r.Raw));
            Assert.Equal(0, await Server.CountRowsAsync(Pallory.Server.Data.PalloryDbContext.RefreshTokensTable, a.UserId));
            // A session handed out before the deletion ended with it.
            foreach (var r in results[..^1].Where(r => r.Status == HttpStatusCode.OK))
            {
                // Each session won in the race is loaded into a device of its own and tried. The
                // empty token table and this refused refresh check the same rule from both sides,
                // in storage and over HTTP.
                var late = Server.NewDevice();
                late.TakeSession(r);
                Assert.Equal(HttpStatusCode.Unauthorized, (await late.PostAsync("v1/accounts/refresh", new { refreshToken = late.RefreshToken })).Status);
            }
        }
    }

    [Fact]
    public async Task Reports_and_blocks_racing_the_account_deletion_leave_nothing_of_the_user_behind()
    {
        // These three posters are made once and stay through all rounds; only the leaving user and
        // the blockers are new in each.
        var posts = new List<string>();
        for (var i = 0; i < 3; i++) posts.Add((await Moderation.ModerationTests.PosterAsync(Server, "poster_" + i)).PostId);
        for (var race = 0; race < 6; race++)
        {
            var (a, own) = await Moderation.ModerationTests.PosterAsync(Server, "leaving");
            Server.Clock.Advance(TimeSpan.FromMinutes(11)); // old enough to report
            // The blockers sign up after the clock has moved, so their access tokens start fresh,
            // while the leaving user's has already aged by 11 minutes.
            var blockers = await Task.WhenAll(Enumerable.Range(0, 3).Select(_ => NewUserAsync()));
            await a.QueryAsync("users", ApiClient.Query(limit: 1)); // the user is known to the token check from here on
            // What the user makes, and what others make of the user's card.
            var writes = posts.SelectMany(p => new[] { Moderation.ModerationTests.ReportAsync(a, p), Moderation.ModerationTests.BlockAsync(a, p) })
                .Concat(blockers.Select(b => Moderation.ModerationTests.BlockAsync(b, own))).ToList();
            var deletion = a.SendAsync(HttpMethod.Delete, "v1/accounts/me");
            var results = await Task.WhenAll(writes.Append(deletion));

            Assert.Equal(HttpStatusCode.NoContent, results[^1].Status);
            // A 404 is a fair answer here, because the leaving user's post may be gone by the time
            // a blocker names it.
            Assert.All(results[..^1], r => Assert.True(r.StatusCode is 200 or 401 or 404, r.Raw));
            // The rows are counted straight in the database, through a context from a scope of its
            // own that is disposed at the end of each round.
            await using var scope = Server.Services.CreateAsyncScope();
            var db = scope.ServiceProvider.GetRequiredService<Pallory.Server.Data.PalloryDbContext>();
            Assert.Equal(0, await db.Reports.CountAsync(r => r.ReporterUserId == a.UserId));
            // Both directions are checked, since a block can name the deleted user as the one who
            // blocks or as the one who is blocked.
            Assert.Equal(0, await db.Blocks.CountAsync(b => b.BlockerUserId == a.UserId || b.BlockedUserId == a.UserId));
        }
    }

    [Fact]
    public async Task Neither_passwords_nor_tokens_reach_the_log()
    {
        var a = Server.NewDevice();
        // The right and the wrong password both begin with Hunter2, so one search of the log
        // covers the two. Change them together.
        await a.SignUpAsync("logged@example.com", "Hunter2-secret");
        await a.SignInAsync("logged@example.com", "Hunter2-wrong");
        await a.SignInAsync("logged@example.com", "Hunter2-secret");
        var refresh = await a.PostAsync("v1/accounts/refresh", new { refreshToken = a.RefreshToken });
        a.TakeSession(refresh);
        // A body that can't be parsed, sent with a token, takes the failure path, where request
        // details could slip into a log message.
        await a.SendAsync(HttpMethod.Post, "v1/collections/users/query", "{broken", withToken: true);
        await a.PostAsync("v1/accounts/signout", new { refreshToken = a.RefreshToken });

        // The log is joined only after the last call, so that it includes what sign-out writes.
        // The tokens searched for are the ones the device took from the refresh.
        var log = string.Join("\n", Server.Logs.Lines);
        foreach (var secret in new[] { "Hunter2", a.AccessToken!, a.RefreshToken!, a.DeviceKey })
            Assert.DoesNotContain(secret, log);
    }

    [Theory]
    [InlineData(null)]
    [InlineData("short")]
    [InlineData("has spaces in it which are not allowed in a key")]
    public async Task A_missing_or_malformed_device_key_is_refused(string? key)
    {
        // The request is built by hand so that the test decides what the X-Device-Key header
        // holds.
        using var req = new HttpRequestMessage(HttpMethod.Post, "v1/accounts/signup")
        {
            Content = new StringContent(JsonSerializer.Serialize(new { email = ApiClient.NewEmail(), password = "secret12" })),
        };
        // A null key leaves the header out. The others are added without validation, so the client
        // passes them on as they are and the server has to do the refusing.
        if (key is not null) req.Headers.TryAddWithoutValidation("X-Device-Key", key);
        using var resp = await Server.Http.SendAsync(req);
        Assert.Equal(HttpStatusCode.BadRequest, resp.StatusCode);
        Assert.Contains("invalid-request", await resp.Content.ReadAsStringAsync());
    }
}

public sealed class AccountsTestsOnSqlite() : AccountsTests(Provider.Sqlite);
public sealed class AccountsTestsOnPostgres() : AccountsTests(Provider.Postgres);

public abstract class AccountRateLimitTests(Provider provider) : ServerTestBase(provider)
{
    /// <summary>
    /// Low enough that a fourth call meets the limit. The override holds for the whole class, so it
    /// is kept apart from the tests above, some of which send dozens of account calls at once.
    /// </summary>
    protected override int AccountRequestsPerMinute => 3;

    [Fact]
    public async Task Account_requests_beyond_the_limit_per_address_are_refused()
    {
        var device = Server.NewDevice();
        // The three calls fail for want of an account, yet they use up the limit, which thus
        // counts requests and not successes. Three failures are also too few for the lock after
        // five to play a part.
        for (var i = 0; i < 3; i++) await device.SignInAsync("nobody@example.com", "whatever1");
        var r = await device.SignInAsync("nobody@example.com", "whatever1");
        Assert.Equal(HttpStatusCode.TooManyRequests, r.Status);
        Assert.Equal("rate-limited", r.Code);
        // Document calls are not account calls.
        Assert.Equal(HttpStatusCode.Unauthorized, (await device.QueryAsync("users", ApiClient.Query(limit: 1))).Status);
    }
}

public sealed class AccountRateLimitTestsOnSqlite() : AccountRateLimitTests(Provider.Sqlite);
public sealed class AccountRateLimitTestsOnPostgres() : AccountRateLimitTests(Provider.Postgres);

/// <summary>Sign-in answers alike for known and unknown addresses: both go through the password hasher.</summary>
public abstract class SignInHashingTests(Provider provider) : ServerTestBase(provider)
{
    /// <summary>
    /// The server and the test share this one object, which is how the test sees what the server
    /// verified. Field initializers run before the base constructor, so it is set even if the base
    /// class configures services while it is being constructed.
    /// </summary>
    private readonly RecordingHasher _hasher = new();

    /// <summary>
    /// Registers the instance itself; a registration by type would have the container create
    /// another recorder, and the test would read an empty one.
    /// </summary>
    protected override void ConfigureServices(IServiceCollection services) => services.AddSingleton<IPasswordHasher<IdentityUser>>(_hasher);

    public enum Address { Registered, Unknown, Overlong }

    /// <summary>
    /// The overlong address has 300 + 12 = 312 characters, over the 256 that sign-up takes. Sign-in
    /// must not cut it short: it still costs one verification and gets invalid-credentials, not a
    /// complaint about the address.
    /// </summary>
    [Theory]
    [InlineData(Address.Registered)]
    [InlineData(Address.Unknown)]
    [InlineData(Address.Overlong)]
    public async Task A_wrong_sign_in_verifies_one_password_hash_whatever_the_address(Address address)
    {
        var known = await NewUserAsync();
        var email = address switch
        {
            Address.Registered => known.Email,
            Address.Unknown => ApiClient.NewEmail(),
            _ => new string('x', 300) + "@example.com",
        };
        // The test compares with the count before the call, so anything verified during setup
        // can't distort it.
        var before = _hasher.Verified.Count;

        var r = await Server.NewDevice().SignInAsync(email, "not-the-password");

        Assert.Equal("invalid-credentials", r.Code);
        // Exactly one more: none would make unknown addresses faster to answer, and two would make
        // them slower, so either would show in the timing.
        Assert.Equal(before + 1, _hasher.Verified.Count);
        Assert.Equal("not-the-password", _hasher.Verified.Last());
    }

    /// <summary>
    /// Passes both calls on to the real hasher, so sign-up and sign-in behave as usual, and notes
    /// only the verifications; hashing at sign-up leaves no entry.
    /// </summary>
    private sealed class RecordingHasher : IPasswordHasher<IdentityUser>
    {
        private readonly PasswordHasher<IdentityUser> _real = new();

        /// <summary>
        /// A concurrent queue, because requests may verify on several threads, and one that keeps
        /// order, so Last is the newest entry.
        /// </summary>
        public ConcurrentQueue<string> Verified { get; } = new();

        public string HashPassword(IdentityUser user, string password) => _real.HashPassword(user, password);

        public PasswordVerificationResult VerifyHashedPassword(IdentityUser user, string hashedPassword, string providedPassword)
        {
            // Noted before the real check, so an attempt counts whatever its result.
            Verified.Enqueue(providedPassword);
            return _real.VerifyHashedPassword(user, hashedPassword, providedPassword);
        }
    }
}

public sealed class SignInHashingTestsOnSqlite() : SignInHashingTests(Provider.Sqlite);
public sealed class SignInHashingTestsOnPostgres() : SignInHashingTests(Provider.Postgres);

/// <summary>Two servers on one PostgreSQL database, as a deployment runs them.</summary>
public sealed class AccountsOnTwoServersTests
{
    [Fact]
    public async Task Wrong_passwords_sent_to_two_servers_at_once_are_checked_at_most_five_times_in_all()
    {
        await using var first = await TestServer.StartAsync(Provider.Postgres);
        // The second server joins the first one's database. The two are disposed in reverse order,
        // so the server that brought the database goes last.
        await using var second = await TestServer.StartAsync(Provider.Postgres, sharedDatabase: first.Database);
        var user = await first.NewDevice().SignedUpAsync();
        // Even guesses go to the first server and odd ones to the second, 20 each. A failure count
        // kept in each server's memory would let five through on either, ten in all.
        var answers = await Task.WhenAll(Enumerable.Range(0, 40).Select(i =>
            (i % 2 == 0 ? first : second).NewDevice().SendAsync(HttpMethod.Post, "v1/accounts/signin",
                JsonSerializer.Serialize(new { email = user.Email, password = "wrong-" + i }))));

        Assert.Equal(5, answers.Count(a => a.Code == "invalid-credentials"));
        // Together with the five above this accounts for all 40 answers, so no call may end in a
        // conflict or a server error.
        Assert.Equal(35, answers.Count(a => a.Code == "locked-out"));
        Assert.Equal("locked-out", (await second.NewDevice().SignInAsync(user.Email, "secret12")).Code);
    }
}
