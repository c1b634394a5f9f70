using System.Runtime.InteropServices;

namespace Engine.Desktop;

/// <summary>
/// Checks that an X display can be opened before the window library tries: the library does not
/// recover from a display it cannot open, so without this check the process would go down. On the
/// same connection it can also ask which OpenGL renderer the display gives (a throw-away context on
/// a 1×1 off-screen surface), so that what depends on the renderer is known before the window opens.
/// </summary>
internal static unsafe class DisplayProbe
{
    /// <summary>What the check found: null <paramref name="Problem"/> when a window can be tried.</summary>
    public readonly record struct Result(string? Problem, GlRenderer? Renderer);

    /// <summary>Opens the display once; with <paramref name="askRenderer"/> also reads the OpenGL renderer's strings.</summary>
    public static Result Check(bool askRenderer)
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()) return new(null, null);
        var display = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrEmpty(display))
            return new("No display to open a window on: DISPLAY is not set (start Xvfb and export DISPLAY, or run ./run-tests.sh).", null);
        if (!NativeLibrary.TryLoad("libX11.so.6", out var x11))
            return new("No display to open a window on: the X11 client library (libX11.so.6) is not installed.", null);
        bool keepLoaded = false;
        try
        {
            var open = (delegate* unmanaged<IntPtr, IntPtr>)NativeLibrary.GetExport(x11, "XOpenDisplay");
            var close = (delegate* unmanaged<IntPtr, int>)NativeLibrary.GetExport(x11, "XCloseDisplay");
            var handle = open(IntPtr.Zero);
            if (handle == IntPtr.Zero) return new($"The X display '{display}' cannot be opened (is Xvfb running there?).", null);
            GlRenderer? renderer = null;
            if (askRenderer)
            {
                // The GL library keeps state about the connection after a context was made on it:
                // neither library is unloaded then (the window library loads both anyway).
                keepLoaded = true;
                renderer = AskRenderer(x11, handle);
            }
            close(handle);
            return new(null, renderer);
        }
        finally
        {
            if (!keepLoaded) NativeLibrary.Free(x11);
        }
    }

    private const int GlxDrawableType = 0x8010, GlxRenderType = 0x8011, GlxRgbaBit = 0x1, GlxPbufferBit = 0x4;
    private const int GlxRgbaType = 0x8014, GlxPbufferHeight = 0x8040, GlxPbufferWidth = 0x8041;
    private const uint GlVendor = 0x1F00, GlRendererName = 0x1F01, GlVersion = 0x1F02;
    private static int s_xErrors;

    [UnmanagedCallersOnly]
    private static int OnXError(IntPtr display, IntPtr error)
    {
        Interlocked.Increment(ref s_xErrors);
        return 0;
    }

    /// <summary>The renderer of a throw-away context on the open display, or null when none could be made.</summary>
    private static GlRenderer? AskRenderer(IntPtr x11, IntPtr display)
    {
        if (!NativeLibrary.TryLoad("libGL.so.1", out var gl)) return null;
        if (!NativeLibrary.TryGetExport(gl, "glXChooseFBConfig", out var chooseConfig)
            || !NativeLibrary.TryGetExport(gl, "glXCreateNewContext", out var createContext)
            || !NativeLibrary.TryGetExport(gl, "glXCreatePbuffer", out var createPbuffer)
            || !NativeLibrary.TryGetExport(gl, "glXMakeContextCurrent", out var makeCurrent)
            || !NativeLibrary.TryGetExport(gl, "glXDestroyPbuffer", out var destroyPbuffer)
            || !NativeLibrary.TryGetExport(gl, "glXDestroyContext", out var destroyContext)
            || !NativeLibrary.TryGetExport(gl, "glGetString", out var getString))
            return null;
        var defaultScreen = (delegate* unmanaged<IntPtr, int>)NativeLibrary.GetExport(x11, "XDefaultScreen");
        var setErrorHandler = (delegate* unmanaged<IntPtr, IntPtr>)NativeLibrary.GetExport(x11, "XSetErrorHandler");
        var sync = (delegate* unmanaged<IntPtr, int, int>)NativeLibrary.GetExport(x11, "XSync");
        var free = (delegate* unmanaged<IntPtr, int>)NativeLibrary.GetExport(x11, "XFree");

        // An X error here must not end the process (the library's default handler exits): it is
        // counted and the renderer left unknown.
        s_xErrors = 0;
        var previous = setErrorHandler((IntPtr)(delegate* unmanaged<IntPtr, IntPtr, int>)&OnXError);
        IntPtr configs = IntPtr.Zero, context = IntPtr.Zero;
        nuint pbuffer = 0;
        try
        {
            int* configAttributes = stackalloc int[] { GlxDrawableType, GlxPbufferBit, GlxRenderType, GlxRgbaBit, 0 };
            int count = 0;
            configs = ((delegate* unmanaged<IntPtr, int, int*, int*, IntPtr>)chooseConfig)(display, defaultScreen(display), configAttributes, &count);
            if (configs == IntPtr.Zero || count < 1) return null;
            var config = *(IntPtr*)configs;
            context = ((delegate* unmanaged<IntPtr, IntPtr, int, IntPtr, int, IntPtr>)createContext)(display, config, GlxRgbaType, IntPtr.Zero, 1);
            int* surfaceAttributes = stackalloc int[] { GlxPbufferWidth, 1, GlxPbufferHeight, 1, 0 };
            if (context != IntPtr.Zero)
                pbuffer = ((delegate* unmanaged<IntPtr, IntPtr, int*, nuint>)createPbuffer)(display, config, surfaceAttributes);
            sync(display, 0);
            if (context == IntPtr.Zero || pbuffer == 0 || s_xErrors != 0) return null;
            var current = (delegate* unmanaged<IntPtr, nuint, nuint, IntPtr, int>)makeCurrent;
            if (current(display, pbuffer, pbuffer, context) == 0) return null;
            var text = (delegate* unmanaged<uint, byte*>)getString;
            var found = new GlRenderer(Read(text(GlVendor)), Read(text(GlRendererName)), Read(text(GlVersion)));
            current(display, 0, 0, IntPtr.Zero);
            return found.Renderer.Length == 0 ? null : found;
        }
        finally
        {
            if (pbuffer != 0) ((delegate* unmanaged<IntPtr, nuint, void>)destroyPbuffer)(display, pbuffer);
            if (context != IntPtr.Zero) ((delegate* unmanaged<IntPtr, IntPtr, void>)destroyContext)(display, context);
            if (configs != IntPtr.Zero) free(configs);
            sync(display, 0);
            setErrorHandler(previous);
        }
    }

    private static string Read(byte* text) => text is null ? "" : Marshal.PtrToStringUTF8((IntPtr)text) ?? "";
}

/// <summary>The OpenGL strings of a renderer: who made it, its name and the version it offers.</summary>
public sealed record GlRenderer(string Vendor, string Renderer, string Version)
{
    // Names of renderers that draw on the processor: Mesa's three, and the stand-ins of other systems.
    private static readonly string[] s_software =
        ["llvmpipe", "softpipe", "swrast", "software rasterizer", "swiftshader", "gdi generic", "apple software renderer"];

    /// <summary>The renderer draws on the processor, not on a graphics card.</summary>
    public bool IsSoftware => IsSoftwareName(Renderer);

    /// <summary>Whether a renderer of this name draws on the processor.</summary>
    public static bool IsSoftwareName(string renderer)
    {
        foreach (var name in s_software)
            if (renderer.Contains(name, StringComparison.OrdinalIgnoreCase)) return true;
        return false;
    }

    public override string ToString() => $"{Vendor}, {Renderer}, OpenGL {Version}";
}
