/*
 * Command-line front end that renders catalogue clips to files, or compares existing files with a
 * fresh render. Run parses the arguments, settles the folder and the clip list, and hands both to
 * Write or Check. The number they return becomes the exit code: 0 for success, 1 for a failed
 * write or a mismatch, 2 for bad arguments or when no output folder is found.
 */
using System.Text;
using Ragsprint.Tools.SoundGen;

Console.OutputEncoding = Encoding.UTF8;
return Cli.Run(args, Console.Out, Console.Error);

namespace Ragsprint.Tools.SoundGen
{
    internal static class Cli
    {
        const string Usage = """
            Usage: SoundGen [--out DIR] [--only NAME]... [--list] [--check]
              --out DIR    folder for the .wav files (default: assets/Sounds of the enclosing repository)
              --only NAME  render just this clip; may be repeated
              --list       print the clip names, one per line, and exit
              --check      render in memory and compare with the files in DIR; exit 1 when any differ
            """;

        public static int Run(string[] args, TextWriter output, TextWriter error)
        {
            string? outDir = null;
            var only = new List<ClipSpec>();
            bool list = false, check = false;
            // Options are only recorded here and acted on after the loop, so a bad argument after
            // --list still ends with code 2 and prints no names. --help is the exception and
            // returns as soon as it is met.
            for (int i = 0; i < args.Length; i++)
            {
                switch (args[i])
                {
                    case "--list": list = true; break;
                    case "--check": check = true; break;
                    case "-h" or "--help": output.WriteLine(Usage); return 0;
                    // The guard sends a trailing --out with no value to the default case, which
                    // reports it as unexpected. The increment consumes the value, so it is not
                    // parsed as an option.
                    case "--out" when i + 1 < args.Length: outDir = args[++i]; break;
                    case "--only" when i + 1 < args.Length:
                        var clip = Catalog.Find(args[++i]);
                        if (clip is null)
                        {
                            error.WriteLine($"error: no clip named \"{args[i]}\" (see --list)");
                            return 2;
                        }
                        only.Add(clip);
                        break;
                    default:
                        error.WriteLine($"error: unexpected argument \"{args[i]}\"");
                        error.WriteLine(Usage);
                        return 2;
                }
            }

            // Comes before the folder lookup, so listing also works outside the repository.
            if (list)
            {
                foreach (var c in Catalog.All) output.WriteLine(c.Name);
                return 0;
            }

            outDir ??= DefaultOutDir();
            if (outDir is null)
            {
                error.WriteLine("error: not inside the repository; pass --out DIR");
                return 2;
            }

            // Distinct keeps a clip named twice from being rendered and counted twice.
            var clips = only.Count > 0 ? only.Distinct().ToList() : Catalog.All.ToList();
            return check ? Check(clips, outDir, output, error) : Write(clips, outDir, output, error);
        }

        static int Write(List<ClipSpec> clips, string outDir, TextWriter output, TextWriter error)
        {
            // The first I/O or access failure stops the run with code 1, and clips already moved
            // into place stay there. Other exceptions, such as one thrown by rendering, pass
            // through to the caller.
            try
            {
                Directory.CreateDirectory(outDir);
                foreach (var clip in clips)
                {
                    byte[] bytes = clip.Render();
                    string path = Path.Combine(outDir, clip.FileName);
                    // Write beside and rename, so an interrupted run never leaves a truncated clip.
                    string temp = path + ".tmp";
                    File.WriteAllBytes(temp, bytes);
                    File.Move(temp, path, overwrite: true);
                    output.WriteLine(Describe(clip, bytes));
                }
                return 0;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                error.WriteLine($"error: cannot write to {outDir}: {e.Message}");
                return 1;
            }
        }

        static int Check(List<ClipSpec> clips, string outDir, TextWriter output, TextWriter error)
        {
            int bad = 0;
            // Carries on after a mismatch, so one run reports all missing and differing files. The
            // comparison is byte for byte, which means rendering must give the same bytes on each
            // run.
            foreach (var clip in clips)
            {
                string path = Path.Combine(outDir, clip.FileName);
                byte[] expected = clip.Render();
                if (!File.Exists(path)) { error.WriteLine($"missing: {path}"); bad++; }
                else if (!File.ReadAllBytes(path).AsSpan().SequenceEqual(expected)) { error.WriteLine($"differs: {path}"); bad++; }
            }
            output.WriteLine(bad == 0 ? $"{clips.Count} clips up to date" : $"{bad} of {clips.Count} clips out of date");
            return bad == 0 ? 0 : 1;
        }

        static string Describe(ClipSpec clip, byte[] bytes)
        {
            // Takes off the 44 bytes before the samples and counts two bytes per sample: 88244
            // bytes at 44100 Hz is 1.000 s.
            double seconds = (bytes.Length - 44) / 2.0 / clip.Rate;
            return string.Create(System.Globalization.CultureInfo.InvariantCulture,
                $"{clip.FileName}  {seconds:0.000} s  {clip.Rate} Hz  {bytes.Length} bytes");
        }

        static string? DefaultOutDir()
        {
            // Climbs from the current directory to the root, and the nearest folder holding the
            // solution file wins. A null result makes Run ask for --out.
            for (var dir = new DirectoryInfo(Directory.GetCurrentDirectory()); dir is not null; dir = dir.Parent)
                if (File.Exists(Path.Combine(dir.FullName, "Ragsprint.slnx")))
                    return Path.Combine(dir.FullName, "assets", "Sounds");
            return null;
        }
    }
}
