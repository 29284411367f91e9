using System.Runtime.InteropServices;
using Microsoft.Xna.Framework;

namespace Dicewright.Desktop.Hosting;

/// <summary>
/// Whether the game's window is minimised or hidden, asked of SDL (MonoGame tells only about
/// focus). Where the library or its function cannot be found the window counts as shown.
/// </summary>
internal static class WindowProbe
{
    private const uint hidden = 0x8;
    private const uint minimized = 0x40;

    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    private delegate uint GetWindowFlags(IntPtr window);

    private static readonly GetWindowFlags? getFlags = load();

    public static bool isMinimised(GameWindow window)
    {
        var handle = window.Handle;
        return getFlags is { } flags && handle != IntPtr.Zero && (flags(handle) & (hidden | minimized)) != 0;
    }

    private static GetWindowFlags? load()
    {
        // The names MonoGame's own loader uses on Linux, Windows and macOS.
        foreach (var name in new[] { "libSDL2-2.0.so.0", "SDL2.dll", "libSDL2-2.0.0.dylib", "SDL2" })
        {
            if (NativeLibrary.TryLoad(name, typeof(Game).Assembly, null, out var library)
                && NativeLibrary.TryGetExport(library, "SDL_GetWindowFlags", out var function))
                return Marshal.GetDelegateForFunctionPointer<GetWindowFlags>(function);
        }
        return null;
    }
}
