using System.Globalization;
using System.Numerics;
using System.Text;
using Ragsprint.Engine.Core;
using Ragsprint.Engine.Rendering;
using Ragsprint.Engine.Scenes;
using Ragsprint.Engine.Ui;

namespace Ragsprint.Overlay;

/// <summary>
/// Says in the log where an overlay's pressable things are on the window (pixels from the top left), once each time
/// the screen has settled into a new layout: support reads it, and so does the scripted play-through.
/// </summary>
public sealed class LayoutReport(string title)
{
    const int SettleFrames = 12;
    readonly StringBuilder text = new();
    string last = "", logged = "";
    int settled;

    public void Begin() => text.Clear();

    public void Add(string name, Vector3 screenPoint, float screenHeight)
    {
        if (screenPoint.Z <= 0f) return;
        // Men sway a little while held: a coarse grid lets their layout settle.
        text.Append(CultureInfo.InvariantCulture, $" {name}=({Coarse(screenPoint.X)},{Coarse(screenHeight - screenPoint.Y)})");
    }

    /// <summary>The centre of a widget as last laid out, when it is shown.</summary>
    public void Add(string name, Node? widget, float screenHeight)
    {
        if (widget is not { ActiveInHierarchy: true } || widget.GetComponent<RectTransform>() is not { } rt || !(rt.ScreenRect.Width > 0f)) return;
        var c = rt.ScreenRect.Center;
        text.Append(CultureInfo.InvariantCulture, $" {name}=({Coarse(c.X)},{Coarse(screenHeight - c.Y)})");
    }

    static int Coarse(float v) => (int)MathF.Round(v / 8f) * 8;

    public void End()
    {
        var now = text.ToString();
        if (now != last)
        {
            last = now;
            settled = 0;
            return;
        }
        if (++settled == SettleFrames && now != logged)
        {
            logged = now;
            Log.Info(title + " layout:" + now);
        }
    }
}
