using System.Net;
using System.Net.Sockets;
using System.Text;
using System.Text.Json.Nodes;
using Pallory.Server.Documents;
using Pallory.Server.Tests.Server.Infrastructure;

namespace Pallory.Server.Tests.Server;

/// <summary>A few hundred malformed and hostile requests, generated from a fixed seed: none may end in a 500.</summary>
public abstract class FuzzTests(Provider provider) : ServerTestBase(provider)
{
    private static readonly string[] Paths =
    [
        "v1/accounts/signup", "v1/accounts/signin", "v1/accounts/refresh", "v1/accounts/signout", "v1/accounts/me",
        "v1/collections/users/query", "v1/collections/accountsdata/query", "v1/collections/users/documents",
        "v1/collections/accountsdata/documents", "v1/collections/users/documents/abc", "v1/collections/accountsdata/documents/x?merge=true",
        "v1/collections/%00/query", "v1/collections/users%2F..%2Faccountsdata/query", "v1/collections/../../etc/passwd",
        "v1/collections/users/documents/' OR 1=1 --", "v1/collections/users/documents/" + new string('a', 3000), "v1/time", "healthz", "v1", "", "v1/batch",
    ];

    private static readonly string[] Bodies =
    [
        "", "{", "}", "null", "[]", "\"text\"", "12", "true", "{}", "{\"fields\":null}", "{\"fields\":[]}", "{\"fields\":{\"UserId\":{}}}",
        "{\"fields\":{\"PubliShedTime\":99999999999999999999999}}", "{\"fields\":{\"PubliShedTime\":-9223372036854775808}}",
        "{\"fields\":{\"GenderType\":{\"$increment\":\"1\"}}}", "{\"fields\":{\"SnapchatName\":{\"$increment\":1}}}",
        "{\"fields\":{\"OutOfTimePostings\":{\"$increment\":-9223372036854775808}}}", "{\"fields\":{\"OutOfTimePostings\":{\"$increment\":1,\"x\":2}}}",
        "{\"filters\":[{\"field\":\"UserId\",\"op\":\"==\",\"value\":\"x' OR '1'='1\"}],\"limit\":5}",
        "{\"filters\":[{\"field\":\"UserId\\\" OR 1=1 --\",\"op\":\"==\",\"value\":1}]}",
        "{\"filters\":[{\"field\":\"PubliShedTime\",\"op\":\">=\",\"value\":null}],\"limit\":1}",
        "{\"orderBy\":{\"field\":\"PubliShedTime; DROP TABLE doc_users\",\"direction\":\"desc\"},\"limit\":1}",
        "{\"orderBy\":\"PubliShedTime\",\"limit\":1}", "{\"limit\":2147483648}", "{\"limit\":-1}", "{\"limit\":1.5}",
        "{\"email\":\"a@b.c\",\"password\":null}", "{\"email\":[],\"password\":\"x\"}", "{\"email\":\"\\u0000@x.com\",\"password\":\"123456\"}",
        "{\"refreshToken\":\"" + new string('r', 600) + "\"}", "{\"refreshToken\":7}", "{\"email\":\"a@b.com\",\"password\":\"" + new string('p', 5000) + "\"}",
        new string('[', 5000) + new string(']', 5000), "{\"a\":" + new string('{', 100) + new string('}', 100) + "}",
        "\uFEFF{}", "{\"fields\":{\"SnapchatName\":\"\\ud800\"}}", "{\"fields\":{}} trailing", "{'fields':{}}", "{\"fields\":{},}",
        "{\"writes\":null}", "{\"writes\":[null]}", "{\"writes\":[[]]}", "{\"writes\":[{\"op\":7}]}", "{\"writes\":" + new string('[', 20) + new string(']', 20) + "}",
        "{\"writes\":[" + string.Join(",", Enumerable.Repeat("{\"op\":\"delete\",\"collection\":\"users\",\"id\":\"x\"}", 500)) + "]}",
        "{\"writes\":[{\"op\":\"add\",\"collection\":\"users\",\"fields\":{\"PubliShedTime\":{\"$increment\":1}}}]}",
        "{\"writes\":[{\"op\":\"update\",\"collection\":\"accountsdata\",\"id\":\"' OR 1=1 --\",\"fields\":{\"SnapchatName\":\"abc\"}}]}",
    ];

    private static readonly string[] Methods = ["GET", "POST", "PUT", "PATCH", "DELETE", "HEAD", "OPTIONS"];

