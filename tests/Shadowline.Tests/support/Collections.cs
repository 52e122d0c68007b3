namespace Shadowline.Tests.Support;

/// <summary>Tests that open windows or sound devices share one display and run one at a time.</summary>
[CollectionDefinition(Name)]
public sealed class DesktopCollection : ICollectionFixture<VirtualDisplay>
{
    public const string Name = "desktop";
}
