using Ragsprint.Tools.BlobGen;

// Writes assets/Men/Polygon.json: the blob's centre part, its shell of vertex parts on soft joints, the shared
// skin mesh node and the controller with its triangle list. Run from the repository root or name the asset folder.
string assets = args.Length > 0 ? args[0] : Path.Combine(Directory.GetCurrentDirectory(), "assets");
var path = Path.Combine(assets, "Men", "Polygon.json");
Directory.CreateDirectory(Path.GetDirectoryName(path)!);
File.WriteAllText(path, BlobAsset.Text());
Console.WriteLine("wrote " + path);
