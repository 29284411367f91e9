using System.Reflection;
using System.Runtime.InteropServices;
using Microsoft.Xna.Framework;

namespace Dicewright.Engine.Input;

/// <summary>
/// Hears the mouse's primary button go down and up as SDL queues it, on SDL's own copy of the
/// library the window runs on, and hands each transition to an <see cref="InputEventQueue"/>.
/// SDL calls the watch while it pumps events, which the window does on the game thread.
/// </summary>
internal sealed class SdlButtonWatch : IDisposable
{
    private const uint initVideo = 0x20;
    private const int mouseButtonDown = 0x401;
    private const int mouseButtonUp = 0x402;
    private const byte buttonLeft = 1;

    // SDL_MouseButtonEvent: type, timestamp, windowID, which (Uint32 each), button, state,
    // clicks, padding (Uint8 each), then x and y (Sint32) in window pixels.
    private const int windowIdOffset = 8;
    private const int buttonOffset = 16;
    private const int xOffset = 20;
    private const int yOffset = 24;

    // Kept in a static so the native side's pointer to it stays valid for the process.
    private static readonly EventFilter filter = onEvent;
    private static readonly IntPtr filterPointer = Marshal.GetFunctionPointerForDelegate(filter);

    private readonly InputEventQueue sink;
    private readonly uint windowId;
    private readonly WatchCall? delEventWatch;
    private GCHandle self;

    private SdlButtonWatch(InputEventQueue sink, uint windowId, WatchCall? delEventWatch)
    {
        this.sink = sink;
        this.windowId = windowId;
        this.delEventWatch = delEventWatch;
        // Weak: SDL's pointer to the watch must not keep it (or its queue) alive by itself.
        self = GCHandle.Alloc(this, GCHandleType.Weak);
    }

    /// <summary>A watch SDL does not call: <see cref="onEvent"/> with <see cref="userdata"/> feeds it by hand.</summary>
    internal static SdlButtonWatch detached(InputEventQueue sink, uint windowId) => new(sink, windowId, null);

    /// <summary>What SDL hands back to <see cref="onEvent"/> for this watch.</summary>
    internal IntPtr userdata => GCHandle.ToIntPtr(self);

    /// <summary>
    /// Starts watching the SDL window <paramref name="windowHandle"/>, or returns null (with the
    /// reason) where SDL is not the window's backend or is not running.
    /// </summary>
    internal static SdlButtonWatch? tryStart(IntPtr windowHandle, InputEventQueue sink, out string? whyNot)
    {
        try
        {
            var library = findLibrary(out var ours);
            if (library == IntPtr.Zero)
            {
                whyNot = "SDL is not loaded";
                return null;
            }
            if (!export(library, "SDL_WasInit", out WasInit? wasInit)
                || !export(library, "SDL_AddEventWatch", out WatchCall? add)
                || !export(library, "SDL_DelEventWatch", out WatchCall? del))
            {
                whyNot = "this SDL has no event watches";
                return null;
            }
            // A copy of SDL nobody initialised is not the one the window pumps.
            if ((wasInit(initVideo) & initVideo) == 0)
            {
                if (ours)
                    NativeLibrary.Free(library);
                whyNot = "SDL video is not running";
                return null;
            }
            uint id = 0;
            if (windowHandle != IntPtr.Zero && export(library, "SDL_GetWindowID", out GetWindowId? getId))
                id = getId(windowHandle);

            var watch = new SdlButtonWatch(sink, id, del);
            add(filterPointer, watch.userdata);
            whyNot = null;
            return watch;
        }
        catch (Exception e)
        {
            // Whatever keeps SDL out of reach (no library, another backend, a failed loader)
            // leaves the window with sampling, never without input.
            whyNot = $"SDL could not be reached: {e.GetType().Name}: {e.Message}";
            return null;
        }
    }

    public void Dispose()
    {
        if (!self.IsAllocated)
            return;
        delEventWatch?.Invoke(filterPointer, userdata);
        self.Free();
    }

    /// <summary>SDL's call for each event it queues; always 1 (a watch's answer is not used).</summary>
    internal static int onEvent(IntPtr userdata, IntPtr sdlEvent)
    {
        // Runs inside SDL's C code: nothing may throw out of here and nothing may allocate.
        try
        {
            var type = Marshal.ReadInt32(sdlEvent);
            if ((type != mouseButtonDown && type != mouseButtonUp) || Marshal.ReadByte(sdlEvent, buttonOffset) != buttonLeft)
                return 1;
            if (GCHandle.FromIntPtr(userdata).Target is not SdlButtonWatch watch)
                return 1;
            if (watch.windowId != 0 && (uint)Marshal.ReadInt32(sdlEvent, windowIdOffset) != watch.windowId)
                return 1;
            var position = new Vector2(Marshal.ReadInt32(sdlEvent, xOffset), Marshal.ReadInt32(sdlEvent, yOffset));
            watch.sink.pointerButton(type == mouseButtonDown, position);
        }
        catch (Exception)
        {
            // A lost event only means this frame falls back to sampling.
        }
        return 1;
    }

    /// <summary>The SDL library MonoGame loaded: its own handle where it can be read, else the bundled file.</summary>
    private static IntPtr findLibrary(out bool ours)
    {
        ours = false;
        var monoGame = typeof(Game).Assembly;
        var field = monoGame.GetType("Sdl")?.GetField("NativeLibrary", BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Static);
        if (field?.GetValue(null) is IntPtr handle && handle != IntPtr.Zero)
            return handle;

        var name = OperatingSystem.IsWindows() ? "SDL2.dll"
            : OperatingSystem.IsMacOS() ? "libSDL2-2.0.0.dylib"
            : "libSDL2-2.0.so.0";
        var baseDir = AppContext.BaseDirectory;
        string[] candidates =
        [
            Path.Combine(baseDir, name),
            Path.Combine(baseDir, "runtimes", platformFolder(), "native", name),
        ];
        foreach (var path in candidates)
        {
            if (File.Exists(path) && NativeLibrary.TryLoad(path, out handle))
            {
                ours = true;
                return handle;
            }
        }
        ours = NativeLibrary.TryLoad(name, monoGame, DllImportSearchPath.SafeDirectories, out handle);
        return ours ? handle : IntPtr.Zero;
    }

    private static string platformFolder()
    {
        var arch = RuntimeInformation.ProcessArchitecture.ToString().ToLowerInvariant();
        if (OperatingSystem.IsWindows())
            return "win-" + arch;
        return OperatingSystem.IsMacOS() ? "osx" : "linux-" + arch;
    }

    private static bool export<T>(IntPtr library, string name, [System.Diagnostics.CodeAnalysis.NotNullWhen(true)] out T? call)
        where T : Delegate
    {
        call = NativeLibrary.TryGetExport(library, name, out var address) ? Marshal.GetDelegateForFunctionPointer<T>(address) : null;
        return call != null;
    }

    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    private delegate int EventFilter(IntPtr userdata, IntPtr sdlEvent);

    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    private delegate void WatchCall(IntPtr filter, IntPtr userdata);

    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    private delegate uint WasInit(uint flags);

    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    private delegate uint GetWindowId(IntPtr window);
}
