/*
 * Sets and clears the variable through libc, then checks that RendererThreads.Choose gives 4 when
 * it is unset and otherwise keeps the number found there.
 */
using System.Runtime.InteropServices;
using Tiltfall.Platform.Raylib;
using Xunit;

namespace Tiltfall.Tests;

public class RendererThreadsTests
{
    [DllImport("libc", EntryPoint = "setenv")] static extern int SetEnv(string name, string value, int overwrite);
    [DllImport("libc", EntryPoint = "unsetenv")] static extern int UnsetEnv(string name);
    /// <summary>
    /// On Unix .NET keeps its own copy of the environment, so what native code sees is read through
    /// libc.
    /// </summary>
    [DllImport("libc", EntryPoint = "getenv")] static extern nint GetEnv(string name);

    [Fact]
    public void The_window_asks_for_four_drawing_threads_unless_the_player_chose_a_number()
    {
        if (!OperatingSystem.IsLinux()) return;
        var was = Marshal.PtrToStringUTF8(GetEnv(RendererThreads.VARIABLE));
        try
        {
            UnsetEnv(RendererThreads.VARIABLE);
            Assert.Equal("4", RendererThreads.Choose());
            SetEnv(RendererThreads.VARIABLE, "11", 1);
            Assert.Equal("11", RendererThreads.Choose());
            Assert.Equal("11", Marshal.PtrToStringUTF8(GetEnv(RendererThreads.VARIABLE)));
        }
        finally
        {
            // The variable belongs to the whole process, so its earlier state is put back.
            if (was != null) SetEnv(RendererThreads.VARIABLE, was, 1);
            else UnsetEnv(RendererThreads.VARIABLE);
        }
    }
}
