using Quorbel.Art;
using Quorbel.Desktop.Audio;
using Quorbel.Engine.Hosting;
using Quorbel.Engine.Ui;

namespace Quorbel.Desktop.Hosting;

/// <summary>What the window hands to the screens it shows: engine, input, sound, pictures, folders and the server.</summary>
public sealed record DesktopServices(EngineHost Host, UiInput Input, DesktopAudio Audio, ArtLibrary Art, DataFolders Folders, ServerConnection Server);
