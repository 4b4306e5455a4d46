using System.Net;
using System.Text;
using Pallory.Cloud.Tests.Support;

namespace Pallory.Cloud.Tests;

/// <summary>A broken or hostile server (or someone between it and the client) answering what the format never holds.</summary>
[Collection(CloudCollection.Name)]
public sealed class HostileServerTests(ServerFixture server)
{
    /// <summary>A body that goes on for as long as it is read, counting what was taken from it.</summary>
    private sealed class EndlessBody(byte fill) : Stream
    {
        private long _served;
        public long Served => Interlocked.Read(ref _served);

        public override int Read(byte[] buffer, int offset, int count)
        {
            Array.Fill(buffer, fill, offset, count);
            Interlocked.Add(ref _served, count);
            return count;
        }

        public override bool CanRead => true;
        public override bool CanSeek => false;
        public override bool CanWrite => false;
        public override long Length => throw new NotSupportedException();
        public override long Position { get => throw new NotSupportedException(); set => throw new NotSupportedException(); }
        public override void Flush() { }
        public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
        public override void SetLength(long value) => throw new NotSupportedException();
        public override void Write(byte[] buffer, int offset, int count) => throw new NotSupportedException();
    }

    // Far more than any answer of the format, far less than what an unbounded read would take in before the time-out.
    private const long MostReadOfAHugeAnswer = 256L * 1024 * 1024;

    [Theory]
    [InlineData(200, (byte)' ')]   // a success answer that never ends
    [InlineData(200, (byte)'[')]   // nesting without end
    [InlineData(401, (byte)'x')]   // a refusal that never ends
    [InlineData(502, (byte)'<')]   // a proxy's page without end
    public async Task An_answer_without_end_is_cut_off_as_unexpected_instead_of_filling_the_memory(int status, byte fill)
    {
        using var device = new CloudHarness(server);
        var user = await device.SignUpAsync();
        var body = new EndlessBody(fill);
        device.Handler.Intercept = (request, _) => Task.FromResult(request.RequestUri!.AbsolutePath.EndsWith("/users/query", StringComparison.Ordinal)
            ? new HttpResponseMessage((HttpStatusCode)status) { Content = new StreamContent(body) }
            : null);

        var error = await Assert.ThrowsAsync<CloudException>(() => device.Db.Collection("users").Limit(5).GetSnapshotAsync());

        Assert.Equal("unexpected-response", error.Code);
        Assert.InRange(body.Served, 1, MostReadOfAHugeAnswer);
        // The sign-in is no worse for it.
        device.Handler.Intercept = null;
        Assert.Equal(user.UserId, device.Auth.CurrentUser?.UserId);
        Assert.NotNull(await device.Db.Collection("users").Limit(5).GetSnapshotAsync());
    }

    [Fact]
    public async Task An_answer_announcing_a_huge_length_is_refused_before_its_body_is_read()
    {
        using var device = new CloudHarness(server);
        await device.SignUpAsync();
        var body = new EndlessBody((byte)' ');
        device.Handler.Intercept = (request, _) =>
        {
            if (!request.RequestUri!.AbsolutePath.EndsWith("/users/query", StringComparison.Ordinal))
                return Task.FromResult<HttpResponseMessage?>(null);
            var content = new StreamContent(body);
            content.Headers.ContentLength = 4L * 1024 * 1024 * 1024;
            return Task.FromResult<HttpResponseMessage?>(new HttpResponseMessage(HttpStatusCode.OK) { Content = content });
        };

        var error = await Assert.ThrowsAsync<CloudException>(() => device.Db.Collection("users").Limit(5).GetSnapshotAsync());

        Assert.Equal("unexpected-response", error.Code);
        Assert.Equal(0, body.Served);
    }

    [Fact]
    public async Task A_renewal_answered_for_another_user_is_refused_and_the_sign_in_stays_that_of_its_user()
    {
        using var device = new CloudHarness(server);
        var user = await device.SignUpAsync();
        var keptBefore = File.ReadAllText(device.AuthFile);
        device.Restart(); // the kept sign-in has no access token yet
        var session = $$"""{"user":{"userId":"{{new string('S', 24)}}","email":"stranger@example.com","displayName":""},"accessToken":"a.b.c","refreshToken":"{{new string('r', 43)}}","expiresIn":900}""";
        device.Handler.Intercept = (request, _) => Task.FromResult(request.RequestUri!.AbsolutePath.EndsWith("/refresh", StringComparison.Ordinal)
            ? new HttpResponseMessage(HttpStatusCode.OK) { Content = new StringContent(session, Encoding.UTF8, "application/json") }
            : null);

        var error = await Assert.ThrowsAsync<CloudException>(() => device.Db.Collection("users").Limit(1).GetSnapshotAsync());

        Assert.Equal("unexpected-response", error.Code);
        Assert.Equal(user.UserId, device.Auth.CurrentUser?.UserId);
        Assert.Equal(keptBefore, File.ReadAllText(device.AuthFile));
        await device.NotificationsAsync(1);
        device.MainThread.PumpPending();
        Assert.All(device.Notifications, n => Assert.Equal(user.UserId, n?.UserId));
        device.Handler.Intercept = null;
        Assert.NotNull(await device.Db.Collection("users").Limit(1).GetSnapshotAsync());
        Assert.Equal(user.UserId, device.Auth.CurrentUser?.UserId);
    }

    [Theory]
    [InlineData("9223372036854775807")]  // long.MaxValue
    [InlineData("9223372036854775")]     // overflows once turned into milliseconds
    [InlineData("251000000000")]         // about the year 9999
    public async Task A_token_lifetime_beyond_reason_does_not_renew_the_token_before_every_call(string seconds)
    {
        using var device = new CloudHarness(server);
        var user = await device.SignUpAsync();
        device.Restart(); // the kept sign-in has no access token yet
        device.Handler.RewriteAnswer(TransportFaults.Route("POST", "accounts/refresh"),
            body => System.Text.RegularExpressions.Regex.Replace(body, "\"expiresIn\":[0-9]+", "\"expiresIn\":" + seconds));

        for (var i = 0; i < 3; i++)
            await device.Db.Collection("accountsdata").WhereEqualTo("UserId", user.UserId).GetSnapshotAsync();

        Assert.Equal(1, device.Handler.Count("POST /v1/accounts/refresh"));
        Assert.Equal(user.UserId, device.Auth.CurrentUser?.UserId);
    }

    [Theory]
    [InlineData("a\\nb")]
    [InlineData("a\\r\\nX-Injected: 1")]
    [InlineData("\\u0000")]
    [InlineData("\\u00e9\\u4e2d")]
    public async Task An_access_token_that_cannot_go_in_a_header_is_an_unexpected_answer_not_an_exception_of_another_kind(string token)
    {
        using var device = new CloudHarness(server);
        var user = await device.SignUpAsync();
        device.Restart(); // the kept sign-in has no access token yet
        device.Handler.RewriteAnswer(TransportFaults.Route("POST", "accounts/refresh"),
            body => System.Text.RegularExpressions.Regex.Replace(body, "\"accessToken\":\"[^\"]*\"", "\"accessToken\":\"" + token + "\""), times: 1);

        var error = await Assert.ThrowsAsync<CloudException>(() => device.Db.Collection("users").Limit(1).GetSnapshotAsync());

        Assert.Equal("unexpected-response", error.Code);
        Assert.Equal(user.UserId, device.Auth.CurrentUser?.UserId);
    }
}
