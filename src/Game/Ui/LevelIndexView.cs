/*
 * Draws a level number with one sprite per digit, lowest digit first in the array. Show splits the
 * number into digits and hides the unused high places, while ShownText reads the number back from
 * the active images.
 */
using Ragsprint.Engine.Scenes;
using Ragsprint.Engine.Ui;

namespace Ragsprint.Ui;

/// <summary>The level number (index + 1) in digit pictures, leading zeros hidden.</summary>
public sealed class LevelIndexView : Component
{
    public Sprite[] digitSprites = [];

    /// <summary>Least significant first.</summary>
    public UiImage[] digits = [];

    public Node? label;
    int index;

    public int Index => index;

    /// <summary>The number as drawn.</summary>
    public string ShownText
    {
        get
        {
            var chars = new List<char>();
            // Walks from the highest digit down so the text reads left to right; hidden digits and
            // sprites outside digitSprites are skipped.
            for (int i = digits.Length - 1; i >= 0; i--)
                if (digits[i].Node.ActiveSelf && digits[i].Sprite is { } s && Array.IndexOf(digitSprites, s) is var d and >= 0)
                    chars.Add((char)('0' + d));
            return new string(chars.ToArray());
        }
    }

    public void Show(int index)
    {
        this.index = index;
        int n = digits.Length;
        long max = n >= 10 ? int.MaxValue : (long)Math.Pow(10, n) - 1;
        // Adding in long keeps int.MaxValue from overflowing. Three digits cap the number at 999,
        // and an index below -1 gives 0.
        long number = Math.Clamp(index + 1L, 0L, max);
        for (int i = 0; i < n; i++)
        {
            // Index 41 gives 42: digit 0 shows 2, digit 1 shows 4, then the number is 0 and the
            // rest hide.
            int d = (int)(number % 10);
            // The lowest digit always shows, so zero reads as 0.
            bool show = i == 0 || number > 0;
            var img = digits[i];
            img.Node.SetActive(show);
            if (show && d < digitSprites.Length)
            {
                img.Sprite = digitSprites[d];
                img.SetNativeSize();
            }
            number /= 10;
        }
        label?.SetActive(true);
    }

    public void Hide()
    {
        foreach (var d in digits) d.Node.SetActive(false);
        label?.SetActive(false);
    }
}
