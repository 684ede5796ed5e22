namespace Engine.Raylib;

/// <summary>Where the TrueType faces of the UI font are found: Noto Sans, else DejaVu Sans (both Debian packages).</summary>
public static class FontFiles
{
    private static readonly string[][] Candidates =
    [
        ["/usr/share/fonts/truetype/noto/NotoSans-Regular.ttf", "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf"],
        ["/usr/share/fonts/truetype/noto/NotoSans-Bold.ttf", "/usr/share/fonts/truetype/dejavu/DejaVuSans-Bold.ttf"],
        ["/usr/share/fonts/truetype/noto/NotoSans-Italic.ttf", "/usr/share/fonts/truetype/dejavu/DejaVuSans-Oblique.ttf"],
        ["/usr/share/fonts/truetype/noto/NotoSans-BoldItalic.ttf", "/usr/share/fonts/truetype/dejavu/DejaVuSans-BoldOblique.ttf"],
    ];

    /// <summary>The file of a face (0 regular, 1 bold, 2 italic, 3 bold italic), or null when none is installed.</summary>
    public static string? Find(int face, Func<string, bool>? exists = null)
    {
        exists ??= File.Exists;
        foreach (var path in Candidates[face])
        {
            if (exists(path)) return path;
        }
        return face switch { 0 => null, 3 => Find(1, exists), _ => Find(0, exists) };
    }

    /// <summary>Code points loaded into every atlas: Latin-1, Latin Extended-A, Greek, punctuation, arrows and a few symbols.</summary>
    public static int[] DefaultCodePoints()
    {
        var points = new List<int>();
        AddRange(points, 32, 126);
        AddRange(points, 160, 383);
        AddRange(points, 0x391, 0x3C9);
        AddRange(points, 0x2010, 0x2027);
        AddRange(points, 0x2190, 0x2195);
        points.AddRange([0x20AC, 0x2122, 0x2212, 0x2264, 0x2265, 0x221E, 0x2713, 0x2715, 0x25B2, 0x25BC, 0x25CF]);
        return points.ToArray();
    }

    private static void AddRange(List<int> points, int first, int last)
    {
        for (var c = first; c <= last; c++) points.Add(c);
    }
}
