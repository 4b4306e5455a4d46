using System.Text;
using System.Text.Json.Nodes;
using Pallory.Cloud.Internal;

namespace Pallory.Cloud.Tests;

public class RequestBuildingTests
{
    // A database that is never connected: building requests needs no server.
    internal static CollectionReference Users()
    {
        var logger = Microsoft.Extensions.Logging.Abstractions.NullLogger.Instance;
        var options = new CloudOptions { ServerAddress = new Uri("http://127.0.0.1:1"), DeviceKey = new string('k', 32), DataFolder = Path.GetTempPath() };
        var transport = new CloudTransport(options, logger);
        var auth = new AuthService(transport, new KeptSignIn(Path.GetTempPath(), logger), null, logger);
        return new DocumentDatabase(auth, transport, logger).Collection("users");
    }

    private static void AssertBody(string expected, Query q)
    {
        var actual = JsonNode.Parse(Encoding.UTF8.GetString(q.BuildRequestBody()));
        Assert.True(JsonNode.DeepEquals(JsonNode.Parse(expected), actual), $"expected {expected}\nactual   {actual?.ToJsonString()}");
    }

    [Fact]
    public void Feed_query_has_order_and_limit_and_no_filter()
    {
        AssertBody("""{"filters":[],"orderBy":{"field":"PubliShedTime","direction":"desc"},"limit":100}""",
            Users().OrderByDescending("PubliShedTime").Limit(100));
    }

    [Fact]
    public void Filters_keep_their_order_and_normalize_values()
    {
        AssertBody(
            """{"filters":[{"field":"GenderType","op":"==","value":2},{"field":"PubliShedTime","op":">=","value":5},{"field":"DeviceId","op":"==","value":null}],"orderBy":null,"limit":null}""",
            Users().WhereEqualTo("GenderType", GenderType.Male).WhereGreaterThanOrEqualTo("PubliShedTime", 5).WhereEqualTo("DeviceId", null));
    }

    [Fact]
    public void Builders_leave_the_original_query_unchanged()
    {
        var users = Users();
        var filtered = users.WhereEqualTo("UserId", "a");
        _ = filtered.Limit(3);

        AssertBody("""{"filters":[],"orderBy":null,"limit":null}""", users);
        AssertBody("""{"filters":[{"field":"UserId","op":"==","value":"a"}],"orderBy":null,"limit":null}""", filtered);
    }

    [Fact]
    public void Builder_misuse_is_refused()
    {
        var users = Users();
        Assert.Throws<ArgumentOutOfRangeException>(() => users.Limit(0));
        Assert.Throws<ArgumentException>(() => users.WhereEqualTo("When", DateTime.UtcNow));
        Assert.Throws<ArgumentException>(() => users.WhereEqualTo("N", FieldValue.Increment(1)));
        Assert.Throws<InvalidOperationException>(() => users.OrderByDescending("A").OrderByDescending("B"));
    }

    [Theory]
    [InlineData("../accounts")]
    [InlineData("..")]
    [InlineData("a/b")]
    [InlineData("a b")]
    [InlineData("")]
    public void Ids_and_names_that_would_change_the_request_path_are_refused(string id)
    {
        var users = Users();
        Assert.Throws<ArgumentException>(() => users.Document(id));
        Assert.Throws<ArgumentException>(() => users.Database.Collection(id));
    }
}
