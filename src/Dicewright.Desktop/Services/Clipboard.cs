using System.Reflection;
using System.Runtime.InteropServices;

namespace Dicewright.Desktop.Services;

/// <summary>
/// The desktop clipboard through the SDL library the game window already runs on, so copying needs
/// no helper program. The window's process owns what it copied: on X11 it stays pasteable while the
/// game runs.
/// </summary>
public static class Clipboard
{
    private static readonly string[] libraryNames = ["SDL2", "libSDL2-2.0.so.0", "libSDL2-2.0.0.dylib", "SDL2.dll"];

    static Clipboard() => NativeLibrary.SetDllImportResolver(typeof(Clipboard).Assembly, resolve);

    private static IntPtr resolve(string name, Assembly assembly, DllImportSearchPath? path)
    {
        if (name != "SDL2")
            return IntPtr.Zero;
        foreach (var candidate in libraryNames)
        {
            if (NativeLibrary.TryLoad(candidate, assembly, path, out var handle))
                return handle;
        }
        return IntPtr.Zero;
    }

    // A zero-terminated UTF-8 text; byte arrays go to native code pinned, without copying.
    [DllImport("SDL2", CallingConvention = CallingConvention.Cdecl)]
    private static extern int SDL_SetClipboardText(byte[] utf8);

    [DllImport("SDL2", CallingConvention = CallingConvention.Cdecl)]
    private static extern IntPtr SDL_GetClipboardText();

    [DllImport("SDL2", CallingConvention = CallingConvention.Cdecl)]
    private static extern void SDL_free(IntPtr memory);

    /// <summary>Puts <paramref name="text"/> on the clipboard; false when there is no window system to hold it.</summary>
    public static bool setText(string text)
    {
        try
        {
            return SDL_SetClipboardText(System.Text.Encoding.UTF8.GetBytes(text + "\0")) == 0;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return false;
        }
    }

    /// <summary>What the clipboard holds, "" when nothing or no window system.</summary>
    public static string getText()
    {
        try
        {
            var p = SDL_GetClipboardText();
            if (p == IntPtr.Zero)
                return "";
            var text = Marshal.PtrToStringUTF8(p) ?? "";
            SDL_free(p);
            return text;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return "";
        }
    }
}
