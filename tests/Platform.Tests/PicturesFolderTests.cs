using Tiltfall.Platform;
using Xunit;

namespace Tiltfall.Tests;

public class PicturesFolderTests
{
    // What `xdg-user-dir PICTURES` printed, $XDG_PICTURES_DIR, and the folder chosen; home is /home/ann.
    [Theory]
    [InlineData("/home/ann/Bilder\n", null, "/home/ann/Bilder")]
    [InlineData("/home/ann/Bilder/", "/data/pics", "/home/ann/Bilder")]
    // With nothing configured the tool prints the home folder itself, which is no pictures folder.
    [InlineData("/home/ann\n", "/data/pics", "/data/pics")]
    [InlineData("/home/ann", null, "/home/ann/Pictures")]
    // The tool missing or failing, and a relative value, fall through.
    [InlineData(null, "/data/pics", "/data/pics")]
    [InlineData(null, "pics", "/home/ann/Pictures")]
    [InlineData("", "", "/home/ann/Pictures")]
    public void The_pictures_folder_follows_the_user_dirs(string? tool, string? env, string expected)
    {
        Assert.Equal(expected, Device.PicturesDir(tool, env, "/home/ann"));
    }
}
