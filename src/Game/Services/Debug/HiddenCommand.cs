using System.Numerics;
using Ragsprint.Engine.Core;
using Ragsprint.Engine.Platform;

namespace Orvane;

/// <summary>
/// Opens the debug menu when the screen's 3 × 3 regions are tapped in the order of the access code
/// (bottom row 1–3, top row 7–9). Only the latest taps count, as many as the code has digits.
/// An empty or malformed code turns the detector off: an open debug menu can wipe all progress.
/// </summary>
public sealed class HiddenCommand
{
    readonly string password;
    readonly char[] word;
    bool down;

    public HiddenCommand(string? password)
    {
        this.password = IsValidCode(password) ? password! : "";
        if (!string.IsNullOrEmpty(password) && this.password.Length == 0)
            Log.Warning("HiddenCommand: the access code must be digits 1 to 9; the debug menu stays closed");
        word = new char[this.password.Length];
        Array.Fill(word, ' ');
    }

    /// <summary>What runs when the code was tapped (the hub's ShowDebugMenu).</summary>
    public Action? onMatch;

    public bool Enabled => password.Length > 0;

    /// <summary>The latest taps, oldest first (spaces until enough were made).</summary>
    public string Word => new(word);

    public static bool IsValidCode(string? code) => !string.IsNullOrEmpty(code) && code.All(c => c is >= '1' and <= '9');

    /// <summary>The digit of the region under <paramref name="position"/> (y from the bottom); 0 off screen.</summary>
    public static int RegionDigit(Vector2 position, Vector2 screenSize)
    {
        if (screenSize.X <= 0 || screenSize.Y <= 0 || position.X < 0 || position.Y < 0) return 0;
        int column = (int)MathF.Floor(position.X * 3 / screenSize.X);
        int row = (int)MathF.Floor(position.Y * 3 / screenSize.Y);
        return column < 3 && row < 3 ? 1 + column + 3 * row : 0;
    }

    /// <summary>One pointer event: a fresh press adds its region's digit.</summary>
    public void OnPointer(bool pressed, Vector2 position, Vector2 screenSize)
    {
        bool justDown = pressed && !down;
        down = pressed;
        if (!justDown || !Enabled) return;
        int digit = RegionDigit(position, screenSize);
        if (digit == 0) return;
        Array.Copy(word, 1, word, 0, word.Length - 1);
        word[^1] = (char)('0' + digit);
        if (word.AsSpan().SequenceEqual(password)) onMatch?.Invoke();
    }

    /// <summary>Feeds the frame's pointer changes in order.</summary>
    public void OnInput(InputFrame frame, Vector2 screenSize)
    {
        var events = frame.Pointers;
        for (int i = 0; i < events.Count; i++)
        {
            var e = events[i];
            if (e.Phase == PointerPhase.Move) continue;
            OnPointer(e.Phase == PointerPhase.Down, e.Position, screenSize);
        }
    }
}
