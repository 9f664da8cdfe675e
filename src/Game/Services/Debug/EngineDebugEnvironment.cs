/*
 * Adapts the engine context to the environment interface the debug tools read, asking ctx again on
 * each access so that screen size and timing stay current.
 */
using System.Numerics;
using System.Reflection;
using Ragsprint.Engine.Loop;

namespace Orvane;

/// <summary>The debug tools' view of the running engine.</summary>
public sealed class EngineDebugEnvironment(EngineContext ctx) : IDebugEnvironment
{
    public Vector2 ScreenSize => ctx.ScreenSize;
    public float FixedDeltaTime => ctx.Time.FixedDeltaTime;
    public int FrameCount => ctx.Time.FrameCount;
    public float UnscaledDeltaTime => ctx.Time.UnscaledDeltaTime;
    /// <summary>
    /// GetEntryAssembly can return null, for instance under an unmanaged host; this class's own
    /// assembly then supplies the version.
    /// </summary>
    public string AppVersion => VersionOf(Assembly.GetEntryAssembly() ?? typeof(EngineDebugEnvironment).Assembly);
    public string EngineName => "Ragsprint engine";
    public string EngineVersion => VersionOf(typeof(EngineContext).Assembly);

    /// <summary>The informational version without its commit suffix.</summary>
    public static string VersionOf(Assembly assembly)
    {
        string? v = assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion;
        // Without the attribute the numeric assembly version is used. Otherwise "1.4.0+ab12"
        // becomes "1.4.0" below.
        if (string.IsNullOrEmpty(v)) return assembly.GetName().Version?.ToString() ?? "unknown";
        int plus = v.IndexOf('+', StringComparison.Ordinal);
        return plus < 0 ? v : v[..plus];
    }
}
