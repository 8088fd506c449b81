/*
 * Builds the standalone server from its arguments and configuration, starts it and runs until
 * shutdown.
 */
using Quorbel.Server.Hosting;

var builder = StandaloneHost.CreateBuilder(args);
var options = StandaloneHost.Options(builder.Configuration);
var app = await ServerComposition.BuildAsync(builder, options);
await app.StartAsync();
// Logged only after StartAsync, because app.Urls shows the port actually bound once the server
// listens.
app.Logger.LogInformation("Quorbel server ready on {Addresses}, data in {DataFolder}; garbage collection: {Collector}",
    string.Join(", ", app.Urls), app.Services.GetRequiredService<ServerPaths>().DataFolder,
    (System.Runtime.GCSettings.IsServerGC ? "server" : "workstation")
        + (System.Runtime.GCSettings.LatencyMode == System.Runtime.GCLatencyMode.Batch ? "" : ", concurrent"));
await app.WaitForShutdownAsync();
