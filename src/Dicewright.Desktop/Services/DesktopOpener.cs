using System.Diagnostics;
using System.Runtime.InteropServices;
using Dicewright.Core.Platform;

namespace Dicewright.Desktop.Services;

/// <summary>
/// Opens an address (a web page, "mailto:", a folder) with the desktop's own opener: the address
/// is the opener's one argument, never a shell command line.
/// </summary>
public static class DesktopOpener
{
    /// <summary>What opens an address; true when an opener took it. Tests put their own here.</summary>
    public static Func<string, bool> open { get; set; } = openWithDesktop;

    public static bool openWithDesktop(string address)
    {
        try
        {
            ProcessStartInfo start;
            if (OperatingSystem.IsWindows())
                start = new ProcessStartInfo(address) { UseShellExecute = true };
            else
            {
                start = new ProcessStartInfo(OperatingSystem.IsMacOS() ? "open" : "xdg-open") { UseShellExecute = false };
                start.ArgumentList.Add(address);
            }
            using var p = Process.Start(start);
            return p != null;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException or PlatformNotSupportedException)
        {
            GameLog.Current.LogWarning("no opener for " + address + ": " + e.Message);
            return false;
        }
    }
}

/// <summary>The desktop clipboard through the windowing library the game already runs on.</summary>
public static class DesktopClipboard
{
    private delegate int SetText([MarshalAs(UnmanagedType.LPUTF8Str)] string text);

    private static SetText? setText;
    private static bool looked;

    /// <summary>True when the text is on the clipboard. Tests put their own here.</summary>
    public static Func<string, bool> copy { get; set; } = copyWithSdl;

    private static bool copyWithSdl(string text)
    {
        if (!looked)
        {
            looked = true;
            foreach (var name in new[] { "libSDL2-2.0.so.0", "SDL2.dll", "libSDL2-2.0.0.dylib", "SDL2" })
            {
                if (NativeLibrary.TryLoad(name, typeof(DesktopClipboard).Assembly, null, out var lib) && NativeLibrary.TryGetExport(lib, "SDL_SetClipboardText", out var fn))
                {
                    setText = Marshal.GetDelegateForFunctionPointer<SetText>(fn);
                    break;
                }
            }
        }
        return setText != null && setText(text) == 0;
    }
}
