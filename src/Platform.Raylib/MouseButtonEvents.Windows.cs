using System.Runtime.InteropServices;

namespace Tiltfall.Platform.Raylib;

/// <summary>
/// On Windows the left button's presses and releases are read from the window's messages: a procedure of ours is put
/// in front of the window library's, notes each press and release, and hands every message on unchanged.
/// </summary>
internal static unsafe partial class MouseButtonEvents
{
    const int GWLP_WNDPROC = -4;
    const uint WM_LBUTTONDOWN = 0x0201, WM_LBUTTONUP = 0x0202;

    static nint s_PreviousProcedure;

    [DllImport("user32", EntryPoint = "SetWindowLongPtrW", SetLastError = true)]
    static extern nint SetWindowLongPtr(nint window, int index, nint value);

    [DllImport("user32", EntryPoint = "CallWindowProcW")]
    static extern nint CallWindowProc(nint previous, nint window, uint message, nint wParam, nint lParam);

    static bool InstallOnWindows()
    {
        nint window = (nint)Raylib_cs.Raylib.GetWindowHandle();
        if (window == 0) return false;
        delegate* unmanaged[Stdcall]<nint, uint, nint, nint, nint> procedure = &OnMessage;
        s_PreviousProcedure = SetWindowLongPtr(window, GWLP_WNDPROC, (nint)procedure);
        return s_PreviousProcedure != 0;
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(System.Runtime.CompilerServices.CallConvStdcall) })]
    static nint OnMessage(nint window, uint message, nint wParam, nint lParam)
    {
        // Nothing may escape into native code.
        try
        {
            if (message is WM_LBUTTONDOWN or WM_LBUTTONUP && s_Changes.Count < 64) s_Changes.Add(message == WM_LBUTTONDOWN);
        }
        catch (Exception) { }
        return CallWindowProc(s_PreviousProcedure, window, message, wParam, lParam);
    }
}
