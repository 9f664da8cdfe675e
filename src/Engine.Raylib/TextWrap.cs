/*
 * Splits text at newlines, then packs each paragraph's words into lines, asking the caller's
 * measure function for the width of every candidate line.
 */
using System.Text;

namespace Ragsprint.Engine.RaylibBackend;

/// <summary>Greedy line breaking: at spaces where possible, between characters where a word alone is too wide.</summary>
public static class TextWrap
{
    public static List<string> Lines(string text, float width, Func<string, float> measure)
    {
        var result = new List<string>();
        foreach (var paragraph in text.Split('\n'))
        {
            // A width of zero or less turns wrapping off, so only newlines split the text.
            if (width <= 0f || measure(paragraph) <= width)
            {
                result.Add(paragraph);
                continue;
            }
            var line = new StringBuilder();
            foreach (var word in paragraph.Split(' '))
            {
                // No space is added to an empty line, so a wrapped paragraph loses its leading
                // spaces, while one that fits keeps them.
                var candidate = line.Length == 0 ? word : line + " " + word;
                if (measure(candidate) <= width)
                {
                    line.Clear().Append(candidate);
                    continue;
                }
                if (line.Length > 0)
                {
                    result.Add(line.ToString());
                    line.Clear();
                }
                if (measure(word) <= width)
                {
                    line.Append(word);
                    continue;
                }
                // Too wide on its own (or text without spaces, as in Japanese): break between characters.
                foreach (var rune in word.EnumerateRunes())
                {
                    var next = line.ToString() + rune;
                    // The length check gives a character wider than the limit its own line, with
                    // no empty line before it.
                    if (line.Length > 0 && measure(next) > width)
                    {
                        result.Add(line.ToString());
                        line.Clear();
                    }
                    // The rest of a broken word stays open for the next word: at width 4, one unit
                    // per character, "abcdef g" gives "abcd" and "ef g".
                    line.Append(rune.ToString());
                }
            }
            result.Add(line.ToString());
        }
        return result;
    }
}
