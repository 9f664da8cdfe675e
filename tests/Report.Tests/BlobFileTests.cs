namespace Ragsprint.Report.Tests;

/// <summary>The committed blob is what tools/BlobGen writes, so a hand edit is not lost on its next run.</summary>
public sealed class BlobFileTests
{
    [Fact]
    public void The_generator_writes_the_committed_blob_byte_for_byte()
    {
        string shipped = File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "assets", "Men", "Polygon.json"));
        Assert.True(Tools.BlobGen.BlobAsset.Text() == shipped, "assets/Men/Polygon.json differs from what tools/BlobGen writes; run it and commit its output");
    }
}
