/*
 * Turns short strings into filled cells on a small grid and leaves it to the caller what a cell
 * looks like. Draw looks up each character in the glyph table, walks its rows and columns and
 * passes the position of every filled cell to the callback. Width measures the same layout without
 * drawing, so a caller can centre or fit a text first. Both rest on the same advance per character
 * and must change together.
 */
namespace Skidline.Content.Procedural;

/// <summary>A 3 × 5 block font for lettering painted into textures made in code: plates, door numbers.</summary>
public static class PixelFont
{
    public const int GlyphWidth = 3;
    public const int GlyphHeight = 5;

    /// <summary>Cells from one glyph's left edge to the next one's.</summary>
    public const int Advance = 4;

    /// <summary>
    /// Each glyph is one string of 15 characters, its five rows of three joined from the top down.
    /// Draw indexes it without checking its length, so a shorter entry would throw. Keys are upper
    /// case because Draw looks up the upper-case form; there is no Q.
    /// </summary>
    private static readonly Dictionary<char, string> Glyphs = new()
    {
        ['0'] = "###" + "#.#" + "#.#" + "#.#" + "###",
        ['1'] = ".#." + "##." + ".#." + ".#." + "###",
        ['2'] = "###" + "..#" + "###" + "#.." + "###",
        ['3'] = "###" + "..#" + ".##" + "..#" + "###",
        ['4'] = "#.#" + "#.#" + "###" + "..#" + "..#",
        ['5'] = "###" + "#.." + "###" + "..#" + "###",
        ['6'] = "###" + "#.." + "###" + "#.#" + "###",
        ['7'] = "###" + "..#" + ".#." + ".#." + ".#.",
        ['8'] = "###" + "#.#" + "###" + "#.#" + "###",
        ['9'] = "###" + "#.#" + "###" + "..#" + "###",
        ['A'] = ".#." + "#.#" + "###" + "#.#" + "#.#",
        ['B'] = "##." + "#.#" + "##." + "#.#" + "##.",
        ['C'] = ".##" + "#.." + "#.." + "#.." + ".##",
        ['D'] = "##." + "#.#" + "#.#" + "#.#" + "##.",
        ['E'] = "###" + "#.." + "##." + "#.." + "###",
        ['F'] = "###" + "#.." + "##." + "#.." + "#..",
        ['G'] = ".##" + "#.." + "#.#" + "#.#" + ".##",
        ['H'] = "#.#" + "#.#" + "###" + "#.#" + "#.#",
        ['I'] = "###" + ".#." + ".#." + ".#." + "###",
        ['J'] = "..#" + "..#" + "..#" + "#.#" + ".#.",
        ['K'] = "#.#" + "#.#" + "##." + "#.#" + "#.#",
        ['L'] = "#.." + "#.." + "#.." + "#.." + "###",
        ['M'] = "#.#" + "###" + "###" + "#.#" + "#.#",
        ['N'] = "##." + "#.#" + "#.#" + "#.#" + "#.#",
        ['O'] = ".#." + "#.#" + "#.#" + "#.#" + ".#.",
        ['P'] = "##." + "#.#" + "##." + "#.." + "#..",
        ['R'] = "##." + "#.#" + "##." + "#.#" + "#.#",
        ['S'] = ".##" + "#.." + ".#." + "..#" + "##.",
        ['T'] = "###" + ".#." + ".#." + ".#." + ".#.",
        ['U'] = "#.#" + "#.#" + "#.#" + "#.#" + "###",
        ['V'] = "#.#" + "#.#" + "#.#" + "#.#" + ".#.",
        ['W'] = "#.#" + "#.#" + "###" + "###" + "#.#",
        ['X'] = "#.#" + "#.#" + ".#." + "#.#" + "#.#",
        ['Y'] = "#.#" + "#.#" + ".#." + ".#." + ".#.",
        ['Z'] = "###" + "..#" + ".#." + "#.." + "###",
        ['-'] = "..." + "..." + "###" + "..." + "...",
    };

    /// <summary>Width of <paramref name="text"/> in cells.</summary>
    public static int Width(string text) => text.Length == 0 ? 0 : (text.Length * Advance) - 1;

    /// <summary>Calls <paramref name="cell"/> for every filled cell, x from the left and y from the top.</summary>
    public static void Draw(string text, Action<int, int> cell)
    {
        ArgumentNullException.ThrowIfNull(text);
        ArgumentNullException.ThrowIfNull(cell);
        for (int i = 0; i < text.Length; i++)
        {
            // Lower case shares the upper-case glyphs, whatever the culture. A character without a
            // glyph, such as a space, draws nothing but still uses up its place, which keeps Draw
            // in step with Width.
            if (!Glyphs.TryGetValue(char.ToUpperInvariant(text[i]), out string? g))
            {
                continue;
            }

            for (int y = 0; y < GlyphHeight; y++)
            {
                for (int x = 0; x < GlyphWidth; x++)
                {
                    // Row by row index: x = 2, y = 1 gives 5, which is filled in '2' and empty in
                    // '5'.
                    if (g[(y * GlyphWidth) + x] == '#')
                    {
                        // Column 3 of each advance stays empty as the gap. The second character's
                        // last column is 4 + 2 = 6, the last of the 7 cells Width gives for two
                        // characters.
                        cell((i * Advance) + x, y);
                    }
                }
            }
        }
    }
}
