namespace Barrage.Desktop.Text;

/// <summary>
/// The fonts text is drawn with, in fallback order: each codepoint goes to the first font that
/// has a glyph for it, or to none (it is then drawn as a small box).
/// </summary>
public sealed class FontChain
{
    public const int NoFace = -1;

    private readonly Dictionary<int, int> routes = new();

    public FontChain(IReadOnlyList<FontFace> faces) => Faces = faces;

    public IReadOnlyList<FontFace> Faces { get; }

    /// <summary>Reads the font files that load; files that are not single fonts are left out.</summary>
    public static FontChain Load(IEnumerable<string> paths)
    {
        var faces = new List<FontFace>();
        foreach (string path in paths)
        {
            byte[] data;
            try { data = File.ReadAllBytes(path); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { continue; }
            if (TrueTypeReader.Read(path, data) is { } face) faces.Add(face);
        }
        return new FontChain(faces);
    }

    /// <summary>The index of the face that draws the codepoint, or <see cref="NoFace"/>.</summary>
    public int FaceFor(int codepoint)
    {
        if (routes.TryGetValue(codepoint, out int face)) return face;
        face = NoFace;
        for (int i = 0; i < Faces.Count; i++)
        {
            if (!Faces[i].Coverage.Contains(codepoint)) continue;
            face = i;
            break;
        }
        routes[codepoint] = face;
        return face;
    }
}
