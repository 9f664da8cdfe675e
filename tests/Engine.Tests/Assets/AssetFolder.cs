/*
 * Gives a test its own uniquely named folder under the system's temporary path, filled through
 * chained With calls and deleted on Dispose.
 */
using System.Text;

namespace Ragsprint.Engine.Tests.Assets;

/// <summary>A throwaway assets folder.</summary>
sealed class AssetFolder : IDisposable
{
    public readonly string Root = Path.Combine(Path.GetTempPath(), "ragsprint-assets-" + Guid.NewGuid().ToString("N"));

    public AssetFolder() => Directory.CreateDirectory(Root);

    public AssetFolder With(string relative, string text) => With(relative, Encoding.UTF8.GetBytes(text));

    public AssetFolder With(string relative, byte[] bytes)
    {
        var path = Path.Combine(Root, relative);
        // Creates the folders named in the relative path first, since WriteAllBytes does not
        // create them.
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, bytes);
        return this;
    }

    public void Dispose()
    {
        // An IOException, such as one for a file still in use, leaves the folder behind rather
        // than failing a test that has already finished.
        try { Directory.Delete(Root, recursive: true); }
        catch (IOException) { }
    }
}
