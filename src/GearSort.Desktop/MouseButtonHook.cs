using System.Numerics;
using System.Reflection;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Text;
using Raylib_cs;

namespace GearSort.Desktop;

/// <summary>
/// The mouse buttons' presses and releases in the order the window system reports them. raylib keeps only each
/// button's state per frame, so a press and release inside one frame (a tap on a touchpad) never shows through
/// IsMouseButtonPressed. raylib's window library is linked into it without exporting its functions; on Linux its
/// symbol table still names them, so the button callback is found there and chained in front of raylib's own,
/// which keeps working as before. Where the table is missing the hook stays off and the window polls.
/// </summary>
static unsafe class MouseButtonHook
{
    public readonly record struct ButtonEvent(int button, bool down, Vector2 position);

    // The window's callbacks run on the main thread inside raylib's event poll; the poll that follows reads them.
    static readonly List<ButtonEvent> events = new();
    static delegate* unmanaged[Cdecl]<IntPtr, int, int, int, void> previous;

    public static bool Installed { get; private set; }

    /// <summary>Chains the hook on the open window; false (and no change) where the window library cannot be found.</summary>
    public static bool TryInstall()
    {
        if (Installed) return true;
        if (!OperatingSystem.IsLinux()) return false;
        try
        {
            var at = WindowLibrary.Function("glfwSetMouseButtonCallback");
            if (at == IntPtr.Zero) return false;
            var setCallback = (delegate* unmanaged[Cdecl]<IntPtr, IntPtr, IntPtr>)at;
            var window = (IntPtr)Raylib.GetWindowHandle();
            if (window == IntPtr.Zero) return false;
            delegate* unmanaged[Cdecl]<IntPtr, int, int, int, void> ours = &OnButton;
            previous = (delegate* unmanaged[Cdecl]<IntPtr, int, int, int, void>)setCallback(window, (IntPtr)ours);
            // raylib always sets its callback; none back means the address was not the function looked for.
            if (previous == null) { setCallback(window, IntPtr.Zero); return false; }
            Installed = true;
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or DllNotFoundException or BadImageFormatException or EntryPointNotFoundException or ArgumentException)
        {
            return false;
        }
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    static void OnButton(IntPtr window, int button, int action, int mods)
    {
        // GLFW: 1 pressed, 0 released, 2 repeat (never sent for buttons).
        if (action is 0 or 1) events.Add(new ButtonEvent(button, action == 1, Raylib.GetMousePosition()));
        previous(window, button, action, mods);
    }

    /// <summary>The events since the last call, oldest first.</summary>
    public static void Drain(List<ButtonEvent> into)
    {
        into.AddRange(events);
        events.Clear();
    }

}

/// <summary>
/// Functions of the window library linked into raylib, found by name. It exports none of them; on Linux the
/// library's symbol table still names them, and raylib's one exported function fixes where the library was loaded.
/// </summary>
static class WindowLibrary
{
    /// <summary>The function's address, or zero where it cannot be found (another system, a table stripped away).</summary>
    public static IntPtr Function(string name)
    {
        if (!OperatingSystem.IsLinux()) return IntPtr.Zero;
        try
        {
            if (!NativeLibrary.TryLoad("raylib", typeof(Raylib).Assembly, null, out var lib)) return IntPtr.Zero;
            if (!NativeLibrary.TryGetExport(lib, "GetWindowHandle", out var exported)) return IntPtr.Zero;
            var path = MappedPath("libraylib.so");
            if (path == null) return IntPtr.Zero;
            var symbols = ElfSymbols.Read(path, "GetWindowHandle", name);
            if (!symbols.TryGetValue("GetWindowHandle", out var handleAt) || !symbols.TryGetValue(name, out var at)) return IntPtr.Zero;
            return exported - (nint)handleAt + (nint)at;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or DllNotFoundException or BadImageFormatException or EntryPointNotFoundException or ArgumentException)
        {
            return IntPtr.Zero;
        }
    }

    static string MappedPath(string fileName)
    {
        foreach (var line in File.ReadLines("/proc/self/maps"))
        {
            int slash = line.IndexOf('/');
            if (slash < 0) continue;
            var path = line[slash..];
            if (Path.GetFileName(path) == fileName) return path;
        }
        return null;
    }
}

/// <summary>Function addresses from a 64-bit little-endian ELF file's full symbol table (.symtab).</summary>
static class ElfSymbols
{
    public static Dictionary<string, ulong> Read(string path, params string[] names)
    {
        var found = new Dictionary<string, ulong>();
        var bytes = File.ReadAllBytes(path);
        var d = bytes.AsSpan();
        // "\x7fELF", 64-bit, little-endian
        if (d.Length < 64 || d[0] != 0x7f || d[1] != (byte)'E' || d[2] != (byte)'L' || d[3] != (byte)'F' || d[4] != 2 || d[5] != 1) return found;
        ulong shoff = Rd64(d, 0x28);
        int shentsize = Rd16(d, 0x3A), shnum = Rd16(d, 0x3C);
        if (shentsize < 64 || shoff == 0 || shoff + (ulong)(shnum * shentsize) > (ulong)d.Length) return found;
        var wanted = new HashSet<string>(names);
        for (int i = 0; i < shnum; i++)
        {
            int sh = (int)shoff + i * shentsize;
            if (Rd32(d, sh + 4) != 2) continue; // SHT_SYMTAB
            ulong off = Rd64(d, sh + 0x18), size = Rd64(d, sh + 0x20), entsize = Rd64(d, sh + 0x38);
            int link = (int)Rd32(d, sh + 0x28);
            if (entsize < 24 || link >= shnum || off + size > (ulong)d.Length) return found;
            int str = (int)shoff + link * shentsize;
            ulong strOff = Rd64(d, str + 0x18), strSize = Rd64(d, str + 0x20);
            if (strOff + strSize > (ulong)d.Length) return found;
            for (ulong s = off; s + entsize <= off + size; s += entsize)
            {
                var e = (int)s;
                if ((d[e + 4] & 0xf) != 2) continue; // STT_FUNC
                uint nameAt = Rd32(d, e);
                ulong value = Rd64(d, e + 8);
                if (nameAt >= strSize || value == 0) continue;
                var rest = d.Slice((int)(strOff + nameAt), (int)(strSize - nameAt));
                int end = rest.IndexOf((byte)0);
                if (end <= 0) continue;
                var name = Encoding.ASCII.GetString(rest[..end]);
                if (wanted.Contains(name)) found[name] = value;
            }
        }
        return found;
    }

    static ushort Rd16(ReadOnlySpan<byte> d, int at) => BitConverter.ToUInt16(d.Slice(at, 2));
    static uint Rd32(ReadOnlySpan<byte> d, int at) => BitConverter.ToUInt32(d.Slice(at, 4));
    static ulong Rd64(ReadOnlySpan<byte> d, int at) => BitConverter.ToUInt64(d.Slice(at, 8));
}
