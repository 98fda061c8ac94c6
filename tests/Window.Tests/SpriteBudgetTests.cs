using Tiltfall.Platform.Raylib.UI;
using Xunit;

namespace Tiltfall.Tests;

/// <summary>
/// Sprites are made at the size they are shown at: a screen's sprites on a window of k times the default area take
/// about k times the bytes, and the bytes kept must grow with them, or a tall window lets a screen's sprites go
/// while it is hidden and makes them all again in the frame that shows it.
/// </summary>
public class SpriteBudgetTests
{
    [Theory]
    // width, height, bytes kept
    [InlineData(450, 800, SpriteCache.BYTE_BUDGET)]
    [InlineData(200, 300, SpriteCache.BYTE_BUDGET)]
    [InlineData(900, 1600, 4 * SpriteCache.BYTE_BUDGET)]
    [InlineData(1125, 2436, SpriteCache.BYTE_BUDGET * 1125 * 2436 / (450 * 800))]
    public void The_sprite_bytes_kept_grow_with_the_windows_area_from_the_default_window(int w, int h, long bytes) =>
        Assert.Equal(bytes, SpriteCache.ByteBudget((long)w * h));
}
