using Raylib_cs;
using R = Raylib_cs.Raylib;

namespace Tiltfall.Platform.Raylib.Rendering;

/// <summary>
/// The main camera's view, kept between frames in an offscreen picture the size of the window (and its smoothed copy
/// when edges are smoothed): each frame redraws only the part of it that may have changed (<see cref="SceneChanges"/>),
/// then copies it to the screen for the UI to be drawn over. On the software renderer the title's still scene then
/// costs a copy a frame instead of the sky, the meshes and the smoothing pass over every pixel.
/// </summary>
internal sealed class ScenePicture
{
    /// <summary>For measuring and for checking the kept picture against a whole redraw: every frame drawn in full.</summary>
    static readonly bool s_bRedrawAll = EnvironmentSwitches.REDRAW_ALL.IsOn;

    readonly SceneChanges m_Changes = new();
    RenderTexture2D m_Picture, m_Smoothed;
    bool m_bHasTargets, m_bFailed;
    /// <summary>The scene was smoothed straight onto the screen: the smoothed copy lags behind it.</summary>
    bool m_bSmoothedStale;

    /// <summary>Counts a frame by what it redrew of the picture, for the summary.</summary>
    void Count(PixelRect redrawn)
    {
        if (redrawn.IsEmpty) m_Kept++;
        else if (redrawn.width * redrawn.height >= m_Area) m_Whole++;
        else { m_Part++; m_PartPixels += (long)redrawn.width * redrawn.height; }
    }

    int m_Area = 1, m_Kept, m_Part, m_Whole;
    long m_PartPixels;

    /// <summary>For --bench-frames: how many frames kept the scene, redrew a part of it, or drew it whole.</summary>
    public string Summary()
    {
        int n = Math.Max(1, m_Kept + m_Part + m_Whole);
        return FormattableString.Invariant(
            $"scene: kept {m_Kept} frames ({100.0 * m_Kept / n:0}%), redrawn in part {m_Part} ({100.0 * m_Part / n:0}%, {(m_Part > 0 ? 100.0 * m_PartPixels / m_Part / m_Area : 0):0.0}% of the picture on average), whole {m_Whole} ({100.0 * m_Whole / n:0}%)");
    }

    /// <summary>
    /// Draws the scene onto the screen, smoothed when <paramref name="smoother"/> is given; without offscreen pictures
    /// (a driver that cannot make them, a window with no area) it is drawn straight onto the screen, in full.
    /// </summary>
    public void Draw(Engine engine, SceneRenderer scene, EdgeSmoother? smoother, int w, int h)
    {
        var all = new PixelRect(0, 0, w, h);
        m_Area = Math.Max(1, w * h);
        bool kept = Targets(w, h, smoother != null);
        if (!kept) m_Changes.Forget();
        if (s_bRedrawAll) m_Changes.Forget();
        if (scene.Prepare(engine, m_Changes, w, h) is not PixelRect region)
        {
            // No camera draws to the screen: the plain background, as a whole redraw gives it.
            scene.Draw(engine);
            Count(all);
            return;
        }
        Count(region);
        if (!kept)
        {
            scene.DrawPrepared(engine, all, null);
            return;
        }
        // The scene is always drawn into the kept picture, even when a frame changes all of it: drawn straight onto
        // the screen, each of its shaders would be compiled a second time for the screen's pixel format, and the
        // software renderer keeps every such variant (about 1 MB for the sky alone).
        bool whole = region == all;
        if (!region.IsEmpty) scene.DrawPrepared(engine, region, m_Picture);
        else scene.Skip();
        if (smoother == null) { scene.Show(m_Picture.Texture, w, h); return; }
        // A frame that changes everything (the camera moved) is smoothed onto the screen the shortest way; the
        // smoothed copy it passed by is brought up to date when the scene stands still again.
        if (whole) { smoother.Apply(m_Picture, null, all); m_bSmoothedStale = true; return; }
        // The smoothing of a pixel reads its four neighbours: one more pixel around the changed part changes with it.
        var smooth = m_bSmoothedStale ? all : region.Grow(1, w, h);
        m_bSmoothedStale = false;
        if (!smooth.IsEmpty) smoother.Apply(m_Picture, m_Smoothed, smooth);
        scene.Show(m_Smoothed.Texture, w, h);
    }

    /// <summary>The offscreen pictures at the window's size, made or remade; false when they cannot be had.</summary>
    bool Targets(int w, int h, bool smoothed)
    {
        if (m_bFailed || w <= 0 || h <= 0) return false;
        bool fits = m_bHasTargets && m_Picture.Texture.Width == w && m_Picture.Texture.Height == h && (m_Smoothed.Id != 0) == smoothed;
        if (fits) return true;
        Unload();
        m_Picture = R.LoadRenderTexture(w, h);
        // The smoothed copy is only filtered into and copied out: it needs no depth buffer.
        if (smoothed) m_Smoothed = Framebuffers.ColourOnly(w, h);
        // A driver that cannot make them gets the plain scene for the rest of the run, not a retry a frame.
        if (m_Picture.Id == 0 || (smoothed && m_Smoothed.Id == 0)) { Unload(); m_bFailed = true; return false; }
        m_bHasTargets = true;
        m_bSmoothedStale = false;
        m_Changes.Forget();
        return true;
    }

    public void Unload()
    {
        if (m_Picture.Id != 0) R.UnloadRenderTexture(m_Picture);
        if (m_Smoothed.Id != 0) R.UnloadRenderTexture(m_Smoothed);
        m_Picture = m_Smoothed = default;
        m_bHasTargets = false;
    }
}
