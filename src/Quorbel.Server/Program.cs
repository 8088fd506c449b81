using Quorbel.Server.Hosting;

var builder = WebApplication.CreateBuilder(args);
var app = await ServerComposition.BuildAsync(builder, ServerOptions.FromConfiguration(builder.Configuration));
await app.RunAsync();
