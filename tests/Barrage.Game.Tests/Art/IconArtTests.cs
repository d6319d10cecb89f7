/*
 * Checks that the icons and the placeholder are well filled and that no two of them look alike,
 * using the pixel measures from PictureMeasures.
 */
using Barrage.Game.Art;
using static Barrage.Game.Tests.Art.PictureMeasures;

namespace Barrage.Game.Tests.Art;

public class IconArtTests
{
    [Fact]
    public void There_are_at_least_eight_distinct_visible_icons_and_a_placeholder_unlike_them()
    {
        var icons = IconArt.All;

        Assert.True(icons.Count >= 8, $"only {icons.Count} icons");
        // More than a fifth of the pixels need an alpha above 200; for a 64x64 icon that means at
        // least 820.
        Assert.All(icons.Append(IconArt.Placeholder), icon => Assert.True(OpaquePixels(icon) > icon.Width * icon.Height / 5, $"{icon.Name} is nearly empty"));
        var all = icons.Append(IconArt.Placeholder).ToList();
        for (int i = 0; i < all.Count; i++)
            for (int j = i + 1; j < all.Count; j++)
                Assert.True(Difference(all[i], all[j]) > 4.0, $"{all[i].Name} looks like {all[j].Name}");
    }
}
