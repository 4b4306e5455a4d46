using System.Net.Http.Headers;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using Pallory.Desktop.Tests.Harness;
using static Pallory.Testing.UiPaths;

namespace Pallory.Desktop.Tests.Road;

/// <summary>Report, hide, restore, block and unblock between two users in two real windows against one server, with
/// two more reporters on phones of their own talking to the server directly, and the moderator's restore run as the
/// server's own command on its data folder.</summary>
[Collection(DesktopCollection.Name)]
public sealed class ModerationRoadTests(XvfbDisplay display)
{
    private static readonly RoadUser Alice = new("alice.m@example.com", "alice-pass1", "alice_snap", 25, Female: true);
    private static readonly RoadUser Bob = new("bob.m@example.com", "bob-pass12", "bob_snap", 31, Female: false);

    // The header, above every dialog: the pointer there leaves no button in its hover colour on the pictures.
    private static readonly System.Numerics.Vector2 OffTheDialogs = new(240, 20);

    [DesktopFact]
    public async Task Reports_hide_a_card_for_the_reporter_then_for_everyone_a_restore_brings_it_back_and_a_block_holds_until_unblocked()
    {
        var output = TestOutput.ForCaller();
        // Accounts may report at once: the reporters of this road are minutes old, not the default ten.
        await using var server = await TempServer.StartAsync(new TempServerOptions
        {
            FolderPrefix = "pallory-moderation-road-", SystemClock = true,
            Settings = new Dictionary<string, string?> { ["Moderation:MinAccountAgeMinutes"] = "0" },
        });
        var url = server.Address.ToString();
        using var a = RoadSteps.Start(display, "alice", url, Path.Combine(server.Folder, "device-a"), output, left: 0);
        using var b = RoadSteps.Start(display, "bob", url, Path.Combine(server.Folder, "device-b"), output, left: 520);

        RoadSteps.SignUpAs(a, Alice, referralCode: null);
        RoadSteps.PostCard(a, Alice);
        RoadSteps.SignUpAs(b, Bob, referralCode: null);
        RoadSteps.PostCard(b, Bob);
        var first = b.WaitFor(s => s.CardNames().Contains(Alice.SnapName), "A's card in B's feed");
        Assert.True(first.ByPath(Feed.CardMore(RoadSteps.CardIndexOf(first, Bob.SnapName))) is not { Visible: true, Active: true },
            "the own card has no card menu");

        // B reports A's card through its "more" button: it leaves B's feed at once, and only B's.
        var card = RoadSteps.CardIndexOf(first, Alice.SnapName);
        b.Settled(Feed.CardMore(card));
        b.Click(Feed.CardMore(card));
        b.WaitFor(s => s.TextOf(CardActions.MenuTitle) == Alice.SnapName, "the card menu with A's name");
        b.Settled(CardActions.Report);
        b.Screenshot("card-menu");
        b.Click(CardActions.Report);
        b.Settled(CardActions.ReasonSpam);
        b.MovePointer(OffTheDialogs);
        b.Screenshot("report-dialog");
        b.Click(CardActions.ReasonSpam);
        b.WaitFor(s => s.ToastsShown.Contains("Thanks — this card is hidden for you and our moderators will look at it"), "the notice of the report");
        b.Gone(CardActions.ReasonSpam);
        b.HoldsFor(s => !s.CardNames().Contains(Alice.SnapName) && s.CardNames().Contains(Bob.SnapName), "B's feed without A's card");
        b.Screenshot("reported");

        using var http = new HttpClient { BaseAddress = server.Address, Timeout = TimeSpan.FromSeconds(60) };
        var viewer = await Phone.SignUpAsync(http);
        var alicePost = Assert.Single(await viewer.FeedAsync(), p => p.Name == Alice.SnapName).Id;

        // Two more people on phones of their own report it: the third report hides it from every feed.
        var c = await Phone.SignUpAsync(http);
        var d = await Phone.SignUpAsync(http);
        Assert.False(await c.ReportAsync(alicePost));
        Assert.True(await d.ReportAsync(alicePost), "the third distinct reporter hides the card");
        Assert.DoesNotContain(alicePost, (await viewer.FeedAsync()).Select(p => p.Id));
        RoadSteps.RefreshUntil(a, s => !s.CardNames().Contains(Alice.SnapName) && s.CardNames().Contains(Bob.SnapName),
            "A's own card gone from A's feed");

        // The moderator restores it with the server's command on the data folder of the running server.
        var (code, stdout, stderr) = ProcessRunner.Run("dotnet",
            [Path.Combine(AppContext.BaseDirectory, "Pallory.Server.dll"), "moderate", "restore", alicePost, "--data", server.DataFolder],
            timeout: TimeSpan.FromSeconds(90));
        Assert.True(code == 0, stderr);
        Assert.Equal($"Restored post {alicePost}; closed 3 reports.", stdout.Trim());
        RoadSteps.RefreshUntil(a, s => s.CardNames().Contains(Alice.SnapName), "A's card back in A's feed after the restore");
        Assert.Contains(alicePost, (await viewer.FeedAsync()).Select(p => p.Id));

        // A posts another card (a normal or an extra post, as the time since the first allows); B blocks A through a right click on it. Neither sees the other's cards any more.
        RoadSteps.PostCard(a, Alice);
        var withSecond = RoadSteps.RefreshUntil(b, s => s.CardNames().Contains(Alice.SnapName), "A's second card in B's feed");
        var second = b.Settled(Feed.CardName(RoadSteps.CardIndexOf(withSecond, Alice.SnapName)));
        b.RightClick(second);
        b.WaitFor(s => s.TextOf(CardActions.MenuTitle) == Alice.SnapName, "the card menu opened by a right click");
        b.Settled(CardActions.Block);
        b.Click(CardActions.Block);
        b.WaitFor(s => s.TextOf(CardActions.BlockText) == "Block alice_snap? You will not see each other's cards.", "the block question");
        b.Settled(CardActions.BlockConfirm);
        b.MovePointer(OffTheDialogs);
        b.Screenshot("block-dialog");
        b.Click(CardActions.BlockConfirm);
        b.WaitFor(s => s.ToastsShown.Contains("You blocked alice_snap"), "the notice of the block");
        b.Gone(CardActions.BlockConfirm);
        b.HoldsFor(s => !s.CardNames().Contains(Alice.SnapName), "no card of A in B's feed");
        RoadSteps.RefreshUntil(a, s => !s.CardNames().Contains(Bob.SnapName) && s.CardNames().Contains(Alice.SnapName), "no card of B in A's feed");
        a.HoldsFor(s => !s.CardNames().Contains(Bob.SnapName), "no card of B in A's feed");
        RoadSteps.RefreshUntil(b, s => s.CardNames().Contains(Bob.SnapName), "B's feed read again");
        b.HoldsFor(s => !s.CardNames().Contains(Alice.SnapName), "still no card of A in B's feed after a refresh");

        // B unblocks A in the settings; after a refresh both see each other again.
        b.Click(BottomMenu.Settings);
        b.Settled(Settings.Blocked);
        b.WaitFor(s => s.CurrentToast is null, "no notice over the settings", TimeSpan.FromSeconds(15));
        b.Screenshot("settings");
        b.Click(Settings.Blocked);
        b.WaitFor(s => s.TextOf(BlockedPeople.RowName(0)) == Alice.SnapName, "A in B's blocked people");
        b.Settled(BlockedPeople.RowUnblock(0));
        b.Screenshot("blocked-people");
        b.Click(BlockedPeople.RowUnblock(0));
        b.WaitFor(s => s.TextOf(BlockedPeople.Status) == "You have not blocked anyone." && s.TextOf(BlockedPeople.RowName(0)) is null,
            "the empty blocked list");
        b.Screenshot("blocked-people-empty");
        b.Click(BlockedPeople.Back);
        b.Gone(BlockedPeople.Status);
        b.Click(BottomMenu.Feed);
        b.Settled(Feed.Post);
        RoadSteps.RefreshUntil(b, s => s.CardNames().Contains(Alice.SnapName), "A's card back in B's feed");
        RoadSteps.RefreshUntil(a, s => s.CardNames().Contains(Bob.SnapName), "B's card back in A's feed");

        Assert.Equal(0, a.Close());
        Assert.Equal(0, b.Close());
    }