    // Broken HTTP only reaches the server through a real socket, and hostile requests go the same way the world sends them.
    protected override bool OnLoopback => true;

    [Fact]
    public async Task Hostile_requests_never_cause_a_server_error()
    {
        var signedIn = await NewUserAsync();
        var random = new Random(20261223);
        var failures = new List<string>();
        for (var i = 0; i < 400; i++)
        {
            var method = Methods[random.Next(Methods.Length)];
            var path = Paths[random.Next(Paths.Length)];
            var body = Bodies[random.Next(Bodies.Length)];
            using var req = new HttpRequestMessage(new HttpMethod(method), path);
            switch (random.Next(5))
            {
                case 0: break; // no device key
                case 1: req.Headers.TryAddWithoutValidation("X-Device-Key", new string('k', random.Next(0, 200))); break;
                default: req.Headers.TryAddWithoutValidation("X-Device-Key", signedIn.DeviceKey); break;
            }
            switch (random.Next(4))
            {
                case 0: break;
                case 1: req.Headers.TryAddWithoutValidation("Authorization", "Bearer " + signedIn.AccessToken![..^3] + "abc"); break;
                case 2: req.Headers.TryAddWithoutValidation("Authorization", "Bearer eyJhbGciOiJub25lIn0.eyJzdWIiOiJ4In0."); break;
                default: req.Headers.TryAddWithoutValidation("Authorization", "Bearer " + signedIn.AccessToken); break;
            }
            if (method is not ("GET" or "HEAD") && random.Next(6) > 0)
                req.Content = new StringContent(body, Encoding.UTF8, random.Next(3) == 0 ? "text/plain" : "application/json");
            using var resp = await Server.Http.SendAsync(req);
            var text = await resp.Content.ReadAsStringAsync();
            if ((int)resp.StatusCode >= 500 || text.Contains("   at ", StringComparison.Ordinal) || text.Contains("Exception", StringComparison.Ordinal))
                failures.Add($"{method} {path[..Math.Min(path.Length, 60)]} [{body[..Math.Min(body.Length, 60)]}] -> {(int)resp.StatusCode} {text[..Math.Min(text.Length, 200)]}");
        }
        Assert.Empty(failures);
        Assert.DoesNotContain(Server.Logs.Lines, l => l.StartsWith("Error", StringComparison.Ordinal) || l.StartsWith("Critical", StringComparison.Ordinal));
    }

    private const string Slot = "\"@@BAD@@\"";

    /// <summary>Text no store can hold: lone surrogates (escaped and as UTF-8 bytes), broken UTF-8, NUL.</summary>
    public static TheoryData<string, byte[]> BadStrings => new()
    {
        { "escaped lone high surrogate", "\"\\ud800\""u8.ToArray() },
        { "escaped lone low surrogate", "\"ab\\udc00\""u8.ToArray() },
        { "high surrogate before a letter", "\"\\ud800\\u0041\""u8.ToArray() },
        { "surrogate as UTF-8 bytes", [(byte)'"', 0xED, 0xA0, 0x80, (byte)'"'] },
        { "byte that is never UTF-8", [(byte)'"', (byte)'a', 0xFF, (byte)'"'] },
        { "cut-short sequence", [(byte)'"', 0xC3, (byte)'"'] },
        { "escaped NUL", "\"a\\u0000b\""u8.ToArray() },
    };

