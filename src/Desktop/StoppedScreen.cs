using Ragsprint.Engine.RaylibBackend;
using Raylib_cs;

namespace Ragsprint.Desktop;

/// <summary>The window's last screen when the game had to stop: what went wrong and where the log is, until dismissed.</summary>
public static class StoppedScreen
{
    const int Margin = 40, FontSize = 20, LineHeight = 30;

    public static void Show(string reason, string? logPath)
    {
        var text = "Ragsprint had to stop because of an error:\n\n" + reason
            + (logPath != null ? $"\n\nThe log has the details: {logPath}" : "")
            + "\n\nPress a key or close the window to quit.";
        Raylib.SetTargetFPS(30);
        // The key that may still be down from play must not dismiss the screen at once.
        while (Raylib.GetKeyPressed() != 0) { }
        while (!Raylib.WindowShouldClose() && Raylib.GetKeyPressed() == 0 && !Raylib.IsMouseButtonPressed(MouseButton.Left))
        {
            int width = Raylib.GetRenderWidth() - 2 * Margin;
            var lines = TextWrap.Lines(text, width, s => Raylib.MeasureText(s, FontSize));
            Raylib.BeginDrawing();
            Raylib.ClearBackground(new Color(28, 24, 30, 255));
            for (int i = 0; i < lines.Count; i++) Raylib.DrawText(lines[i], Margin, Margin + i * LineHeight, FontSize, Color.RayWhite);
            Raylib.EndDrawing();
        }
    }
}
