namespace Ragsprint.Engine.RaylibBackend;

/// <summary>How the desktop window is opened. Portrait 540×960 is the game's native shape.</summary>
public sealed record RaylibOptions
{
    public int Width { get; init; } = 540;
    public int Height { get; init; } = 960;
    public string Title { get; init; } = "Ragsprint";

    /// <summary>PNG shown as the window's icon (title bar, task bar, window switcher); none when null or missing.</summary>
    public string? IconPath { get; init; }

    /// <summary>Ask for 4× multisampling (a hint: the driver may ignore it).</summary>
    public bool Msaa { get; init; } = true;

    public bool Vsync { get; init; } = true;

    /// <summary>Frame-rate cap when vsync is off or ignored; 0 for none.</summary>
    public int TargetFps { get; init; }

    /// <summary>Folder that sprite texture paths are relative to.</summary>
    public string? AssetRoot { get; init; }

    /// <summary>
    /// Called with the reason when the window system refuses raylib while it opens the window (an X server that
    /// turns the connection away, though it answered a moment before). raylib crashes right after, so this must not
    /// return: say why and end the process. Null logs the reason and exits with code 1.
    /// </summary>
    public Action<string>? WindowSystemRefused { get; init; }
}
