/*
 * Builds the single CpiTestKit on the first Launch, applies the optional JSON template to it, and
 * returns that same kit from later calls without invoking the options factory again.
 */
using System.Text.Json;
using Ragsprint.Engine.Core;

namespace Orvane.HyperCasual;

/// <summary>
/// Makes the CPI kit when none exists yet and keeps it for the life of the game. Its tunables come from the template
/// "Orvane/HyperCasual/Prefabs/CpiTestKit" when the assets have one.
/// </summary>
public sealed class CpiTestKitLauncher(Func<CpiTestKitOptions> options, Func<string, string?>? readText = null)
{
    public const string TemplatePath = "Orvane/HyperCasual/Prefabs/CpiTestKit";

    sealed class Template
    {
        /// <summary>
        /// JSON keys that are absent leave these initial values in place; an explicit null can
        /// still get in, which Launch turns into an empty string.
        /// </summary>
        public string appNamePostfix = "";
        public float engagementEventInterval = 30;
    }

    public CpiTestKit? Kit { get; private set; }

    public CpiTestKit Launch()
    {
        if (Kit != null) return Kit;
        var kit = new CpiTestKit(options());
        if (ReadTemplate() is { } t)
        {
            // Must be set before the kit's first use, because EnsureStarted reads the postfix only
            // once. An interval of 0 or less turns the engagement beat off.
            kit.appNamePostfix = t.appNamePostfix ?? "";
            kit.engagementEventInterval = t.engagementEventInterval;
        }
        Kit = kit;
        return kit;
    }

    Template? ReadTemplate()
    {
        string? text;
        try { text = readText?.Invoke(TemplatePath); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Warning("CpiTestKitLauncher: cannot read " + TemplatePath + ": " + ex.Message);
            return null;
        }
        if (text == null) return null;
        // Template holds fields, which the serializer ignores unless IncludeFields is set.
        try { return JsonSerializer.Deserialize<Template>(text, new JsonSerializerOptions { IncludeFields = true }); }
        catch (JsonException ex)
        {
            Log.Error("CpiTestKitLauncher: " + TemplatePath + " is not valid: " + ex.Message + "; the defaults are used");
            return null;
        }
    }
}
