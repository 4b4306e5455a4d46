using System.Text;
using Pallory.Cloud.Internal;

namespace Pallory.Cloud.Tests;

public class FailureMappingTests
{
    [Theory]
    [InlineData(409, """{"type":"t","title":"Taken","status":409,"detail":"in use","code":"email-taken"}""", "email-taken")]
    [InlineData(403, """{"code":"rule-denied","detail":"not yours"}""", "rule-denied")]
    [InlineData(500, """{"code":"invalid-request"}""", "invalid-request")] // a coded answer is a refusal whatever its status
    [InlineData(404, "", "not-found")]
    [InlineData(429, "<html>slow down</html>", "rate-limited")]
    [InlineData(400, "[1,2]", "unexpected-response")]
    public void Answers_with_or_without_a_code_become_refusals(int status, string body, string code)
    {
        var error = Assert.IsType<CloudException>(CloudTransport.Failure(new ApiResult(status, Encoding.UTF8.GetBytes(body))));

        Assert.Equal(code, error.Code);
        Assert.Equal(status, error.Status);
    }

    [Theory]
    [InlineData(500, "")]
    [InlineData(502, "<html>Bad gateway</html>")]
    [InlineData(503, "{}")]
    public void A_server_failing_without_a_code_counts_as_unreachable(int status, string body)
    {
        Assert.IsType<TaskCanceledException>(CloudTransport.Failure(new ApiResult(status, Encoding.UTF8.GetBytes(body))));
    }

    // The message of a refusal reaches the app's log; what a server put in it must not write lines of its own there,
    // nor fill it.
    [Theory]
    [InlineData("detail", "first\n2026-12-26T10:00:00.000Z info [Pallory] forged line\r\u0000\u001b[2J")]
    [InlineData("detail", "LONG")]
    [InlineData("title", "LONG")]
    [InlineData("code", "rule-denied\nforged")]
    public void A_refusal_says_what_the_server_wrote_on_one_short_line(string member, string text)
    {
        text = text.Replace("LONG", new string('w', 1_000_000), StringComparison.Ordinal);
        var body = new System.Text.Json.Nodes.JsonObject { ["status"] = 403, [member] = text };
        if (member != "code") body["code"] = "rule-denied";

        var error = Assert.IsType<CloudException>(CloudTransport.Failure(new ApiResult(403, Encoding.UTF8.GetBytes(body.ToJsonString()))));

        Assert.DoesNotContain(error.Message, char.IsControl);
        Assert.InRange(error.Message.Length, 1, 1000);
        Assert.Equal(403, error.Status);
    }
}
