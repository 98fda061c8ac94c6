using Tiltfall.Platform.Raylib.Rendering;
using Xunit;

namespace Tiltfall.Tests;

/// <summary>Finding raylib's state in its library file: found in the library shipped, and nothing but "not found" from anything else.</summary>
public class QuadBatchTests
{
    static readonly string s_Library = Path.Combine(AppContext.BaseDirectory, "runtimes", "linux-x64", "native", "libraylib.so");

    [Fact]
    public void The_shipped_library_names_raylibs_state_and_other_files_name_nothing()
    {
        Assert.True(QuadBatch.SymbolOffset(s_Library, "RLGL") > 0);
        Assert.Equal(0, QuadBatch.SymbolOffset(s_Library, "RLGL_no_such_symbol"));
        // A prefix of a real name is no match.
        Assert.Equal(0, QuadBatch.SymbolOffset(s_Library, "RLG"));

        var dir = Directory.CreateTempSubdirectory("tiltfall-elf-");
        try
        {
            var bytes = File.ReadAllBytes(s_Library);
            var cases = new Dictionary<string, byte[]>
            {
                ["empty"] = [],
                ["text"] = "not a library\n"u8.ToArray(),
                ["header only"] = bytes[..64],
                // The section headers sit at the end: the tables they point to are missing or cut short.
                ["cut in half"] = bytes[..(bytes.Length / 2)],
                ["cut before the names"] = bytes[..(bytes.Length - 120_000)],
            };
            foreach (var (name, content) in cases)
            {
                var path = Path.Combine(dir.FullName, name);
                File.WriteAllBytes(path, content);
                Assert.True(QuadBatch.SymbolOffset(path, "RLGL") == 0, name);
            }
        }
        finally { dir.Delete(true); }
    }
}