    /// <summary>Every body of the API with one string (a value or a member name) replaced by <see cref="Slot"/>.</summary>
    private static IEnumerable<(HttpMethod Method, string Path, string Body)> StringSlots(ApiClient a, string accountId)
    {
        foreach (var path in new[] { "v1/accounts/signup", "v1/accounts/signin" })
        {
            yield return (HttpMethod.Post, path, $$$"""{"email":{{{Slot}}},"password":"secret12"}""");
            yield return (HttpMethod.Post, path, $$$"""{"email":"{{{a.Email}}}","password":{{{Slot}}}}""");
            yield return (HttpMethod.Post, path, $$$"""{{{{Slot}}}:"x","email":"{{{a.Email}}}","password":"secret12"}""");
        }
        foreach (var path in new[] { "v1/accounts/refresh", "v1/accounts/signout" })
            yield return (HttpMethod.Post, path, $$$"""{"refreshToken":{{{Slot}}}}""");
        foreach (var c in new[] { "users", "accountsdata" })
        {
            var q = $"v1/collections/{c}/query";
            yield return (HttpMethod.Post, q, $$$"""{"filters":[{"field":{{{Slot}}},"op":"==","value":"x"}]}""");
            yield return (HttpMethod.Post, q, $$$"""{"filters":[{"field":"UserId","op":{{{Slot}}},"value":"x"}]}""");
            yield return (HttpMethod.Post, q, $$$"""{"filters":[{"field":"UserId","op":"==","value":{{{Slot}}}}],"limit":5}""");
            yield return (HttpMethod.Post, q, $$$"""{"orderBy":{"field":{{{Slot}}}},"limit":5}""");
            yield return (HttpMethod.Post, q, $$$"""{"orderBy":{"field":"BirthDate","direction":{{{Slot}}}},"limit":5}""");
            yield return (HttpMethod.Post, $"v1/collections/{c}/documents", $$$"""{"fields":{},{{{Slot}}}:1}""");
            yield return (HttpMethod.Post, $"v1/collections/{c}/documents", $$$"""{"fields":{{{{Slot}}}:1}}""");
        }
        foreach (var (schema, valid) in new[] { (CollectionSchema.Users, a.Post()), (CollectionSchema.AccountsData, a.Account()) })
        {
            foreach (var f in schema.Fields.Where(f => f.Type == FieldType.String))
            {
                var fields = valid.DeepClone().AsObject();
                fields[f.Name] = "@@BAD@@";
                yield return (HttpMethod.Post, $"v1/collections/{schema.Name}/documents", new JsonObject { ["fields"] = fields }.ToJsonString());
            }
        }
        yield return (HttpMethod.Post, "v1/batch", $$$"""{"writes":[{"op":{{{Slot}}},"collection":"users","id":"x"}]}""");
        yield return (HttpMethod.Post, "v1/batch", $$$"""{"writes":[{"op":"delete","collection":{{{Slot}}},"id":"x"}]}""");
        yield return (HttpMethod.Post, "v1/batch", $$$"""{"writes":[{"op":"delete","collection":"users","id":{{{Slot}}}}]}""");
        yield return (HttpMethod.Post, "v1/batch", $$$"""{"writes":[{"op":"update","collection":"accountsdata","id":"{{{accountId}}}","fields":{"SnapchatName":{{{Slot}}}}}]}""");
        yield return (HttpMethod.Patch, $"v1/collections/accountsdata/documents/{accountId}", $$$"""{"fields":{"SnapchatName":{{{Slot}}}}}""");
        yield return (HttpMethod.Put, $"v1/collections/accountsdata/documents/{accountId}?merge=true", $$$"""{"fields":{"SnapchatName":{{{Slot}}}}}""");
    }

    [Theory]
    [MemberData(nameof(BadStrings))]
    public async Task Text_no_store_can_hold_is_refused_in_every_string_of_every_body(string what, byte[] bad)
    {
        var a = await NewUserAsync();
        var accountId = await a.AddAccountAsync();
        var before = (await a.MyAccountAsync()).GetRawText();
        var failures = new List<string>();
        foreach (var (method, path, body) in StringSlots(a, accountId))
        {
            var bytes = Encoding.UTF8.GetBytes(body);
            var at = bytes.AsSpan().IndexOf(Encoding.UTF8.GetBytes(Slot));
            Assert.True(at >= 0, body);
            byte[] sent = [.. bytes[..at], .. bad, .. bytes[(at + Slot.Length)..]];
            using var req = new HttpRequestMessage(method, path) { Content = new ByteArrayContent(sent) };
            req.Headers.TryAddWithoutValidation("X-Device-Key", a.DeviceKey);
            req.Headers.Authorization = new System.Net.Http.Headers.AuthenticationHeaderValue("Bearer", a.AccessToken);
            using var resp = await Server.Http.SendAsync(req);
            var text = await resp.Content.ReadAsStringAsync();
            if (resp.StatusCode != HttpStatusCode.BadRequest || !text.Contains("\"code\":\"invalid-request\"", StringComparison.Ordinal))
                failures.Add($"{what}: {method} {path} {body} -> {(int)resp.StatusCode} {text[..Math.Min(text.Length, 160)]}");
        }
        Assert.True(failures.Count == 0, string.Join("\n", failures));
        // Nothing of it was stored: the account document is as it was and no post exists.
        Assert.Equal(before, (await a.MyAccountAsync()).GetRawText());
        Assert.Empty(await a.DocumentsAsync("users", ApiClient.Query([ApiClient.Eq("UserId", a.UserId)])));
    }

