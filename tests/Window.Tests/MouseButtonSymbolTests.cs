using Tiltfall.Platform.Raylib;
using Xunit;

namespace Tiltfall.Tests;

/// <summary>
/// The mouse button's events are followed through functions of the window library inside raylib that it does not
/// export: the shipped library must still name them, or every quick tap is back to being missed.
/// </summary>
public class MouseButtonSymbolTests
{
    static readonly string s_Library = Path.Combine(AppContext.BaseDirectory, "runtimes", "linux-x64", "native", "libraylib.so");
    static readonly string[] NAMES = { "InitWindow", "glfwGetCurrentContext", "glfwSetMouseButtonCallback" };

    [Fact]
    public void The_shipped_library_names_the_functions_the_hook_needs_and_damaged_files_name_none()
    {
        if (!OperatingSystem.IsLinux()) return;
        var bytes = File.ReadAllBytes(s_Library);
        var found = MouseButtonEvents.ElfSymbols(bytes, NAMES.Append("glfwNoSuchFunction").Append("glfwSetMouseButton").ToArray());
        // Exactly the three: a made-up name and a prefix of a real one are no match.
        Assert.Equal(NAMES.OrderBy(n => n), found.Keys.OrderBy(n => n));
        Assert.All(found.Values, v => Assert.True(v > 0));
        Assert.Equal(3, found.Values.Distinct().Count());

        var damaged = new Dictionary<string, byte[]>
        {
            ["empty"] = [],
            ["text"] = "not a library\n"u8.ToArray(),
            ["header only"] = bytes[..64],
            // The section headers sit at the end: the tables they point to are missing or cut short.
            ["cut in half"] = bytes[..(bytes.Length / 2)],
        };
        foreach (var (what, content) in damaged)
            Assert.True(MouseButtonEvents.ElfSymbols(content, NAMES).Count == 0, what);
    }
}
