/*
 * Lets the game's icon tool write into a fresh data folder, then compares each PNG and the ICO
 * byte for byte with the shipped files in the repository. Because bytes are compared, a change in
 * PNG encoding fails the test even if the pixels stay the same. ReadIco then takes the ICO apart,
 * to check that its directory lists the expected sizes in order and that each embedded PNG really
 * has the size listed for it.
 */
using Tiltfall.Platform;
using Xunit;

namespace Tiltfall.Tests;

/// <summary>The game's icon as the tool draws it in its window, against the files it ships as.</summary>
public class IconWindowTests
{
    [DisplayFact]
    public void The_icon_tool_draws_every_size_and_the_ico_as_shipped()
    {
        var data = Directory.CreateTempSubdirectory("tiltfall-icon-").FullName;
        var r = AppRunner.Run(["--tool", "icon", "--data-dir", data], Display.Get(out _)!);
        Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}: {r.Stderr}");
        var made = Path.Combine(data, "Resources", "Icon");
        var shipped = AppWindowTests.RepoFile(Path.Combine("assets", "Resources", "Icon"));
        foreach (var size in IconPicture.SIZES)
        {
            var name = IconPicture.FileName(size);
            Assert.True(File.ReadAllBytes(Path.Combine(made, name)).AsSpan().SequenceEqual(File.ReadAllBytes(Path.Combine(shipped, name))),
                $"{name} is not what the tool makes now: remake the shipped icon (docs/command-line.md, Icon)");
            var img = PngImage.Load(Path.Combine(made, name));
            Assert.Equal((size, size), (img.Width, img.Height));
            // A rounded square: clear corners, a solid middle.
            Assert.Equal(0, img[0, 0].a);
            Assert.Equal(0, img[size - 1, size - 1].a);
            Assert.Equal(255, img[size / 2, size / 2].a);
        }
        var ico = File.ReadAllBytes(Path.Combine(made, "tiltfall.ico"));
        Assert.True(ico.AsSpan().SequenceEqual(File.ReadAllBytes(Path.Combine(shipped, "tiltfall.ico"))), "tiltfall.ico is not what the tool makes now");
        Assert.Equal(IconPicture.ICO_SIZES, ReadIco(ico).Select(e => e.size));
        foreach (var (size, png) in ReadIco(ico)) Assert.Equal((size, size), (PngCodec.Decode(png).width, PngCodec.Decode(png).height));
    }

    /// <summary>The entries of an icon file: the size its directory gives and the PNG it points at.</summary>
    static List<(int size, byte[] png)> ReadIco(byte[] ico)
    {
        // The ICO header is two little-endian 16-bit numbers, a reserved 0 and type 1 for an icon,
        // followed by the entry count.
        Assert.Equal(new byte[] { 0, 0, 1, 0 }, ico[..4]);
        int count = BitConverter.ToUInt16(ico, 4);
        var entries = new List<(int, byte[])>();
        for (int i = 0; i < count; i++)
        {
            // Directory entries are 16 bytes each after the 6-byte header, so the third (i = 2)
            // starts at byte 38.
            int at = 6 + 16 * i;
            // Width and height have one byte each, which cannot hold 256; the format writes 0 for
            // it.
            int size = ico[at] == 0 ? 256 : ico[at];
            Assert.Equal(ico[at], ico[at + 1]);
            // The offset counts from the start of the file, not from the entry. A length or offset
            // reaching past the end makes the slice below throw, which fails the test.
            int length = BitConverter.ToInt32(ico, at + 8), offset = BitConverter.ToInt32(ico, at + 12);
            entries.Add((size, ico[offset..(offset + length)]));
        }
        return entries;
    }
}
