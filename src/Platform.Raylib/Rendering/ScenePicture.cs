using Raylib_cs;
using R = Raylib_cs.Raylib;

namespace Tiltfall.Platform.Raylib.Rendering;

/// <summary>
/// The main camera's view, kept between frames in an offscreen picture the size of the window (and its smoothed copy
/// when edges are smoothed): each frame redraws only the part of it that may have changed (<see cref="SceneChanges"/>),
/// then copies it to the screen for the UI to be drawn over. On the software renderer the title's still scene then
/// costs a copy a frame instead of the sky, the meshes and the smoothing pass over every pixel. While the camera moves
/// (play), every frame is smoothed straight onto the screen and the smoothed copy is not needed: after
/// <see cref="LET_GO_AFTER"/> such frames it is let go, and made again when the scene stands still.
/// </summary>
internal sealed class ScenePicture
{
    /// <summary>For measuring and for checking the kept picture against a whole redraw: every frame drawn in full.</summary>
    static readonly bool s_bRedrawAll = EnvironmentSwitches.REDRAW_ALL.IsOn;

    readonly SceneChanges m_Changes = new();
    RenderTexture2D m_Picture, m_Smoothed;
    bool m_bHasTargets, m_bFailed;
    /// <summary>The pictures were made for smoothing (the smoothed copy may have been let go since).</summary>
    bool m_bSmoothing;
    /// <summary>Frames in a row smoothed straight onto the screen.</summary>
    int m_WholeRun;
    int m_LetGo;

    /// <summary>Frames in a row that change the whole scene before the smoothed copy, unused meanwhile, is let go: a second.</summary>
    public const int LET_GO_AFTER = 60;
    /// <summary>The pictures are smaller than the window and filtered for stretching.</summary>
    bool m_bStretched;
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
            $"scene: kept {m_Kept} frames ({100.0 * m_Kept / n:0}%), redrawn in part {m_Part} ({100.0 * m_Part / n:0}%, {(m_Part > 0 ? 100.0 * m_PartPixels / m_Part / m_Area : 0):0.0}% of the picture on average), whole {m_Whole} ({100.0 * m_Whole / n:0}%); smoothed copy let go {m_LetGo} times");
    }

    /// <summary>
    /// The most pixels the scene is drawn with. On the software renderer a frame's cost grows with the pixels the
    /// scene covers; a window larger than this (a tall phone's resolution, 1125 × 2436, has 2.7 million) gets the
    /// scene drawn at this many, in the window's own shape, and stretched over it filtered; the UI is drawn over it
    /// at the window's full size and stays sharp. A window up to 720 × 1280 draws the scene pixel for pixel.
    /// </summary>
    public const int MAX_PIXELS = 1_000_000;

    /// <summary>The limit this run draws with: <see cref="MAX_PIXELS"/>, unless the environment sets another to measure or test with.</summary>
    static readonly int s_MaxPixels = int.TryParse(EnvironmentSwitches.SCENE_PIXELS.Value, out int n) && n > 0 ? n : MAX_PIXELS;

    /// <summary>The size of the scene's picture for a w × h window: the window's, or its shape within the limit.</summary>
    public static (int width, int height) PictureSize(int w, int h)
    {
        if ((long)w * h <= s_MaxPixels) return (w, h);
        double scale = Math.Sqrt((double)s_MaxPixels / ((long)w * h));
        return (Math.Max(1, (int)(w * scale)), Math.Max(1, (int)(h * scale)));
    }

    /// <summary>
    /// Draws the scene onto the screen, smoothed when <paramref name="smoother"/> is given; without offscreen pictures
    /// (a driver that cannot make them, a window with no area) it is drawn straight onto the screen, in full.
    /// </summary>
    public void Draw(Engine engine, SceneRenderer scene, EdgeSmoother? smoother, int screenW, int screenH)
    {
        var (w, h) = PictureSize(screenW, screenH);
        bool stretched = w != screenW || h != screenH;
        bool kept = Targets(w, h, smoother != null, stretched);
        if (!kept) { m_Changes.Forget(); (w, h) = (screenW, screenH); stretched = false; }
        var all = new PixelRect(0, 0, w, h);
        m_Area = Math.Max(1, w * h);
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
        if (smoother == null) { scene.Show(m_Picture.Texture, screenW, screenH); return; }
        // A frame that changes everything (the camera moved) is smoothed onto the screen the shortest way; the
        // smoothed copy it passed by is brought up to date when the scene stands still again. A picture smaller than
        // the screen is always smoothed into its copy, which is then stretched.
        if (whole && !stretched)
        {
            smoother.Apply(m_Picture, null, all);
            m_bSmoothedStale = true;
            if (++m_WholeRun == LET_GO_AFTER && m_Smoothed.Id != 0)
            {
                R.UnloadRenderTexture(m_Smoothed);
                m_Smoothed = default;
                m_LetGo++;
                Housekeeping.PictureLetGo();
            }
            return;
        }
        m_WholeRun = 0;
        // Only a picture of the window's size lets its copy go (above): it is made again as such, unfiltered.
        if (m_Smoothed.Id == 0)
        {
            m_Smoothed = Framebuffers.ColourOnly(w, h);
            // Out of memory for it now: this frame is smoothed straight onto the screen, and the copy tried again next frame.
            if (m_Smoothed.Id == 0) { smoother.Apply(m_Picture, null, all); m_bSmoothedStale = true; return; }
        }
        // The smoothing of a pixel reads its four neighbours: one more pixel around the changed part changes with it.
        var smooth = m_bSmoothedStale ? all : region.Grow(1, w, h);
        m_bSmoothedStale = false;
        if (!smooth.IsEmpty) smoother.Apply(m_Picture, m_Smoothed, smooth);
        scene.Show(m_Smoothed.Texture, screenW, screenH);
    }

    /// <summary>The offscreen pictures at w × h, made or remade; false when they cannot be had.</summary>
    bool Targets(int w, int h, bool smoothed, bool stretched)
    {
        if (m_bFailed || w <= 0 || h <= 0) return false;
        bool fits = m_bHasTargets && m_Picture.Texture.Width == w && m_Picture.Texture.Height == h && m_bSmoothing == smoothed
            && m_bStretched == stretched;
        if (fits) return true;
        Unload();
        m_Picture = R.LoadRenderTexture(w, h);
        // The smoothed copy is only filtered into and copied out: it needs no depth buffer.
        if (smoothed) m_Smoothed = Framebuffers.ColourOnly(w, h);
        // A driver that cannot make them gets the plain scene for the rest of the run, not a retry a frame.
        if (m_Picture.Id == 0 || (smoothed && m_Smoothed.Id == 0)) { Unload(); m_bFailed = true; return false; }
        // A picture smaller than the window is stretched over it filtered, so that its pixels do not show as blocks.
        if (stretched)
        {
            R.SetTextureFilter(m_Picture.Texture, TextureFilter.Bilinear);
            if (smoothed) R.SetTextureFilter(m_Smoothed.Texture, TextureFilter.Bilinear);
        }
        m_bStretched = stretched;
        m_bSmoothing = smoothed;
        m_WholeRun = 0;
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
