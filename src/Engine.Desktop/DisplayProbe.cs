using System.Runtime.InteropServices;

namespace Engine.Desktop;

/// <summary>
/// Checks that an X display can be opened before the window library tries: the library does not
/// recover from a display it cannot open, so without this check the process would go down.
/// </summary>
internal static class DisplayProbe
{
    private delegate IntPtr OpenDisplay(IntPtr name);
    private delegate int CloseDisplay(IntPtr display);

    /// <summary>Null when a window can be tried, else the reason why not.</summary>
    public static string? WhyNot()
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()) return null;
        var display = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrEmpty(display))
            return "No display to open a window on: DISPLAY is not set (start Xvfb and export DISPLAY, or run ./run-tests.sh).";
        if (!NativeLibrary.TryLoad("libX11.so.6", out var lib))
            return "No display to open a window on: the X11 client library (libX11.so.6) is not installed.";
        try
        {
            var open = Marshal.GetDelegateForFunctionPointer<OpenDisplay>(NativeLibrary.GetExport(lib, "XOpenDisplay"));
            var close = Marshal.GetDelegateForFunctionPointer<CloseDisplay>(NativeLibrary.GetExport(lib, "XCloseDisplay"));
            var handle = open(IntPtr.Zero);
            if (handle == IntPtr.Zero) return $"The X display '{display}' cannot be opened (is Xvfb running there?).";
            close(handle);
            return null;
        }
        finally { NativeLibrary.Free(lib); }
    }
}
