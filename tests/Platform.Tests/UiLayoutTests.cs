using System.Numerics;
using Tiltfall.Platform;
using Xunit;

namespace Tiltfall.Tests;

public class UiLayoutTests
{
    /// <summary>
    /// The shop grid: cells anchored at the top centre of a content rectangle that spans the canvas top, three
    /// columns 200 apart, rows 200 apart from −120 down.
    /// </summary>
    static List<RectTransform> BuildGrid(UiFixture ui, int cells)
    {
        var content = UiFactory.Rect("Content", ui.Root, new Vector2(0, 120 + 200 * ((cells + 2) / 3)));
        content.anchorMin = new Vector2(0, 1); content.anchorMax = new Vector2(1, 1); content.pivot = new Vector2(0.5f, 1);
        var list = new List<RectTransform>();
        for (int c = 0; c < cells; c++)
        {
            var cell = UiFactory.Rect("Cell" + c, content.transform, new Vector2(180, 180));
            cell.anchorMin = cell.anchorMax = new Vector2(0.5f, 1);
            cell.anchoredPosition = new Vector2(200 * (c % 3 - 1), -200 * (c / 3) - 120);
            list.Add(cell);
        }
        return list;
    }

    [Theory]
    // Screen size; expected centre of cell 0 and of cell 5 in pixels (origin bottom-left); cell side in pixels.
    [InlineData(640, 1136, 120f, 1016f, 520f, 816f, 180f)]
    // 1125 × 2436: the width fits (1.7578125 px per unit) and the canvas is 1385.8 units tall.
    [InlineData(1125, 2436, 210.9375f, 2225.0625f, 914.0625f, 1873.5f, 316.40625f)]
    public void Grid_cells_land_on_expected_screen_rectangles(int w, int h, float c0x, float c0y, float c5x, float c5y, float side)
    {
        var ui = new UiFixture(w, h);
        var cells = BuildGrid(ui, 18);
        var r0 = cells[0].screenRect;
        var r5 = cells[5].screenRect;
        Assert.Equal(c0x, r0.center.X, 2);
        Assert.Equal(c0y, r0.center.Y, 2);
        Assert.Equal(c5x, r5.center.X, 2);
        Assert.Equal(c5y, r5.center.Y, 2);
        Assert.Equal(side, r0.width, 2);
        Assert.Equal(side, r5.height, 2);
        // The middle column is centred on the screen whatever its shape.
        Assert.Equal(w / 2f, cells[4].screenRect.center.X, 2);
    }

    [Fact]
    public void Scale_of_a_parent_scales_its_children_about_the_parents_pivot()
    {
        var ui = new UiFixture();
        var panel = UiFactory.Rect("Panel", ui.Root, new Vector2(400, 400));
        var child = UiFactory.Rect("Child", panel.transform, new Vector2(100, 100), new Vector2(100, 0));
        panel.transform.localScale = new Vector3(0.5f, 0.5f, 1);
        var r = child.canvasRect;
        Assert.Equal(320 + 50, r.center.X, 3);
        Assert.Equal(568, r.center.Y, 3);
        Assert.Equal(50, r.width, 3);
        // The toolkit's own rect stays unscaled.
        Assert.Equal(100, child.rect.width, 3);
    }

    [Fact]
    public void Screen_point_maps_back_to_the_local_point_of_a_rectangle()
    {
        var ui = new UiFixture(1125, 2436);
        var panel = UiFactory.Rect("Panel", ui.Root, new Vector2(300, 300), new Vector2(-50, 100));
        var target = ui.ScreenOf(new Vector2(320 - 50 + 30, 1385.8125f / 2 + 100 - 40));
        Assert.True(RectTransformUtility.ScreenPointToLocalPointInRectangle(panel, target, out var local));
        Assert.Equal(30, local.X, 2);
        Assert.Equal(-40, local.Y, 2);
    }

    [Fact]
    public void Sibling_order_moves_a_rectangle_to_the_front_or_back()
    {
        var ui = new UiFixture();
        var a = UiFactory.Rect("A", ui.Root, Vector2.One);
        var b = UiFactory.Rect("B", ui.Root, Vector2.One);
        a.SetAsLastSibling();
        Assert.Equal(new[] { "B", "A" }, ui.Root.Cast<Transform>().Select(t => t.name));
        a.SetAsFirstSibling();
        Assert.Equal(0, a.GetSiblingIndex());
        Assert.Equal(1, b.GetSiblingIndex());
    }

    [Theory]
    // amount, origin, clockwise, expected covered fraction, expected quadrant centre sign (x, y) or 0 when mixed
    [InlineData(0.25f, Image.Origin360.Top, true, 0.25f, 1, 1)]
    [InlineData(0.25f, Image.Origin360.Top, false, 0.25f, -1, 1)]
    [InlineData(0.25f, Image.Origin360.Bottom, true, 0.25f, -1, -1)]
    [InlineData(0.5f, Image.Origin360.Bottom, false, 0.5f, 1, 0)]
    [InlineData(1f, Image.Origin360.Top, true, 1f, 0, 0)]
    [InlineData(0f, Image.Origin360.Top, true, 0f, 0, 0)]
    public void Radial_fill_covers_its_share_of_the_rectangle(float amount, Image.Origin360 origin, bool clockwise, float share, int sx, int sy)
    {
        // A wide rectangle: the sweep is measured in the rectangle stretched to a square.
        var r = new Rect(10, 20, 300, 120);
        var tris = FillGeometry.Radial360(r, amount, origin, clockwise);
        Assert.Equal(share * r.width * r.height, FillGeometry.Area(tris), 1);
        foreach (var p in tris)
        {
            Assert.True(p.X >= r.x - 1e-3f && p.X <= r.xMax + 1e-3f && p.Y >= r.y - 1e-3f && p.Y <= r.yMax + 1e-3f);
            if (sx != 0) Assert.True((p.X - r.center.X) * sx >= -1e-3f, $"point {p} is on the wrong side");
            if (sy != 0) Assert.True((p.Y - r.center.Y) * sy >= -1e-3f, $"point {p} is on the wrong side");
        }
    }

    [Fact]
    public void Image_fill_geometry_follows_type_and_method()
    {
        var ui = new UiFixture();
        var img = UiFactory.Image("Bar", ui.Root, new Vector2(200, 20), Vector2.Zero, Color.white);
        var r = new Rect(0, 0, 200, 20);
        img.fillAmount = 0.3f;
        // A simple image ignores its fill amount.
        Assert.Equal(4000, FillGeometry.Area(img.FillTriangles(r)), 1);
        Assert.True(img.TryFillRect(r, out var whole));
        Assert.Equal(r, whole);
        img.type = Image.Type.Filled;
        img.fillMethod = Image.FillMethod.Horizontal;
        img.fillOrigin = (int)Image.OriginHorizontal.Right;
        var tris = img.FillTriangles(r);
        Assert.Equal(1200, FillGeometry.Area(tris), 1);
        Assert.All(tris, p => Assert.True(p.X >= 140 - 1e-3f));
        // The window draws a rectangular fill as one quad: the same part of the image.
        Assert.True(img.TryFillRect(r, out var part));
        Assert.Equal((140f, 0f, 200f, 20f), (part.x, part.y, MathF.Round(part.xMax, 3), part.yMax));
        img.fillMethod = Image.FillMethod.Radial360;
        Assert.False(img.TryFillRect(r, out _));
    }
}