    /// <summary>Another phone and its user, speaking the wire format as any client may.</summary>
    private sealed class Phone
    {
        private readonly HttpClient _http;
        private readonly string _deviceKey = Convert.ToHexString(RandomNumberGenerator.GetBytes(24));
        private string _token = "";

        private Phone(HttpClient http) => _http = http;

        public static async Task<Phone> SignUpAsync(HttpClient http)
        {
            var phone = new Phone(http);
            using var answer = await phone.SendAsync("v1/accounts/signup", new { email = $"p{Guid.NewGuid():N}@example.com", password = "phone-pass1" });
            phone._token = answer.RootElement.GetProperty("accessToken").GetString()!;
            return phone;
        }

        public async Task<List<(string Id, string? Name)>> FeedAsync()
        {
            using var answer = await SendAsync("v1/collections/users/query",
                new { filters = Array.Empty<object>(), orderBy = new { field = "PubliShedTime", direction = "desc" }, limit = 100 });
            return [.. answer.RootElement.GetProperty("documents").EnumerateArray().Select(d =>
                (d.GetProperty("id").GetString()!, d.GetProperty("fields").TryGetProperty("SnapchatName", out var n) ? n.GetString() : null))];
        }

        /// <summary>Reports a post; true when this report hid it from every feed.</summary>
        public async Task<bool> ReportAsync(string postId)
        {
            using var answer = await SendAsync("v1/reports", new { postId, reason = "spam" });
            return answer.RootElement.GetProperty("hidden").GetBoolean();
        }

        private async Task<JsonDocument> SendAsync(string path, object body)
        {
            using var req = new HttpRequestMessage(HttpMethod.Post, path)
            {
                Content = new StringContent(JsonSerializer.Serialize(body), Encoding.UTF8, "application/json"),
            };
            req.Headers.TryAddWithoutValidation("X-Device-Key", _deviceKey);
            if (_token.Length > 0) req.Headers.Authorization = new AuthenticationHeaderValue("Bearer", _token);
            using var resp = await _http.SendAsync(req);
            var raw = await resp.Content.ReadAsStringAsync();
            Assert.True(resp.IsSuccessStatusCode, $"{path}: {(int)resp.StatusCode} {raw}");
            return JsonDocument.Parse(raw);
        }
    }
}
