using Barrage.Engine.Graphics;
using Barrage.Engine.Graphics.Painting;

namespace Barrage.Game.Art;

/// <summary>
/// The country flags a player can show on the tank. A flag is known by its index in
/// <see cref="All"/>, which is stored and sent between players, so new flags go at the end.
/// </summary>
public static class FlagArt
{
    public const int Width = 96;
    public const int Height = 64;

    /// <summary>A flag on a tank is 1.5 by 1 world units: 36x24 px on screen at the normal camera size.</summary>
    public const float PixelsPerUnit = 64f;

    private const float CornerRadius = 5f;

    private static readonly (string Name, Action<FlagCanvas> Paint)[] Designs =
    [
        ("Vietnam", AsianFlags.Vietnam),
        ("China", AsianFlags.China),
        ("Japan", AsianFlags.Japan),
        ("South Korea", AsianFlags.SouthKorea),
        ("Laos", AsianFlags.Laos),
        ("Cambodia", AsianFlags.Cambodia),
        ("Thailand", AsianFlags.Thailand),
        ("Indonesia", AsianFlags.Indonesia),
        ("Philippines", AsianFlags.Philippines),
        ("Malaysia", AsianFlags.Malaysia),
        ("Singapore", AsianFlags.Singapore),
        ("India", AsianFlags.India),
        ("United States", AmericanFlags.UnitedStates),
        ("Canada", AmericanFlags.Canada),
        ("Mexico", AmericanFlags.Mexico),
        ("Brazil", AmericanFlags.Brazil),
        ("Argentina", AmericanFlags.Argentina),
        ("United Kingdom", EuropeanFlags.UnitedKingdom),
        ("France", EuropeanFlags.France),
        ("Germany", EuropeanFlags.Germany),
        ("Italy", EuropeanFlags.Italy),
        ("Spain", EuropeanFlags.Spain),
        ("Russia", EuropeanFlags.Russia),
        ("Ukraine", EuropeanFlags.Ukraine),
        ("Poland", EuropeanFlags.Poland),
        ("Netherlands", EuropeanFlags.Netherlands),
        ("Belgium", EuropeanFlags.Belgium),
        ("Ireland", EuropeanFlags.Ireland),
        ("Sweden", EuropeanFlags.Sweden),
        ("Norway", EuropeanFlags.Norway),
        ("Finland", EuropeanFlags.Finland),
        ("Denmark", EuropeanFlags.Denmark),
        ("Switzerland", EuropeanFlags.Switzerland),
        ("Greece", EuropeanFlags.Greece),
        ("Turkey", EuropeanFlags.Turkey),
        ("Australia", OceanianFlags.Australia),
        ("New Zealand", OceanianFlags.NewZealand),
        ("Portugal", EuropeanFlags.Portugal),
        ("Austria", EuropeanFlags.Austria),
        ("Czechia", EuropeanFlags.Czechia),
        ("Hungary", EuropeanFlags.Hungary),
    ];

    /// <summary>Every flag, index = flag id; each picture's name is the country's name.</summary>
    public static IReadOnlyList<Picture> All => ArtLibrary.Flags;

    /// <summary>The flag with that id, or the first flag for an id the list does not have (an old or foreign preference).</summary>
    public static Picture ForId(int id) => (uint)id < (uint)All.Count ? All[id] : All[0];

    internal static IReadOnlyList<Picture> PaintAll() => Array.ConvertAll(Designs, d => Paint(d.Name, d.Paint));

    private static Picture Paint(string name, Action<FlagCanvas> design)
    {
        var picture = new Picture(name, Width, Height, PixelsPerUnit);
        var painter = new Painter(picture);
        design(new FlagCanvas(painter));
        painter.KeepInside(Shapes.RoundedRectangle(0f, 0f, Width, Height, CornerRadius));
        painter.Stroke(Shapes.RoundedRectangle(0.6f, 0.6f, Width - 1.2f, Height - 1.2f, CornerRadius - 0.6f), 1.2f, Color.FromHex("#1B1F2A", 0.8f));
        return picture;
    }
}
