/*
 * Checks that AppComposition.Create puts together a working app for four server situations:
 * embedded, named by URL, unable to start, and slow to start. Each test points DataDir at its own
 * temporary folder, creates the app with recording desktop parts, and drives the scene through a
 * HeadlessHost until the welcome screen is up. The app keeps static state, which is reset before
 * and after each test. What lies in the profile folder afterwards shows whether an embedded server
 * ran.
 */
using Microsoft.Data.Sqlite;
using Microsoft.Extensions.Logging.Abstractions;
using Pallory.App.Auth;
using Pallory.App.Core;
using Pallory.App.Scenes;
using Pallory.App.Tests.TestSupport;
using Pallory.Engine.Platform;
using Pallory.Engine.Testing;

namespace Pallory.App.Tests.Core;

/// <summary>The app as the desktop program puts it together, run by the headless host instead of a window.</summary>
[Collection(AppCollection.Name)]
public sealed class CompositionTests : IDisposable
{
    private readonly string _dataDir = Directory.CreateTempSubdirectory("pallory-composition-").FullName;

    /// <summary>
    /// xUnit builds a new instance of the class for each test, so each one begins with reset
    /// statics and an empty folder of its own.
    /// </summary>
    public CompositionTests() => AppTestHost.ResetAppStatics();

    public void Dispose()
    {
        // By now the test's own using declarations have closed the app. That matters for the
        // delete: on Windows a file still open in the folder would make it fail.
        AppTestHost.ResetAppStatics();
        Directory.Delete(_dataDir, recursive: true);
    }

    private static DesktopParts RecordingDesktop() =>
        new(new MemoryClipboard(), new RecordingShareSheet(), new RecordingToasts(), new RecordingUrlOpener());

    /// <summary>
    /// Expects an app on which Connect has not been called yet. It does not look at the server, so
    /// the test with a failed server start can use it too.
    /// </summary>
    private static async Task RunUntilWelcome(AppComposition app)
    {
        using var host = new HeadlessHost(app.Scene, app.Services);
        var errors = new List<Exception>();
        // Subscribed before Connect, so that errors raised while connecting are collected as well.
        host.Loop.UnhandledError += errors.Add;
        app.Connect();
        // The component is found even while its panel is hidden; ActiveInHierarchy turns true only
        // once the panel and its parents are active. Single throws if the scene holds none or
        // several.
        bool shown = await host.RunUntil(() =>
            app.Scene.FindObjectsOfType<WelcomeScreen>(includeInactive: true).Single().SceneObject.ActiveInHierarchy);
        Assert.True(shown, "the welcome screen did not come up");
        // Thirty further frames let errors that come just after the screen appears reach the list.
        host.RunFrames(30);
        Assert.Empty(errors);
    }

    [Fact]
    public async Task With_no_server_named_the_app_starts_its_own_and_keeps_its_state_in_the_profile_folder()
    {
        var settings = new AppSettings { DataDir = _dataDir, Profile = "alice" };
        // A using block rather than a declaration, so the app is closed before the folder is
        // inspected below.
        using (var app = AppComposition.Create(settings, NullLoggerFactory.Instance, RecordingDesktop()))
        {
            // The server starts in the background; the scene can be built and run meanwhile.
            var address = await app.ServerReady;
            Assert.True(app.IsServerUp);
            Assert.NotNull(app.EmbeddedServer);
            Assert.Equal(app.EmbeddedServer.Address, address);
            Assert.Equal(app.EmbeddedServer.Address, app.ServerAddress);
            Assert.True(address.IsLoopback);
            await RunUntilWelcome(app);
        }
        var folder = Path.Combine(_dataDir, "profiles", "alice");
        Assert.True(File.Exists(Path.Combine(folder, "device.key")));
        Assert.NotEmpty(Directory.EnumerateFiles(Path.Combine(folder, "server")));
    }

    [Fact]
    public async Task A_named_server_is_used_and_none_is_started()
    {
        // Declared before the app, so it is disposed after it and outlives its client.
        await using var server = await TempServer.StartAsync("pallory-composition-server-");
        var settings = new AppSettings { DataDir = _dataDir, ServerUrl = server.Address.ToString(), Demo = true };
        using var app = AppComposition.Create(settings, NullLoggerFactory.Instance, RecordingDesktop());
        Assert.Null(app.EmbeddedServer);
        // ServerReady is not awaited here: with a named server the app counts as up straight after
        // Create.
        Assert.True(app.IsServerUp);
        Assert.Equal(server.Address, app.ServerAddress);
        await RunUntilWelcome(app);
        // No profile is named in these settings, so the folder to look for is "default".
        Assert.False(Directory.Exists(Path.Combine(_dataDir, "profiles", "default", "server")));
    }

