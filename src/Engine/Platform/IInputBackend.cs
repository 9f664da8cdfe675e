namespace Ragsprint.Engine.Platform;

public interface IInputBackend
{
    /// <summary>Appends this frame's pointer changes and key presses. Losing focus must release every held pointer.</summary>
    void Poll(InputFrame frame);
}
