using Pallory.Server.Hosting;

var app = ServerApp.Build(args);
await app.RunAsync();
