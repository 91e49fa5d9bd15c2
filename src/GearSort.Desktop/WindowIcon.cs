using System.Numerics;

using Raylib_cs;

namespace GearSort.Desktop;

/// <summary>
/// The program's icon, cut by the game's own renderer from a frame of the game: the plate on offer, close up.
/// Saved as a PNG (the window's icon, and Linux's) and an ICO of four sizes for Windows.
/// </summary>
public static class WindowIcon
{
    public const string PngName = "gearsort.png";
    public const string IcoName = "gearsort.ico";
    static readonly int[] IcoSizes = { 256, 48, 32, 16 };

    /// <summary>Cuts a square of <paramref name="side"/> pixels around <paramref name="centre"/> out of the frame and writes both files.</summary>
    public static void Write(Image frame, Vector2 centre, float side, string dir)
    {
        var img = Raylib.ImageCopy(frame);
        float x = Math.Clamp(centre.X - side / 2, 0, Math.Max(0, frame.Width - side));
        float y = Math.Clamp(centre.Y - side / 2, 0, Math.Max(0, frame.Height - side));
        Raylib.ImageCrop(ref img, new Rectangle(x, y, Math.Min(side, frame.Width), Math.Min(side, frame.Height)));
        var pngs = new List<byte[]>();
        try
        {
            foreach (int size in IcoSizes)
            {
                var s = Raylib.ImageCopy(img);
                Raylib.ImageResize(ref s, size, size);
                pngs.Add(Png(s));
                Raylib.UnloadImage(s);
            }
        }
        finally { Raylib.UnloadImage(img); }
        // Whole files or none, and only over regular files: a device or a link with an icon's name stays as it is.
        GearSort.Platform.FileReplace.Write(Path.Combine(dir, PngName), pngs[0]);
        GearSort.Platform.FileReplace.Write(Path.Combine(dir, IcoName), Ico(IcoSizes, pngs));
    }

    static unsafe byte[] Png(Image image)
    {
        int size = 0;
        byte* png;
        fixed (byte* type = ".png\0"u8) png = Raylib.ExportImageToMemory(image, (sbyte*)type, &size);
        if (png == null || size <= 0) throw new IOException("the picture could not be encoded");
        try { return new ReadOnlySpan<byte>(png, size).ToArray(); }
        finally { Raylib.MemFree(png); }
    }

    /// <summary>An ICO file whose images are PNGs, as every Windows since Vista reads them.</summary>
    public static byte[] Ico(IReadOnlyList<int> sizes, IReadOnlyList<byte[]> pngs)
    {
        using var ms = new MemoryStream();
        using var w = new BinaryWriter(ms);
        w.Write((ushort)0); w.Write((ushort)1); w.Write((ushort)pngs.Count);
        int offset = 6 + 16 * pngs.Count;
        for (int i = 0; i < pngs.Count; i++)
        {
            w.Write((byte)(sizes[i] >= 256 ? 0 : sizes[i]));
            w.Write((byte)(sizes[i] >= 256 ? 0 : sizes[i]));
            w.Write((byte)0); w.Write((byte)0);
            w.Write((ushort)1); w.Write((ushort)32);
            w.Write(pngs[i].Length);
            w.Write(offset);
            offset += pngs[i].Length;
        }
        foreach (var p in pngs) w.Write(p);
        w.Flush();
        return ms.ToArray();
    }

    /// <summary>Sets the window's icon from the PNG beside the program, when it is there.</summary>
    public static void Apply()
    {
        var path = Path.Combine(AppContext.BaseDirectory, PngName);
        if (!File.Exists(path)) return;
        var img = Raylib.LoadImage(path);
        if (img.Width > 0) Raylib.SetWindowIcon(img);
        Raylib.UnloadImage(img);
    }
}
