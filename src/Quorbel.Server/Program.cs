using Quorbel.Server.Hosting;

var builder = WebApplication.CreateBuilder(args);
// Added again with the short switches, so "--data FOLDER" names the data folder instead of being ignored.
builder.Configuration.AddCommandLine(args, ServerOptions.CommandLineSwitches.ToDictionary());
var app = await ServerComposition.BuildAsync(builder, ServerOptions.FromConfiguration(builder.Configuration));
await app.RunAsync();