    /// <summary>Where a refusal echoes a name the caller sent, cut to 64 characters: here the cut falls inside an emoji.</summary>
    [Theory]
    [InlineData("collection", "v1/collections/{0}/query", "{{\"limit\":5}}")]
    [InlineData("field", "v1/collections/users/documents", "{{\"fields\":{{\"{0}\":1}}}}")]
    [InlineData("filter op", "v1/collections/users/query", "{{\"filters\":[{{\"field\":\"UserId\",\"op\":\"{0}\",\"value\":\"x\"}}]}}")]
    [InlineData("batch op", "v1/batch", "{{\"writes\":[{{\"op\":\"{0}\",\"collection\":\"users\",\"id\":\"x\"}}]}}")]
    public async Task A_long_name_echoed_in_a_refusal_is_cut_between_characters(string what, string path, string body)
    {
        var a = await NewUserAsync();
        var name = new string('a', 63) + "\U0001F600" + new string('b', 10);
        var r = await a.SendAsync(HttpMethod.Post, string.Format(System.Globalization.CultureInfo.InvariantCulture, path, Uri.EscapeDataString(name)),
            string.Format(System.Globalization.CultureInfo.InvariantCulture, body, name));
        Assert.True(r.StatusCode is 400 or 404, $"{what}: {r.Raw}");
        Assert.Contains(new string('a', 63) + "…", r.Detail, StringComparison.Ordinal);
        Assert.DoesNotContain('\uFFFD', r.Detail);
    }

    // A NUL in the path never gets this far: Kestrel refuses it as a bad request target.
    [Theory]
    [InlineData("%01")]
    [InlineData("a%7Fb")]
    [InlineData("%ED%A0%80")]
    [InlineData("%FF")]
    [InlineData("a%20b")]
    public async Task A_document_id_no_store_can_hold_is_simply_not_there(string id)
    {
        var a = await NewUserAsync();
        var delete = await a.SendAsync(HttpMethod.Delete, $"v1/collections/users/documents/{id}");
        Assert.True(delete.Status == HttpStatusCode.NoContent, delete.Raw); // deleting what is not there succeeds
        foreach (var (method, path, body) in new[]
                 {
                     (HttpMethod.Patch, $"v1/collections/accountsdata/documents/{id}", "{\"fields\":{\"TotalPostingsAmount\":{\"$increment\":1}}}"),
                     (HttpMethod.Put, $"v1/collections/accountsdata/documents/{id}?merge=true", "{\"fields\":{\"SnapchatName\":\"abcdef\"}}"),
                 })
        {
            var r = await a.SendAsync(method, path, body);
            Assert.True(r.Status == HttpStatusCode.NotFound, $"{method} {path}: {r.Raw}");
            Assert.Equal("not-found", r.Code);
        }
    }

    [Fact]
    public async Task Broken_http_on_the_socket_gets_a_4xx_and_the_server_keeps_serving()
    {
        string[] raw =
        [
            "GARBAGE\r\n\r\n",
            "POST /v1/accounts/signin HTTP/1.1\r\nHost: x\r\nContent-Length: 99999999\r\nX-Device-Key: " + new string('k', 40) + "\r\n\r\n{}",
            "POST /v1/accounts/signin HTTP/1.1\r\nHost: x\r\nTransfer-Encoding: chunked\r\nX-Device-Key: " + new string('k', 40) + "\r\n\r\nzz\r\n",
            "GET /healthz HTTP/1.1\r\nHost: x\r\n" + string.Concat(Enumerable.Repeat("X-A: " + new string('a', 1000) + "\r\n", 40)) + "\r\n",
        ];
        foreach (var text in raw)
        {
            using var tcp = new TcpClient();
            await tcp.ConnectAsync(IPAddress.Loopback, Server.Address.Port);
            var stream = tcp.GetStream();
            await stream.WriteAsync(Encoding.ASCII.GetBytes(text));
            var buffer = new byte[4096];
            using var cts = new CancellationTokenSource(TimeSpan.FromSeconds(20));
            var n = await stream.ReadAsync(buffer, cts.Token);
            var answer = Encoding.ASCII.GetString(buffer, 0, n);
            Assert.Matches(@"^HTTP/1\.1 4\d\d", answer);
        }
        using var health = await Server.Http.GetAsync("healthz");
        Assert.Equal(HttpStatusCode.OK, health.StatusCode);
    }
}

public sealed class FuzzTestsOnSqlite() : FuzzTests(Provider.Sqlite);
public sealed class FuzzTestsOnPostgres() : FuzzTests(Provider.Postgres);
