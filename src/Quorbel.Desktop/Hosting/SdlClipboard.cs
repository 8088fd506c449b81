/*
 * Moves text between .NET strings and the system clipboard through three SDL functions, converting
 * to and from UTF-8 and releasing the native buffer after each call.
 */
using System.Runtime.InteropServices;
using System.Text;
using Quorbel.Engine.Ui;

namespace Quorbel.Desktop.Hosting;

/// <summary>The system clipboard as SDL offers it (UTF-8 text), for copy, cut and paste in input fields.</summary>
public sealed class SdlClipboard : IClipboard
{
    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    private delegate IntPtr GetText();

    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    private delegate int SetTextCall(IntPtr utf8);

    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    private delegate void Free(IntPtr memory);

    private readonly GetText get;
    private readonly SetTextCall set;
    private readonly Free free;

    /// <summary>
    /// Each address must be non-zero, or making its delegate throws; SdlPlatform finds all three
    /// exports first.
    /// </summary>
    internal SdlClipboard(IntPtr get, IntPtr set, IntPtr free)
    {
        this.get = Marshal.GetDelegateForFunctionPointer<GetText>(get);
        this.set = Marshal.GetDelegateForFunctionPointer<SetTextCall>(set);
        this.free = Marshal.GetDelegateForFunctionPointer<Free>(free);
    }

    string IClipboard.GetText()
    {
        var p = get();
        if (p == IntPtr.Zero) return "";
        // SDL allocated this buffer, so SDL's own free must release it, once the text is copied
        // out.
        try { return Marshal.PtrToStringUTF8(p) ?? ""; }
        finally { free(p); }
    }

    public void SetText(string text)
    {
        // SDL reads up to the zero byte: "hi" goes as three bytes, null as the terminator alone.
        var bytes = Encoding.UTF8.GetBytes((text ?? "") + "\0");
        var p = Marshal.AllocHGlobal(bytes.Length);
        try
        {
            Marshal.Copy(bytes, 0, p, bytes.Length);
            set(p);
        }
        finally
        {
            Marshal.FreeHGlobal(p);
        }
    }
}
