/*
 * Feeds hand-written JSON bodies to SessionAnswer.Parse and QuerySnapshot.Parse, with no server
 * involved. Ok wraps a body as a status 200 result, so a failure can only come from the reading of
 * the content. Accepted answers must yield the user and the token lifetime, and rejected ones a
 * CloudException with the code unexpected-response.
 */
using System.Text;
using Pallory.Cloud.Internal;

namespace Pallory.Cloud.Tests;

/// <summary>Success answers are read strictly: what does not match the wire format is an unexpected response, not half a session.</summary>
public class AnswerReadingTests
{
    private const string User = """{"userId":"u1","email":"a@example.com","displayName":""}""";

    private static ApiResult Ok(string body) => new(200, Encoding.UTF8.GetBytes(body));

    /// <summary>
    /// The second case leaves out expiresIn and displayName: the lifetime then falls back to 60
    /// seconds, and the missing name is accepted.
    /// </summary>
    [Theory]
    [InlineData("""{"user":USER,"accessToken":"a","refreshToken":"r","expiresIn":900}""", 900)]
    [InlineData("""{"user":{"userId":"u1","email":"a@example.com"},"accessToken":"a","refreshToken":"r"}""", 60)]
    public void A_session_answer_is_read_with_its_lifetime(string body, long lifetime)
    {
        // The replacement is case-sensitive, so it fills in the USER placeholder and leaves the
        // "user" key alone.
        var answer = SessionAnswer.Parse(Ok(body.Replace("USER", User, StringComparison.Ordinal)));
        Assert.Equal("u1", answer.User.UserId);
        Assert.Equal(lifetime, answer.ExpiresInSeconds);
    }

    /// <summary>
    /// Each body breaks one rule: an unknown key, a repeated key, a null, missing or empty token, a
    /// user without an email, a number sent as a string, a root that is no object, and text after
    /// the end.
    /// </summary>
    [Theory]
    [InlineData("""{"user":USER,"accessToken":"a","refreshToken":"r","expiresIn":900,"admin":true}""")]
    [InlineData("""{"user":USER,"accessToken":"a","accessToken":"b","refreshToken":"r"}""")]
    [InlineData("""{"user":USER,"accessToken":null,"refreshToken":"r"}""")]
    [InlineData("""{"user":USER,"refreshToken":"r"}""")]
    [InlineData("""{"user":USER,"accessToken":"","refreshToken":"r"}""")]
    [InlineData("""{"user":{"userId":"u1"},"accessToken":"a","refreshToken":"r"}""")]
    [InlineData("""{"user":USER,"accessToken":"a","refreshToken":"r","expiresIn":"900"}""")]
    [InlineData("""[]""")]
    [InlineData("""{"user":USER,"accessToken":"a","refreshToken":"r"} trailing""")]
    public void A_session_answer_that_does_not_match_is_unexpected(string body)
    {
        var error = Assert.Throws<CloudException>(() => SessionAnswer.Parse(Ok(body.Replace("USER", User, StringComparison.Ordinal))));
        Assert.Equal("unexpected-response", error.Code);
    }

    /// <summary>
    /// The faults are a repeated field name, an unknown key beside documents, a document without an
    /// id, and a fractional number.
    /// </summary>
    [Theory]
    [InlineData("""{"documents":[{"id":"d1","fields":{"A":1,"A":2}}]}""")]
    [InlineData("""{"documents":[{"id":"d1","fields":{"A":1}}],"next":null}""")]
    [InlineData("""{"documents":[{"fields":{}}]}""")]
    [InlineData("""{"documents":[{"id":"d1","fields":{"A":1.5}}]}""")]
    public void A_query_answer_that_does_not_match_is_unexpected(string body)
    {
        var error = Assert.Throws<CloudException>(() => QuerySnapshot.Parse(RequestBuildingTests.Users(), Ok(body)));
        Assert.Equal("unexpected-response", error.Code);
    }
}
