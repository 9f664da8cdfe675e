namespace Ragsprint.Engine.Platform;

/// <summary>Keys the engine and host care about; the back end maps its own codes onto these.</summary>
public enum Key { None, Escape, F11, F12, Space, Enter, Backspace, R, P, S, Left, Right, Up, Down, K, Tab, BackTab, Delete }
