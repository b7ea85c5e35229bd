namespace Zorvane.ContentTests;

/// <summary>The game's sample content written once into a folder for every test that serves it.</summary>
public sealed class SampleFolder : IDisposable
{
    public SampleFolder() : this(large: false)
    {
    }

    private SampleFolder(bool large)
    {
        Path = Directory.CreateTempSubdirectory("zorvane-sample-").FullName;
        if (large) SampleContent.HostilePictures.WriteLargeFeed(Path);
        else SampleContent.SampleContent.Write(Path);
    }

    /// <summary>A full feed of pictures of 4096 × 4096 instead of the sample.</summary>
    public static SampleFolder Large() => new(large: true);

    public string Path { get; }

    public void Dispose()
    {
        try { Directory.Delete(Path, recursive: true); } catch (IOException) { }
    }
}

[CollectionDefinition(Name)]
public sealed class ServedContent : ICollectionFixture<SampleFolder>
{
    public const string Name = "served content";
}
