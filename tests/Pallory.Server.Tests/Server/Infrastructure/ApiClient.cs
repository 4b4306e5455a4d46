/*
 * Sends JSON requests to the server over a given HttpClient and hands back the status, raw text
 * and parsed body even for a refusal, so tests can assert on errors too. The calls all go through
 * SendAsync, which adds the device key, the bearer token and the last seen change. Sign-up and
 * sign-in store the session they receive; later requests and the document builders read it, so a
 * client must be signed in before its documents carry a real user id.
 */
using System.Net;
using System.Net.Http.Headers;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Pallory.Server.Tests.Server.Infrastructure;

/// <summary>
/// Body stays a default element, of kind Undefined, when the answer held no JSON; Raw still has the
/// text for failure messages.
/// </summary>
internal sealed record ApiResult(HttpStatusCode Status, JsonElement Body, string Raw, string? ContentType = null, long? Change = null)
{
    /// <summary>
    /// The kind is checked first because TryGetProperty throws on anything but an object. Null
    /// therefore means either no JSON object or an object without a code.
    /// </summary>
    public string? Code => Body.ValueKind == JsonValueKind.Object && Body.TryGetProperty("code", out var c) ? c.GetString() : null;
    public string Detail => Body.ValueKind == JsonValueKind.Object && Body.TryGetProperty("detail", out var d) ? d.GetString() ?? "" : "";
    public int StatusCode => (int)Status;
}

/// <summary>One device talking raw wire format to the server, optionally signed in as one user.</summary>
internal sealed class ApiClient(HttpClient http, string? deviceKey = null)
{
    /// <summary>
    /// 33 random bytes give exactly 44 Base64 characters with no padding, and the two replacements
    /// make them URL-safe. Passing another client's key puts a second account on the same phone.
    /// </summary>
    public string DeviceKey { get; } = deviceKey ?? Convert.ToBase64String(RandomNumberGenerator.GetBytes(33)).Replace('+', '-').Replace('/', '_');
    /// <summary>
    /// Half of the SHA-256 hex text, 32 of 64 digits. It depends on the key alone, so two clients
    /// with one key share one id.
    /// </summary>
    public string DeviceId => Convert.ToHexString(SHA256.HashData(Encoding.UTF8.GetBytes(DeviceKey)))[..32].ToLowerInvariant();
    public string? AccessToken { get; set; }
    public string? RefreshToken { get; set; }
    public string UserId { get; private set; } = "";
    public string Email { get; private set; } = "";
    /// <summary>When set, sent as the highest feed change this client was told of.</summary>
    public long? SeenChange { get; set; }

    public static string NewEmail() => $"u{Guid.NewGuid():N}@example.com";

    /// <summary>
    /// An HTTP error status does not throw here. The deviceKey argument replaces the header for
    /// this one request and leaves DeviceKey and DeviceId unchanged.
    /// </summary>
    public async Task<ApiResult> SendAsync(HttpMethod method, string path, string? json = null, bool withToken = true, string? deviceKey = null)
    {
        // A leading slash would resolve against the host root and drop any path in the client's
        // base address.
        using var req = new HttpRequestMessage(method, path.TrimStart('/'));
        req.Headers.TryAddWithoutValidation("X-Device-Key", deviceKey ?? DeviceKey);
        if (withToken && AccessToken is not null) req.Headers.Authorization = new AuthenticationHeaderValue("Bearer", AccessToken);
        if (SeenChange is { } seen) req.Headers.TryAddWithoutValidation("X-Pallory-Change", seen.ToString(System.Globalization.CultureInfo.InvariantCulture));
        if (json is not null) req.Content = new StringContent(json, Encoding.UTF8, "application/json");
        using var resp = await http.SendAsync(req);
        var raw = await resp.Content.ReadAsStringAsync();
        // An empty or plain-text answer is not parsed and leaves Body undefined. Clone copies the
        // element, so it can outlive the JsonDocument it came from.
        var body = raw.Length > 0 && (raw[0] == '{' || raw[0] == '[') ? JsonDocument.Parse(raw).RootElement.Clone() : default;
        // Null if the header is absent; a repeated or non-numeric header throws and so fails the
        // test.
        long? change = resp.Headers.TryGetValues("X-Pallory-Change", out var values) ? long.Parse(values.Single(), System.Globalization.CultureInfo.InvariantCulture) : null;
        return new ApiResult(resp.StatusCode, body, raw, resp.Content.Headers.ContentType?.MediaType, change);
    }

    /// <summary>
    /// Property names are sent exactly as the object spells them, so callers write them in wire
    /// casing. Tokens in the answer are not stored.
    /// </summary>
    public Task<ApiResult> PostAsync(string path, object body) => SendAsync(HttpMethod.Post, path, JsonSerializer.Serialize(body));

    public async Task<ApiResult> SignUpAsync(string? email = null, string password = "secret12")
    {
        var r = await SendAsync(HttpMethod.Post, "v1/accounts/signup", JsonSerializer.Serialize(new { email = email ?? NewEmail(), password }));
        Take(r);
        return r;
    }

    public async Task<ApiResult> SignInAsync(string email, string password)
    {
        var r = await SendAsync(HttpMethod.Post, "v1/accounts/signin", JsonSerializer.Serialize(new { email, password }));
        Take(r);
        return r;
    }

    /// <summary>Signs up and fails the test unless it worked.</summary>
    public async Task<ApiClient> SignedUpAsync(string? email = null)
    {
        var r = await SignUpAsync(email);
        Assert.True(r.Status == HttpStatusCode.OK, r.Raw);
        return this;
    }

