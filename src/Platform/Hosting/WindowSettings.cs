/*
 * Holds the window host's edge-smoothing choice as a named switch that carries its own help text.
 */
namespace Tiltfall.Platform;

/// <summary>The settings the window host reads.</summary>
public static class WindowSettings
{
    /// <summary>
    /// Static, so one object serves the whole process, whereas screen and input state is reached
    /// through the current engine.
    /// </summary>
    public static readonly SwitchSetting ANTIALIAS = new("ANTIALIAS", true,
        "smooth the 3D scene's edges: a pass over the finished scene mixes each pixel on a strong brightness edge with its "
        + "neighbour across it, before the UI is drawn (no multisampling); false draws the scene straight to the screen, "
        + "with stepped edges, for about 4-6 core-ms less a frame on the software renderer");
}
