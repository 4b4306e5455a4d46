namespace Pallory.App.Cloud;

/// <summary>
/// The client's way to the embedded server while it is still starting: the window opens and the client is made at
/// once, and each request waits here until the server listens, then goes to its address (known only then, as the
/// server takes a free port). The client is given <see cref="StandIn"/> as its server address. A server that failed
/// to start fails every request as a connection failure.
/// </summary>
internal sealed class ServerStartGate(Task<Uri> server) : DelegatingHandler
{
    /// <summary>The address the client is made with; every request is sent on to the real one.</summary>
    public static readonly Uri StandIn = new("http://127.0.0.1/");

    protected override async Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancellationToken)
    {
        Uri address;
        try
        {
            address = await server.WaitAsync(cancellationToken).ConfigureAwait(false);
        }
        catch (ServerStartException e)
        {
            throw new HttpRequestException(e.Message, e);
        }
        var path = request.RequestUri ?? throw new InvalidOperationException("A request without an address.");
        request.RequestUri = new Uri(address, path.PathAndQuery);
        return await base.SendAsync(request, cancellationToken).ConfigureAwait(false);
    }
}
