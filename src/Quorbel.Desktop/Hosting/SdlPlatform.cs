using System.Runtime.InteropServices;
using System.Text;

namespace Quorbel.Desktop.Hosting;

/// <summary>
/// The few SDL calls the window needs beyond MonoGame: keeping the screen awake and hearing the
/// input method's composition (SDL_TEXTEDITING), which MonoGame does not pass on. When SDL cannot
/// be reached the window still works; only composition previews are missing.
/// </summary>
public sealed class SdlPlatform : IDisposable
{
    private const uint SdlTextEditing = 0x302;
    private const int TextOffset = 12;
    private const int TextBytes = 32;

    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    private delegate int EventFilter(IntPtr userData, IntPtr sdlEvent);

    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    private delegate void AddEventWatch(EventFilter filter, IntPtr userData);

    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    private delegate void VoidCall();

    private readonly IntPtr library;
    private readonly EventFilter? filter;
    private readonly IntPtr delWatch;
    public SdlPlatform()
    {
        foreach (var name in new[] { "libSDL2-2.0.so.0", "SDL2", "libSDL2-2.0.0.dylib", "SDL2.dll" })
            if (NativeLibrary.TryLoad(name, typeof(Microsoft.Xna.Framework.Game).Assembly, null, out library)) break;
        if (library == IntPtr.Zero) return;
        if (NativeLibrary.TryGetExport(library, "SDL_GetClipboardText", out var get)
            && NativeLibrary.TryGetExport(library, "SDL_SetClipboardText", out var set)
            && NativeLibrary.TryGetExport(library, "SDL_free", out var free))
            Clipboard = new SdlClipboard(get, set, free);
        if (NativeLibrary.TryGetExport(library, "SDL_AddEventWatch", out var add)
            && NativeLibrary.TryGetExport(library, "SDL_DelEventWatch", out delWatch))
        {
            filter = OnEvent;
            Marshal.GetDelegateForFunctionPointer<AddEventWatch>(add)(filter, IntPtr.Zero);
            CompositionAvailable = true;
        }
    }

    public bool ScreenSaverDisabled { get; private set; }

    /// <summary>Keeps the display from dimming or sleeping while the window runs.</summary>
    public void KeepScreenAwake()
    {
        if (ScreenSaverDisabled || library == IntPtr.Zero || !NativeLibrary.TryGetExport(library, "SDL_DisableScreenSaver", out var disable)) return;
        Marshal.GetDelegateForFunctionPointer<VoidCall>(disable)();
        ScreenSaverDisabled = true;
    }

    /// <summary>The system clipboard through SDL, or null when SDL cannot be reached.</summary>
    public Engine.Ui.IClipboard? Clipboard { get; }

    public bool CompositionAvailable { get; }

    /// <summary>Receives the input method's text in composition (on the main thread, while events are pumped).</summary>
    public Action<string>? Composition { get; set; }

    private int OnEvent(IntPtr userData, IntPtr sdlEvent)
    {
        try
        {
            if ((uint)Marshal.ReadInt32(sdlEvent) != SdlTextEditing) return 1;
            var bytes = new byte[TextBytes];
            Marshal.Copy(sdlEvent + TextOffset, bytes, 0, TextBytes);
            var end = Array.IndexOf(bytes, (byte)0);
            Composition?.Invoke(Encoding.UTF8.GetString(bytes, 0, end < 0 ? TextBytes : end));
        }
        catch (Exception)
        {
            // An event callback must never throw into native code.
        }
        return 1;
    }

    public void Dispose()
    {
        if (filter is not null && delWatch != IntPtr.Zero)
            Marshal.GetDelegateForFunctionPointer<AddEventWatch>(delWatch)(filter, IntPtr.Zero);
    }
}
