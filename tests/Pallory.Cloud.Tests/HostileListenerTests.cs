using Pallory.Cloud.Tests.Support;

namespace Pallory.Cloud.Tests;

/// <summary>A stand-in server on loopback answering what no Pallory server sends: redirects, a trickle, an answer without end.</summary>
[Collection(CloudCollection.Name)]
public sealed class HostileListenerTests
{
    private static readonly TimeSpan ShortTimeout = TimeSpan.FromSeconds(2);

    [Theory]
    [InlineData(301, "elsewhere")]
    [InlineData(302, "elsewhere")]
    [InlineData(307, "elsewhere")]
    [InlineData(308, "elsewhere")]
    [InlineData(302, "self")]     // a loop
    public async Task A_redirect_is_not_followed_and_the_password_and_device_key_stay_with_the_server_asked(int status, string target)
    {
        await using var elsewhere = new HostileListener((_, _, _) => Task.CompletedTask);
        HostileListener? server = null;
        server = new HostileListener((head, stream, ct) =>
        {
            var location = target switch
            {
                "elsewhere" => new Uri(elsewhere.Address, "v1/accounts/signin").ToString(),
                _ => new Uri(server!.Address, "v1/accounts/signin").ToString(),
            };
            return HostileListener.Write(stream, $"HTTP/1.1 {status} Moved\r\nLocation: {location}\r\nContent-Length: 0\r\nConnection: close\r\n\r\n", ct);
        });
        await using var _ = server;
        using var device = new CloudHarness(server.Address, ShortTimeout);

        var error = await Assert.ThrowsAsync<CloudException>(() => device.Auth.SignInWithEmailAndPasswordAsync("a@example.com", CloudHarness.Password));

        Assert.Equal("unexpected-response", error.Code);
        Assert.Single(server.Requests);
        Assert.Empty(elsewhere.Requests);
        Assert.Null(device.Auth.CurrentUser);
        Assert.DoesNotContain(CloudHarness.Password, device.Logger.AllText);
        Assert.DoesNotContain(device.DeviceKey, device.Logger.AllText);
    }

    [Theory]
    [InlineData(true)]  // headers, then a body one byte at a time, far slower than the time-out allows
    [InlineData(false)] // not even the headers, ever
    public async Task An_answer_that_trickles_or_never_comes_ends_as_canceled_at_the_time_out(bool headers)
    {
        await using var server = new HostileListener(async (_, stream, ct) =>
        {
            if (headers)
                await HostileListener.Write(stream, "HTTP/1.1 200 OK\r\nContent-Type: application/json\r\nContent-Length: 100000\r\n\r\n{", ct);
            while (!ct.IsCancellationRequested)
            {
                await Task.Delay(200, ct);
                if (headers) await HostileListener.Write(stream, " ", ct);
            }
        });
        using var device = new CloudHarness(server.Address, ShortTimeout);

        await Assert.ThrowsAnyAsync<OperationCanceledException>(() => device.Auth.SignInWithEmailAndPasswordAsync("a@example.com", CloudHarness.Password));

        Assert.Null(device.Auth.CurrentUser);
        Assert.False(File.Exists(device.AuthFile));
    }
}
