namespace Zorvane.ContentTests;

/// <summary>The game's sample content written once into a folder for every test that serves it.</summary>
public sealed class SampleFolder : IDisposable
{
    public SampleFolder()
    {
        Path = Directory.CreateTempSubdirectory("zorvane-sample-").FullName;
        SampleContent.SampleContent.Write(Path);
    }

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
