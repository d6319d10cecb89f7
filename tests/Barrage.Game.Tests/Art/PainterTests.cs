/*
 * Paints simple shapes into small pictures and reads pixels back to pin down coverage, blending,
 * fill rules, clipping, gradients and blur. Canvas returns a transparent picture with a painter
 * bound to it, so what the painter draws can be read from the picture through Alpha and Rgba.
 * Pixel (x, y) covers the square from there to (x + 1, y + 1), so edges on whole numbers fall
 * between pixels and expected values can be worked out by hand.
 */
using Barrage.Engine.Graphics;
using Barrage.Engine.Graphics.Painting;
using static Barrage.Game.Tests.Art.PictureMeasures;

namespace Barrage.Game.Tests.Art;

public class PainterTests
{
    private static readonly Color Red = new(1f, 0f, 0f);

    private static (Picture, Painter) Canvas(int width = 12, int height = 12)
    {
        var picture = new Picture("fixture", width, height);
        return (picture, new Painter(picture));
    }

    [Fact]
    public void A_rectangle_on_pixel_edges_fills_exactly_its_pixels()
    {
        var (picture, painter) = Canvas();

        painter.Fill(Shapes.Rectangle(2f, 3f, 4f, 5f), Red);

        for (int y = 0; y < picture.Height; y++)
            for (int x = 0; x < picture.Width; x++)
            {
                // The arguments are left, top, width and height, so the shape spans x 2 to 6 and y
                // 3 to 8, with the far edges excluded.
                bool inside = x is >= 2 and < 6 && y is >= 3 and < 8;
                Assert.Equal(inside ? (255, 0, 0, 255) : (0, 0, 0, 0), ((int, int, int, int))Rgba(picture, x, y));
            }
    }

    /// <summary>
    /// A left edge at 2.5 covers half of column 2, and 0.5 * 255 is about 128; at 2.25 it covers
    /// three quarters, about 191. The column after it is full.
    /// </summary>
    [Theory]
    [InlineData(2.5f, 0, 128)]
    [InlineData(2.25f, 0, 191)]
    [InlineData(2.5f, 1, 255)]
    public void An_edge_through_a_pixel_covers_it_in_proportion(float left, int column, int expectedAlpha)
    {
        var (picture, painter) = Canvas();

        painter.Fill(Shapes.Rectangle(left, 2f, 5f, 6f), Red);

        Assert.InRange(Alpha(picture, 2 + column, 4), expectedAlpha - 3, expectedAlpha + 3);
        // Partial coverage goes into alpha alone; the red channel keeps its full value.
        Assert.Equal(255, Rgba(picture, 2 + column, 4).r);
    }

    [Fact]
    public void Translucent_paint_blends_over_what_is_there()
    {
        var (picture, painter) = Canvas();
        painter.Fill(Shapes.Rectangle(0f, 0f, 6f, 12f), Color.black);

        painter.Fill(Shapes.Rectangle(0f, 0f, 12f, 12f), Color.white.WithAlpha(0.5f));

        // Over opaque black, half white gives mid grey and stays opaque. Over empty pixels the
        // colour stays pure white and only alpha is halved.
        Assert.Equal((128, 128, 128, 255), ((int, int, int, int))Rgba(picture, 2, 2));
        Assert.Equal((255, 255, 255, 128), ((int, int, int, int))Rgba(picture, 9, 2));
    }

    [Theory]
    [InlineData(FillRule.NonZero, true)]
    [InlineData(FillRule.EvenOdd, false)]
    public void Overlapping_contours_unite_or_cut_by_the_fill_rule(FillRule rule, bool overlapFilled)
    {
        var (picture, painter) = Canvas();
        // The squares overlap from 4 to 7, where pixel (5, 5) lies. Both contours run the same
        // way, so the winding there is 2: filled under NonZero, cut under EvenOdd.
        var twoSquares = Shapes.Rectangle(1f, 1f, 6f, 6f).Add(Shapes.Rectangle(4f, 4f, 6f, 6f));

        painter.Fill(twoSquares, Red, rule);

        Assert.Equal(overlapFilled ? 255 : 0, Alpha(picture, 5, 5));
        Assert.Equal(255, Alpha(picture, 2, 2));
    }

