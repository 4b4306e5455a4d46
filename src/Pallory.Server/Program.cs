using Pallory.Server.Hosting;
using Pallory.Server.Moderation;

if (args.Length > 0 && args[0] == ModerateCommand.Name)
    return await ModerateCommand.RunAsync(args[1..], Console.Out, Console.Error);

if (ServerSettings.UnreadArgument(args) is { } unread)
{
    Console.Error.WriteLine($"Unexpected argument '{unread}': options are --name value or --name=value.");
    return 2;
}

var app = ServerApp.Build(args);
await app.RunAsync();
return 0;
