using System.Numerics;
using Raylib_cs;
using R = Raylib_cs.Raylib;

namespace Tiltfall.Platform.Raylib.UI;

/// <summary>Draws every canvas over the 3D scene.</summary>
internal sealed class UiRenderer
{
    Font m_Font;
    bool m_bFont;

    public void Init()
    {
        const string DEJAVU = "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf";
        if (File.Exists(DEJAVU))
        {
            m_Font = R.LoadFontEx(DEJAVU, 48, null, 0);
            R.SetTextureFilter(m_Font.Texture, TextureFilter.Bilinear);
            m_bFont = true;
        }
        else
        {
            m_Font = R.GetFontDefault();
            Log.Warning("DejaVu Sans was not found; text uses raylib's own font.");
        }
    }

    public void Unload()
    {
        if (m_bFont) R.UnloadFont(m_Font);
    }

    public void Draw(Engine engine)
    {
        int sh = R.GetScreenHeight();
        foreach (var canvas in engine.FindAll<Canvas>().Where(c => c.isActiveAndEnabled).OrderBy(c => c.sortingOrder))
        {
            foreach (var text in canvas.GetComponentsInChildren<Text>())
            {
                if (!text.isActiveAndEnabled || string.IsNullOrEmpty(text.text)) continue;
                var rt = text.GetComponent<RectTransform>();
                if (rt == null) continue;
                var r = canvas.ToScreen(rt.canvasRect);
                float size = text.fontSize * canvas.scaleFactor;
                var measure = R.MeasureTextEx(m_Font, text.text, size, 0);
                float x = r.x + (r.width - measure.X) / 2;
                float yTop = sh - (r.y + r.height) + (r.height - measure.Y) / 2;
                R.DrawTextEx(m_Font, text.text, new Vector2(x, yTop), size, 0, text.color.ToRaylib());
            }
        }
    }
}
