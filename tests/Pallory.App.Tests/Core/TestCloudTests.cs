/*
 * Exercises the test server fixture through the SDK's static DefaultInstance entry points: state
 * notifications, a sign-up that outlives a client restart, and a dropped connection. xunit builds
 * a new instance of the class for each test, so each gets its own host and server, started in
 * InitializeAsync and ended in DisposeAsync. Tests that wait for a notification subscribe first
 * and then run frames with RunUntil.
 */
using Pallory.App.Tests.TestSupport;
using Pallory.Cloud;
using Pallory.Engine;

namespace Pallory.App.Tests.Core;

/// <summary>The shared fixture itself: a real server, and SDK notifications arriving on the engine's main thread.</summary>
[Collection(AppCollection.Name)]
public sealed class TestCloudTests : IAsyncLifetime
{
    private readonly AppTestHost _app = new();
    private TestCloud _cloud = null!;

    public async Task InitializeAsync() => _cloud = await TestCloud.StartAsync(_app);

    public async Task DisposeAsync()
    {
        // The server goes first, while the host it was started with still exists.
        await _cloud.DisposeAsync();
        _app.Dispose();
    }

    [Fact]
    public async Task The_first_state_notification_arrives_in_a_frame_on_the_main_thread()
    {
        var deliveries = new List<(bool MainThread, bool SignedIn)>();
        // Both values are read inside the handler, so they describe the moment of delivery.
        AuthService.DefaultInstance.StateChanged += (_, _) =>
            deliveries.Add((MainThread.IsMainThread, AuthService.DefaultInstance.CurrentUser is not null));

        await _app.Host.RunUntil(() => deliveries.Count > 0, "the first state notification");

        // Comparing the whole list also fails on a second notification.
        Assert.Equal([(true, false)], deliveries);
    }

    [Fact]
    public async Task A_sign_up_is_kept_across_a_client_restart_and_its_tokens_reach_the_database()
    {
        var user = await AuthService.DefaultInstance.CreateUserWithEmailAndPasswordAsync("fixture@example.com", "secret123");

        _cloud.RestartClient();
        var signedIn = false;
        AuthService.DefaultInstance.StateChanged += (_, _) => signedIn = AuthService.DefaultInstance.CurrentUser?.UserId == user.UserId;
        await _app.Host.RunUntil(() => signedIn, "the kept sign-in", () => "current user " + AuthService.DefaultInstance.CurrentUser?.UserId);

        var found = await DocumentDatabase.DefaultInstance.Collection("accountsdata").WhereEqualTo("UserId", user.UserId).GetSnapshotAsync();
        Assert.Empty(found.Documents); // an authorised query of the user's own (not yet written) account
    }

    [Fact]
    public async Task A_dropped_connection_is_a_canceled_call()
    {
        var faults = new TransportFaults();
        faults.DropConnection(_ => true);
        // The client made in InitializeAsync knows nothing of these faults; the restart puts them
        // in place.
        _cloud.RestartClient(faults);

        await Assert.ThrowsAnyAsync<OperationCanceledException>(
            () => AuthService.DefaultInstance.SignInWithEmailAndPasswordAsync("nobody@example.com", "secret123"));
        // Shows that the sign-in request reached the transport, so the cancellation did not come
        // earlier.
        Assert.Contains(faults.Requests, r => r.EndsWith("/v1/accounts/signin", StringComparison.Ordinal));
    }
}
