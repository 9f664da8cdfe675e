using Ragsprint.Engine.Rendering;
using Ragsprint.Engine.Scenes;

namespace Ragsprint.Levels;

/// <summary>The sky, fog and ambient colours a course is drawn with.</summary>
public sealed class CourseAtmosphere : Component
{
    public ColorF skyColor = new(0.55f, 0.72f, 0.9f);
    public ColorF fogColor = new(0.7f, 0.8f, 0.9f);
    public ColorF ambientColor = new(0.4f, 0.42f, 0.48f);

    /// <summary>Puts the colours on the camera and the scene's render settings.</summary>
    public void Apply(Camera? camera, RenderSettings settings)
    {
        if (camera != null) camera.BackgroundColor = skyColor;
        settings.FogColor = fogColor;
        settings.AmbientLight = ambientColor;
    }
}
