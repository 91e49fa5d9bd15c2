using System.Runtime.InteropServices;

namespace GearSort.Desktop;

/// <summary>
/// Loads the system's OpenGL libraries on a thread of their own while the command line and the content are read,
/// so that opening the window finds them in memory. Mesa's driver (one file under many names, the software
/// renderer among them) is the largest part of a window's start. Nothing here decides which driver draws: that
/// stays the system's choice, made when the window opens.
/// </summary>
public static class GraphicsPreload
{
    static readonly string[] DriverFolders = { "/usr/lib/x86_64-linux-gnu/dri", "/usr/lib64/dri", "/usr/lib/dri", "/usr/lib/aarch64-linux-gnu/dri" };

    public static void Start()
    {
        if (!OperatingSystem.IsLinux()) return;
        var thread = new Thread(Load) { IsBackground = true, Name = "graphics preload" };
        thread.Start();
    }

    static void Load()
    {
        // What is loaded stays loaded: the window would load the same libraries a moment later.
        NativeLibrary.TryLoad("libGL.so.1", out _);
        NativeLibrary.TryLoad("libGLX_mesa.so.0", out _);
        var custom = Environment.GetEnvironmentVariable("LIBGL_DRIVERS_PATH");
        foreach (var dir in string.IsNullOrEmpty(custom) ? DriverFolders : custom.Split(':').Concat(DriverFolders))
        {
            var driver = Path.Combine(dir, "swrast_dri.so");
            if (File.Exists(driver) && NativeLibrary.TryLoad(driver, out _)) return;
        }
    }
}
