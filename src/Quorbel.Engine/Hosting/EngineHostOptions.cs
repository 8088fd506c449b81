using Microsoft.Extensions.Logging;
using Quorbel.Engine.Time;

namespace Quorbel.Engine.Hosting;

/// <summary>How to set up one client's engine. Everything is optional.</summary>
public sealed class EngineHostOptions
{
    /// <summary>The frame clock; a <see cref="ManualClock"/> when not given (Step advances it).</summary>
    public IClock? Clock { get; init; }

    /// <summary>Seed of the client's random generator; unseeded when null.</summary>
    public int? Seed { get; init; }

    /// <summary>Where log lines go; nowhere when null.</summary>
    public ILoggerFactory? LoggerFactory { get; init; }

    /// <summary>The profile's settings file; settings stay in memory when null.</summary>
    public string? SettingsPath { get; init; }

    /// <summary>Folder with the "GoogleTable" locale files ("ko.json", "en.json", "ja.json"); none loaded when null.</summary>
    public string? LocalizationFolder { get; init; }

    /// <summary>A ready HttpClient to use (the host does not dispose it).</summary>
    public HttpClient? HttpClient { get; init; }

    /// <summary>A handler for the host's own HttpClient, when <see cref="HttpClient"/> is not given.</summary>
    public HttpMessageHandler? HttpHandler { get; init; }

    /// <summary>The clipboard input fields copy to and paste from; an in-memory one when null.</summary>
    public Quorbel.Engine.Ui.IClipboard? Clipboard { get; init; }

    public TimeSpan HttpTimeout { get; init; } = TimeSpan.FromSeconds(30);
}
