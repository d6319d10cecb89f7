using Barrage.Engine.Graphics;
using Barrage.Engine.Graphics.Painting;
using static Barrage.Game.Art.IconKit;

namespace Barrage.Game.Art;

/// <summary>
/// The quick-chat icons, 64x64 px each. Only an icon's index travels between players, so the
/// order is fixed and new icons go at the end; a received index outside the list shows
/// <see cref="Placeholder"/>.
/// </summary>
public static class IconArt
{
    private static readonly Func<Picture>[] Designs =
    [
        FaceIcons.Smile, FaceIcons.Laugh, FaceIcons.Angry, FaceIcons.Cry,
        SymbolIcons.ThumbsUp, SymbolIcons.Heart, SymbolIcons.Boom, SymbolIcons.Trophy, SymbolIcons.GoldStar, SymbolIcons.Wave,
    ];

    public static IReadOnlyList<Picture> All => ArtLibrary.Icons;

    /// <summary>A grey disc with a question mark, for an icon index this game does not know.</summary>
    public static Picture Placeholder => ArtLibrary.IconPlaceholder;

    internal static IReadOnlyList<Picture> PaintAll() => Array.ConvertAll(Designs, design => design());

    internal static Picture PaintPlaceholder()
    {
        var (picture, p) = New("unknown icon");
        p.FillOutlined(Shapes.Circle(32f, 32f, 27f), Color.FromHex("#9AA3AE"), OutlineWidth, ArtInk.Outline);
        ArcLine(p, new(32f, 24f), 9f, MathF.PI, MathF.PI * 2.4f, 5f, Color.white);
        p.StrokeLine(new(34.5f, 31.5f), new(32f, 37f), 5f, Color.white);
        p.Fill(Shapes.Circle(32f, 46f, 3.2f), Color.white);
        return picture;
    }
}