    [Fact]
    public async Task An_embedded_server_that_cannot_start_fails_its_start_and_the_app_still_builds_and_closes()
    {
        var settings = new AppSettings { DataDir = _dataDir, Profile = "broken" };
        var folder = Path.Combine(_dataDir, "profiles", "broken");
        Directory.CreateDirectory(folder);
        // A directory cannot be created where a file of the same name exists, which makes the
        // start fail the same way on each run.
        File.WriteAllText(Path.Combine(folder, "server"), "a file where the server's folder belongs");
        using var app = AppComposition.Create(settings, NullLoggerFactory.Instance, RecordingDesktop());
        // The failure arrives through the ServerReady task; Create itself has already returned
        // normally.
        await Assert.ThrowsAsync<ServerStartException>(() => app.ServerReady);
        Assert.False(app.IsServerUp);
        Assert.Null(app.EmbeddedServer);
        await RunUntilWelcome(app);
    }

    [Fact]
    public async Task A_slow_server_start_shows_connecting_and_then_a_sign_up_goes_through()
    {
        // Another process holds the database (as the moderate command writing), so the server's start waits on it.
        var serverFolder = Directory.CreateDirectory(Path.Combine(_dataDir, "profiles", "slow", "server")).FullName;
        // Without pooling, Dispose really closes the database handle and so gives up the lock.
        var holder = new SqliteConnection($"Data Source={Path.Combine(serverFolder, "pallory.db")};Pooling=False");
        holder.Open();
        using (var begin = holder.CreateCommand())
        {
            // EXCLUSIVE takes the lock at once, not at the first write. The transaction is never
            // committed, so it lasts until the connection is disposed.
            begin.CommandText = "BEGIN EXCLUSIVE;";
            begin.ExecuteNonQuery();
        }

        var settings = new AppSettings { DataDir = _dataDir, Profile = "slow" };
        using var app = AppComposition.Create(settings, NullLoggerFactory.Instance, RecordingDesktop());
        using var host = new HeadlessHost(app.Scene, app.Services);
        app.Connect();
        var auth = app.Scene.FindObjectsOfType<AuthView>(includeInactive: true).Single();
        var welcome = auth._authView.GetComponent<WelcomeScreen>()!;
        await host.RunUntil(() => auth._authView.ActiveInHierarchy, "the welcome panel");
        host.RunFrames(30);
        // Guards the test itself: if the server were already up, the checks on the connecting
        // state would prove nothing.
        Assert.False(app.IsServerUp);
        Assert.True(welcome._serverLine!.SceneObject.ActiveInHierarchy);
        Assert.Equal(AuthScreensBuilder.ConnectingText, welcome._serverLine.Value);
        // Clicking sign-up while the server is still starting must not open the form.
        host.Click(welcome._signUpButton);
        host.RunFrames(2);
        Assert.False(auth._signUpView.ActiveSelf);

        // Ends the open transaction, which lets the server's start go on.
        holder.Dispose();
        // Waits for the server and for the screen's reaction to it, since the next click only
        // works once both have happened.
        await host.RunUntil(() => app.IsServerUp && !welcome._serverLine.SceneObject.ActiveSelf, "the server up and the connecting line gone",
            () => app.ServerReady.Status.ToString(), TimeSpan.FromSeconds(60));
        host.Click(welcome._signUpButton);
        var form = auth._signUpView.GetComponent<SignUpView>()!;
        Assert.True(auth._signUpView.ActiveSelf);
        SignUpForm.FillAndRegister(host, form, "slow@example.com", "slow_snaps", female: false);
        await host.RunUntil(() => !auth._signUpView.ActiveSelf && !auth._authView.ActiveSelf, "signed in after the slow start");
        // The account record reaches the profile after the forms have gone, when the personal data load ends.
        await host.RunUntil(() => GameData.Get().UserAccountInfo.SnapchatName == "slow_snaps", "the account record in the profile",
            () => "name " + GameData.Get().UserAccountInfo.SnapchatName);
    }
}
