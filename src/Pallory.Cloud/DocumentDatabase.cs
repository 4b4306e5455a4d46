using System.Globalization;
using Microsoft.Extensions.Logging;
using Pallory.Cloud.Internal;

namespace Pallory.Cloud;

/// <summary>The hosted document database. Every call is made as the signed-in user of the <see cref="AuthService"/>.</summary>
public sealed class DocumentDatabase
{
    private readonly AuthService _auth;
    private readonly CloudTransport _transport;

    internal DocumentDatabase(AuthService auth, CloudTransport transport, ILogger logger)
    {
        _auth = auth;
        _transport = transport;
        Logger = logger;
    }

    public static DocumentDatabase DefaultInstance => CloudApp.Current?.Database
        ?? throw new InvalidOperationException("CloudApp.Initialize must be called before the document database is used.");

    internal ILogger Logger { get; }

    public CollectionReference Collection(string name) =>
        new(this, AddressPolicy.CheckPathSegment(name, "collection name"));

    /// <summary>A new, empty batch of writes that the server applies all together or not at all.</summary>
    public WriteBatch Batch() => new(this);

    /// <summary>The server's clock, so that every device measures time against the same source.</summary>
    public async Task<DateTime> GetServerTimeAsync()
    {
        var result = _auth.CurrentUser is null
            ? await _transport.SendAsync(HttpMethod.Get, "v1/time", null, null).ConfigureAwait(false)
            : await _auth.SendAuthorizedAsync(HttpMethod.Get, "v1/time", null).ConfigureAwait(false);
        if (!result.IsSuccess)
            throw CloudTransport.Failure(result);
        var text = CloudJson.Read(result, CloudJson.Default.TimeAnswer).Utc;
        try
        {
            return DateTime.Parse(text, CultureInfo.InvariantCulture, DateTimeStyles.AdjustToUniversal | DateTimeStyles.AssumeUniversal);
        }
        catch (FormatException ex)
        {
            throw CloudTransport.Malformed(result, ex);
        }
    }

    /// <summary>Sends a document call and returns its successful answer; a refusal throws <see cref="CloudException"/>.</summary>
    internal async Task<ApiResult> SendAsync(HttpMethod method, string path, byte[]? body)
    {
        var result = await _auth.SendAuthorizedAsync(method, path, body).ConfigureAwait(false);
        if (!result.IsSuccess)
            throw CloudTransport.Failure(result);
        return result;
    }
}
