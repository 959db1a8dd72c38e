namespace Tivorra.Engine.Raylib;

/// <summary>The characters every font atlas holds: what the game's texts and players' names use.</summary>
public static class GlyphSet
{
    /// <summary>Symbols the bundled typeface lacks; they are drawn by <see cref="SymbolGlyphs"/>.</summary>
    public static readonly int[] Drawn = { 0x2190, 0x2191, 0x2192, 0x2193, 0x2713, 0x2714, 0x2605 };

    public static readonly int[] Codepoints = Build();

    private static int[] Build()
    {
        var set = new SortedSet<int>();
        for (int c = 0x20; c <= 0x7E; c++) set.Add(c);            // ASCII
        for (int c = 0xA0; c <= 0xFF; c++) set.Add(c);            // Latin-1 (€ aside, Western European names)
        for (int c = 0x100; c <= 0x17F; c++) set.Add(c);          // Latin Extended-A (Central European names)
        foreach (var c in new[]
        {
            0x2013, 0x2014, 0x2018, 0x2019, 0x201A, 0x201C, 0x201D, 0x201E, // dashes and quotes
            0x2020, 0x2022, 0x2026, 0x2030, 0x2039, 0x203A,                 // dagger, bullet, ellipsis, per mille, angle quotes
            0x20AC, 0x2122, 0x2212,                                         // euro, trade mark, minus
        }) set.Add(c);
        foreach (var c in Drawn) set.Add(c);
        return set.ToArray();
    }
}
