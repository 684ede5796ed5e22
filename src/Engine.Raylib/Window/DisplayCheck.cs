using System.Runtime.InteropServices;

namespace Engine.Raylib;

/// <summary>
/// Tells whether an X display can be opened before the window is created: raylib's window creation kills the
/// process with a segmentation fault when there is no display, which no handler can catch.
/// </summary>
public static partial class DisplayCheck
{
    public const string Fix =
        "Run it on a desktop with a display, start it on a virtual X screen with `bash scripts/run.sh --xvfb ...`, " +
        "or run it without a window with --headless.";

    /// <summary>Null when the display named by DISPLAY (or WAYLAND_DISPLAY) opens; else why it does not.</summary>
    public static string? Problem()
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD())
            return null;
        var display = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrEmpty(display))
            return "No display: the DISPLAY environment variable is not set.";
        try
        {
            return CanOpen(display) ? null : $"The display \"{display}\" cannot be opened.";
        }
        catch (DllNotFoundException)
        {
            return "The X11 client library (libX11.so.6) is missing: run scripts/setup.sh to install it.";
        }
    }

    /// <summary>Opens and closes the named X display; throws DllNotFoundException without libX11.</summary>
    public static bool CanOpen(string display)
    {
        var handle = XOpenDisplay(display);
        if (handle == IntPtr.Zero) return false;
        XCloseDisplay(handle);
        return true;
    }

    [LibraryImport("libX11.so.6", StringMarshalling = StringMarshalling.Utf8)]
    private static partial IntPtr XOpenDisplay(string? name);

    [LibraryImport("libX11.so.6")]
    private static partial int XCloseDisplay(IntPtr display);
}
