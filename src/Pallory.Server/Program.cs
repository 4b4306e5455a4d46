using Pallory.Server.Hosting;
using Pallory.Server.Moderation;

if (args.Length > 0 && args[0] == ModerateCommand.Name)
    return await ModerateCommand.RunAsync(args[1..], Console.Out, Console.Error);

if (ServerSettings.UnreadArgument(args) is { } unread)
{
    Console.Error.WriteLine($"Unexpected argument '{unread}': options are --name value or --name=value.");
    return 2;
}

Microsoft.AspNetCore.Builder.WebApplication app;
try
{
    app = ServerApp.Build(args);
}
catch (SettingsException e)
{
    // A mistyped setting is the operator's to mend: the reason, not a stack trace.
    Console.Error.WriteLine("Settings: " + e.Message);
    return 2;
}
await app.RunAsync();
return 0;