    [Fact]
    public void A_ring_leaves_its_middle_empty()
    {
        var (picture, painter) = Canvas(40, 40);

        painter.Fill(Shapes.Ring(20f, 20f, 18f, 10f), Red);

        Assert.Equal(0, Alpha(picture, 20, 20));
        // This pixel's centre is about 13.5 from the middle of the ring, well within the painted
        // band.
        Assert.Equal(255, Alpha(picture, 20, 6));
    }

    [Fact]
    public void A_translucent_line_is_blended_once_where_its_pieces_overlap()
    {
        var (picture, painter) = Canvas(40, 40);

        painter.StrokePolyline([new(5f, 20f), new(20f, 20f), new(20f, 35f)], 6f, Red.WithAlpha(0.5f));

        // Pixel (20, 20) is at the corner where both segments meet, (12, 20) on one segment alone.
        // Blending the corner twice would raise its alpha from 128 to about 191.
        Assert.Equal(Alpha(picture, 12, 20), Alpha(picture, 20, 20));
        Assert.Equal(128, Alpha(picture, 20, 20));
    }

    /// <summary>
    /// Covers negative, zero and NaN sizes. NaN makes ordinary comparisons false, so a test such as
    /// width &lt;= 0 does not catch it.
    /// </summary>
    [Theory]
    [InlineData(-4f, 5f)]
    [InlineData(5f, 0f)]
    [InlineData(float.NaN, 5f)]
    public void A_rounded_rectangle_without_area_paints_nothing(float width, float height)
    {
        var (picture, painter) = Canvas();

        painter.Fill(Shapes.RoundedRectangle(6f, 6f, width, height, 3f), Red);

        // Goes through the 12 by 12 pixels row by row: i % 12 is the column and i / 12 the row.
        Assert.All(Enumerable.Range(0, 144), i => Assert.Equal(0, Alpha(picture, i % 12, i / 12)));
    }

    [Fact]
    public void Nothing_is_painted_outside_the_clip()
    {
        var (picture, painter) = Canvas();
        painter.Clip = new Rect(0f, 0f, 6f, 12f);

        painter.Fill(Shapes.Rectangle(0f, 0f, 12f, 12f), Red);

        Assert.Equal(255, Alpha(picture, 5, 5));
        // The clip ends at x = 6, so column 5 is the last one painted and column 6 the first left
        // empty.
        Assert.Equal(0, Alpha(picture, 6, 5));
    }

    [Fact]
    public void Keeping_inside_a_shape_clears_what_lies_outside_it()
    {
        var (picture, painter) = Canvas(40, 40);
        painter.Fill(Shapes.Rectangle(0f, 0f, 40f, 40f), Red);

        // Works on paint that is already there. Pixel (1, 1) is about 26 from the centre, outside
        // the radius of 15.
        painter.KeepInside(Shapes.Circle(20f, 20f, 15f));

        Assert.Equal(0, Alpha(picture, 1, 1));
        Assert.Equal(255, Alpha(picture, 20, 20));
    }

    [Fact]
    public void A_vertical_gradient_runs_from_its_top_colour_to_its_bottom_colour()
    {
        var (picture, painter) = Canvas(4, 100);

        painter.Fill(Shapes.Rectangle(0f, 0f, 4f, 100f), LinearGradient.Vertical(0f, 100f, Color.black, Color.white));

        // Row 0 has its middle at 0.5 of 100, so its value is about 1; row 50 gives about 129 and
        // row 99 about 254.
        Assert.InRange(Rgba(picture, 1, 0).r, 0, 6);
        Assert.InRange(Rgba(picture, 1, 50).r, 120, 136);
        Assert.InRange(Rgba(picture, 1, 99).r, 249, 255);
    }

    [Fact]
    public void Blurring_softens_edges_without_darkening_their_colour()
    {
        var (picture, painter) = Canvas(30, 30);
        painter.Fill(Shapes.Rectangle(10f, 10f, 10f, 10f), Red);

        BoxBlur.Apply(picture, 2);

        // Just left of the square, so its alpha comes from the blur alone. Averaging colour
        // without weighting by alpha would mix in the zeros of empty pixels and darken the red.
        var edge = Rgba(picture, 9, 15);
        Assert.InRange(edge.a, 20, 200);
        Assert.Equal((255, 0, 0), (edge.r, edge.g, edge.b));
    }
}
