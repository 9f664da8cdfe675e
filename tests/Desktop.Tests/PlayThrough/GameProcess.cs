using System.Diagnostics;
using System.Text.Json;
using System.Text.Json.Nodes;
using Ragsprint.Desktop.Tests.Smoke;

namespace Ragsprint.Desktop.Tests.PlayThrough;

/// <summary>
/// The built game run from a copy of its folder whose assets may add men (a man the table names but no branch has
/// built yet plays as a copy of the first), with its own data, state and home folders. The log is read as it grows.
/// </summary>
public sealed class GameProcess : IDisposable
{
    readonly Process process;
    readonly string logPath;
    int readUpTo;

    public string DataDir { get; }
    public List<string> Lines { get; } = [];
    /// <summary>What the program wrote to its standard error.</summary>
    public List<string> Errors { get; } = [];

    public string Tail()
    {
        Read();
        lock (Errors) return string.Join("\n", Lines.TakeLast(15).Concat(Errors.TakeLast(10)));
    }

    GameProcess(Process process, string dataDir, string logPath)
    {
        this.process = process;
        DataDir = dataDir;
        this.logPath = logPath;
    }

    /// <summary>A copy of the program folder (files copied, sub-folders linked) where the first man and the named ones have assets (their own, else a copy of the first man's).</summary>
    public static string PrepareApp(string work, IEnumerable<string> men)
    {
        var dll = ChildProgram.ProgramDll() ?? throw new InvalidOperationException("Ragsprint.dll not found");
        var source = Path.GetDirectoryName(dll)!;
        var app = Directory.CreateDirectory(Path.Combine(work, "app")).FullName;
        foreach (var f in Directory.GetFiles(source)) File.Copy(f, Path.Combine(app, Path.GetFileName(f)));
        foreach (var d in Directory.GetDirectories(source))
            if (Path.GetFileName(d) != "assets") Directory.CreateSymbolicLink(Path.Combine(app, Path.GetFileName(d)), d);
        var assets = Directory.CreateDirectory(Path.Combine(app, "assets")).FullName;
        foreach (var d in Directory.GetDirectories(Path.Combine(source, "assets")))
            if (Path.GetFileName(d) != "Men") Directory.CreateSymbolicLink(Path.Combine(assets, Path.GetFileName(d)), d);
        var menDir = Directory.CreateDirectory(Path.Combine(assets, "Men")).FullName;
        // Only the first man and the named ones are for sale, so what the shop and the offers show does not change
        // as more men get their own controllers.
        var shipped = Path.Combine(source, "assets", "Men");
        File.Copy(Path.Combine(shipped, "Runner.json"), Path.Combine(menDir, "Runner.json"));
        var first = File.ReadAllText(Path.Combine(menDir, "Runner.json"));
        foreach (var man in men)
        {
            var path = Path.Combine(menDir, man + ".json");
            var own = Path.Combine(shipped, man + ".json");
            if (File.Exists(own))
            {
                File.Copy(own, path);
                continue;
            }
            var node = JsonNode.Parse(first)!;
            node["name"] = man;
            File.WriteAllText(path, node.ToJsonString());
        }
        return app;
    }

    public static GameProcess Start(string app, string work, params string[] args)
    {
        var data = Path.Combine(work, "data");
        var state = Path.Combine(work, "state");
        var psi = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true, WorkingDirectory = app };
        psi.ArgumentList.Add(Path.Combine(app, "Ragsprint.dll"));
        psi.ArgumentList.Add("--data-dir");
        psi.ArgumentList.Add(data);
        foreach (var a in args) psi.ArgumentList.Add(a);
        psi.Environment["RAGSPRINT_DATA_DIR"] = data;
        psi.Environment["RAGSPRINT_STATE_DIR"] = state;
        psi.Environment["HOME"] = work;
        var logPath = Path.Combine(state, "ragsprint.log");
        if (File.Exists(logPath)) File.Delete(logPath);
        var p = Process.Start(psi)!;
        var game = new GameProcess(p, data, logPath);
        p.OutputDataReceived += (_, _) => { };
        p.ErrorDataReceived += (_, e) =>
        {
            if (e.Data != null) lock (game.Errors) game.Errors.Add(e.Data);
        };
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        return game;
    }

    public bool HasExited => process.HasExited;
    public int Id => process.Id;

    /// <summary>The first log line from now on that contains <paramref name="text"/>; null when none came in time.</summary>
    public async Task<string?> WaitForAsync(string text, TimeSpan timeout, int? from = null)
    {
        int start = from ?? Lines.Count;
        var clock = Stopwatch.StartNew();
        while (true)
        {
            Read();
            for (int i = start; i < Lines.Count; i++)
                if (Lines[i].Contains(text, StringComparison.Ordinal)) return Lines[i];
            if (clock.Elapsed > timeout || process.HasExited) return null;
            await Task.Delay(100);
        }
    }

    void Read()
    {
        if (!File.Exists(logPath)) return;
        string text;
        using (var fs = new FileStream(logPath, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete))
        using (var reader = new StreamReader(fs)) text = reader.ReadToEnd();
        if (text.Length <= readUpTo) return;
        var fresh = text[readUpTo..];
        int end = fresh.LastIndexOf('\n');
        if (end < 0) return;
        Lines.AddRange(fresh[..end].Split('\n'));
        readUpTo += end + 1;
    }

    /// <summary>The game record as saved on disk.</summary>
    public JsonNode SavedGame()
    {
        var prefs = JsonNode.Parse(File.ReadAllText(Path.Combine(DataDir, "prefs.json")))!;
        var services = JsonNode.Parse(prefs["Orvane.HyperCasual.SystemService.SaveData"]!.GetValue<string>())!;
        return JsonNode.Parse(services["userData"]!.GetValue<string>())!;
    }

    /// <summary>Writes a services record with the given game record (and level table 52) before the first start.</summary>
    public static void SeedSave(string work, object gameRecord)
    {
        var data = Directory.CreateDirectory(Path.Combine(work, "data")).FullName;
        var services = new JsonObject
        {
            ["vibrationEnabled"] = true,
            ["soundEnabled"] = true,
            ["testGroupAssigned"] = true,
            ["testGroupValues"] = new JsonArray("LevelTable_52", "Light_31", "BaseVolume_6", "Vibration_null", "Sound_34", "Enemy_12"),
            ["userData"] = JsonSerializer.Serialize(gameRecord),
        };
        var prefs = new JsonObject { ["Orvane.HyperCasual.SystemService.SaveData"] = services.ToJsonString() };
        File.WriteAllText(Path.Combine(data, "prefs.json"), prefs.ToJsonString());
    }

    public void Dispose()
    {
        if (!process.HasExited)
        {
            process.Kill(entireProcessTree: true);
            process.WaitForExit(10000);
        }
        process.Dispose();
    }
}
