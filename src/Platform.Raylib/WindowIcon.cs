using Raylib_cs;

namespace Tiltfall.Platform.Raylib;

/// <summary>
/// Gives the open window its icon from PNG files, one per size, so the window system picks the size it shows
/// (title bar, task switcher). A missing or unreadable file is left out and said once; the window opens all the same.
/// </summary>
internal static class WindowIcon
{
    public static unsafe void Set(IReadOnlyList<string> pngPaths)
    {
        var pictures = new List<(int w, int h, byte[] rgba)>();
        foreach (var path in pngPaths)
        {
            try { pictures.Add(PngCodec.Decode(File.ReadAllBytes(path))); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or BadPngException)
            {
                Console.Error.WriteLine($"Tiltfall: the window icon {path} cannot be used ({e.Message}).");
            }
        }
        if (pictures.Count == 0) return;
        // The window library copies the pixels, so they need only stay put for the call.
        var handles = pictures.Select(p => System.Runtime.InteropServices.GCHandle.Alloc(p.rgba, System.Runtime.InteropServices.GCHandleType.Pinned)).ToArray();
        try
        {
            var images = new Raylib_cs.Image[pictures.Count];
            for (int i = 0; i < images.Length; i++)
                images[i] = new Raylib_cs.Image
                {
                    Data = (void*)handles[i].AddrOfPinnedObject(),
                    Width = pictures[i].w,
                    Height = pictures[i].h,
                    Mipmaps = 1,
                    Format = Raylib_cs.PixelFormat.UncompressedR8G8B8A8,
                };
            fixed (Raylib_cs.Image* first = images) Raylib_cs.Raylib.SetWindowIcons(first, images.Length);
        }
        finally { foreach (var h in handles) h.Free(); }
    }
}