    /// <summary>The same user on another device.</summary>
    public ApiClient OnAnotherDevice() => new(http) { AccessToken = AccessToken, RefreshToken = RefreshToken, UserId = UserId, Email = Email };

    /// <summary>
    /// A refused answer changes nothing, so the client keeps its earlier session. GetProperty
    /// throws if a successful answer lacks one of these fields.
    /// </summary>
    private void Take(ApiResult r)
    {
        if (r.Status != HttpStatusCode.OK) return;
        AccessToken = r.Body.GetProperty("accessToken").GetString();
        RefreshToken = r.Body.GetProperty("refreshToken").GetString();
        UserId = r.Body.GetProperty("user").GetProperty("userId").GetString()!;
        Email = r.Body.GetProperty("user").GetProperty("email").GetString()!;
    }

    public void TakeSession(ApiResult r) => Take(r);

    // ---- documents ----

    public Task<ApiResult> QueryAsync(string collection, object query) => PostAsync($"v1/collections/{collection}/query", query);

    /// <summary>
    /// A JsonObject can have one parent only, so wrapping it here means the same fields object
    /// cannot be sent a second time; build a new one for each call.
    /// </summary>
    public Task<ApiResult> AddAsync(string collection, JsonObject fields) =>
        SendAsync(HttpMethod.Post, $"v1/collections/{collection}/documents", new JsonObject { ["fields"] = fields }.ToJsonString());

    public Task<ApiResult> PatchAsync(string collection, string id, JsonObject fields) =>
        SendAsync(HttpMethod.Patch, $"v1/collections/{collection}/documents/{id}", new JsonObject { ["fields"] = fields }.ToJsonString());

    public Task<ApiResult> MergeAsync(string collection, string id, JsonObject fields) =>
        SendAsync(HttpMethod.Put, $"v1/collections/{collection}/documents/{id}?merge=true", new JsonObject { ["fields"] = fields }.ToJsonString());

    public Task<ApiResult> DeleteAsync(string collection, string id) => SendAsync(HttpMethod.Delete, $"v1/collections/{collection}/documents/{id}");

    public static object Eq(string field, object? value) => new { field, op = "==", value };
    public static object Ge(string field, object value) => new { field, op = ">=", value };

    /// <summary>
    /// Missing filters become an empty list, while a missing order or limit is written as JSON
    /// null. A given order is always descending.
    /// </summary>
    public static object Query(object[]? filters = null, string? orderBy = null, int? limit = null) =>
        new { filters = filters ?? [], orderBy = orderBy is null ? null : new { field = orderBy, direction = "desc" }, limit };

    public async Task<List<JsonElement>> DocumentsAsync(string collection, object query)
    {
        var r = await QueryAsync(collection, query);
        Assert.True(r.Status == HttpStatusCode.OK, r.Raw);
        return r.Body.GetProperty("documents").EnumerateArray().ToList();
    }

    // ---- valid documents of this caller ----

    /// <summary>A post as the app makes it from the default <see cref="Account"/>; the server stamps its own time over the one given.</summary>
    public JsonObject Post(long publishedTime = 133_000_000_000_000_000, int gender = 2, int reason = 0, string name = "snappy") => new()
    {
        ["UserId"] = UserId,
        ["SnapchatName"] = name,
        ["GenderType"] = gender,
        ["PubliShedTime"] = publishedTime,
        ["Reason"] = reason,
        ["BirthDate"] = new DateTime(2000, 1, 1, 0, 0, 0, DateTimeKind.Utc).ToFileTimeUtc(),
        ["DeviceId"] = DeviceId,
        ["IsPro"] = true,
    };

    /// <summary>
    /// With the name "snappy" and a device id starting 3f9a, the referral code is "sna-3f9a"; a
    /// name under three characters throws. An affiliate code of that shape, eight characters with
    /// its first dash at index 3, gives 6 out-of-time postings, and any other value or null gives
    /// 3.
    /// </summary>
    public JsonObject Account(string name = "snappy", string? affiliate = null) => new()
    {
        ["UserId"] = UserId,
        ["Email"] = Email,
        ["SnapchatName"] = name,
        ["PersonalRefCode"] = name[..3] + "-" + DeviceId[..4],
        ["AffiliateRefCode"] = affiliate,
        ["RegisteredDeviceId"] = DeviceId,
        ["OutOfTimePostings"] = affiliate is { Length: 8 } && affiliate.IndexOf('-') == 3 ? 6 : 3,
        ["TotalReferrals"] = 0,
        ["TotalPostingsAmount"] = 0,
        ["BirthDate"] = new DateTime(2000, 1, 1, 0, 0, 0, DateTimeKind.Utc).ToFileTimeUtc(),
        ["GenderType"] = 2,
    };

    public async Task<string> AddAccountAsync(string name = "snappy", string? affiliate = null)
    {
        var r = await AddAsync("accountsdata", Account(name, affiliate));
        Assert.True(r.Status == HttpStatusCode.Created, r.Raw);
        return r.Body.GetProperty("id").GetString()!;
    }

    /// <summary>Adds this user's account document, which a post must agree with, and returns the client.</summary>
    public async Task<ApiClient> WithAccountAsync(string name = "snappy")
    {
        await AddAccountAsync(name);
        return this;
    }

    public async Task<JsonElement> MyAccountAsync()
    {
        // Single fails on a duplicate account document as well as on a missing one.
        var docs = await DocumentsAsync("accountsdata", Query([Eq("UserId", UserId)]));
        return Assert.Single(docs);
    }
}
