namespace Ragsprint.Desktop.Tests.PlayThrough;

/// <summary>Tests that open a window on the shared display run one after another: real X input must reach the right window.</summary>
[CollectionDefinition(Name)]
public sealed class WindowCollection
{
    public const string Name = "Window";
}
