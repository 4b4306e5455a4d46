using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Logging.Abstractions;
using Pallory.Cloud.Internal;

namespace Pallory.Cloud;

/// <summary>Start and end of the process-wide client: one transport, one authentication service, one database.</summary>
public static class CloudApp
{
    internal sealed record Instances(CloudTransport Transport, AuthService Auth, DocumentDatabase Database, ModerationService Moderation);

    private static readonly object Gate = new();
    private static volatile Instances? _current;

    internal static Instances? Current => _current;

    /// <summary>
    /// Call on the app's main thread: the context current here is where <see cref="AuthService.StateChanged"/> is delivered.
    /// Reads the kept sign-in and posts the first state notification.
    /// </summary>
    public static void Initialize(CloudOptions options)
    {
        ArgumentNullException.ThrowIfNull(options);
        lock (Gate)
        {
            if (_current is not null)
                throw new InvalidOperationException("CloudApp is already initialized; call Shutdown first.");

            ILogger logger = options.Logger ?? NullLogger.Instance;
            var kept = new KeptSignIn(options.DataFolder, logger);
            var transport = new CloudTransport(options, logger);
            var auth = new AuthService(transport, kept, SynchronizationContext.Current, logger);
            var database = new DocumentDatabase(auth, transport, logger);
            _current = new Instances(transport, auth, database, new ModerationService(database));
            auth.Start();
        }
    }

    /// <summary>Ends the client: calls still under way complete as canceled, and no further notification is delivered.</summary>
    public static void Shutdown()
    {
        Instances? ending;
        lock (Gate)
        {
            ending = _current;
            _current = null;
        }
        if (ending is null)
            return;
        ending.Auth.Close();
        ending.Transport.Dispose();
    }
}
