using System.Globalization;
using System.IO.Compression;
using System.IO.Hashing;
using System.Reflection;
using System.Text;
using Zorvane.Desktop.Rendering;
using Zorvane.Engine;
using Zorvane.Game.Art;

namespace Zorvane.Desktop.Art;

/// <summary>
/// The drawn sprites kept in the user's cache folder, so a launch after the first loads them
/// instead of drawing them. The file is keyed by the game's version, the build of the art code and
/// the catalogue the art is drawn from, and carries a checksum of its contents: a cache of another
/// build is stale and a damaged one is broken, and either is drawn again and replaced, never shown.
/// </summary>
public sealed class ArtCache(string file, byte[] key)
{
    public const string FileName = "art.cache";
    private static readonly byte[] Magic = "ZORVART\u0001"u8.ToArray();
    private const int HashSize = 16, HeaderSize = 8 + HashSize + HashSize;

    public string File { get; } = file;

    /// <summary>The cache in <paramref name="folder"/> for the art this build of the game draws.</summary>
    public static ArtCache ForThisBuild(string folder)
    {
        var art = typeof(SpriteArt).Assembly;
        string version = art.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion ?? "unknown";
        return new ArtCache(Path.Combine(folder, FileName), KeyOf(version, art.ManifestModule.ModuleVersionId, ArtCatalog.Sprites));
    }

    /// <summary>What the art depends on: the game's version, the build of the art code and every sprite the catalogue asks for.</summary>
    public static byte[] KeyOf(string version, Guid artBuild, IEnumerable<ArtCatalog.SpriteEntry> sprites)
    {
        var text = new StringBuilder().Append(CultureInfo.InvariantCulture, $"zorvane art\n{version}\n{artBuild}\n");
        foreach (var s in sprites) text.Append(CultureInfo.InvariantCulture, $"{s.Name} {s.Width}x{s.Height} {s.Look}\n");
        return XxHash128.Hash(Encoding.UTF8.GetBytes(text.ToString()));
    }

    /// <summary>
    /// The sprites in the cache, every one of <paramref name="expected"/> at its size; null when
    /// there is no cache, it is another build's (stale) or it is damaged (broken, said in <paramref name="problem"/>).
    /// The file is read through once to check it and stays open for the unpacking.
    /// </summary>
    public CachedArt? Open(IReadOnlyCollection<ArtCatalog.SpriteEntry> expected, out string? problem)
    {
        problem = null;
        FileStream? stream = null;
        try
        {
            // Anything at its name but a regular file (a folder too) is said to be no cache.
            if (SafeFile.KindOf(File, followLinks: false) == SafeFile.Kind.Missing) return null;
            stream = SafeFile.OpenRead(File, bufferSize: 1 << 16);
            var opened = Check(stream, expected, out problem);
            if (opened is not null) stream = null;
            return opened;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            problem = $"cannot read {File}: {e.Message}";
            return null;
        }
        finally
        {
            stream?.Dispose();
        }
    }

    private CachedArt? Check(FileStream stream, IReadOnlyCollection<ArtCatalog.SpriteEntry> expected, out string? problem)
    {
        problem = null;
        Span<byte> header = stackalloc byte[HeaderSize];
        if (stream.ReadAtLeast(header, HeaderSize, throwOnEndOfStream: false) < HeaderSize || !header[..Magic.Length].SequenceEqual(Magic))
        {
            problem = $"{File} is not an art cache";
            return null;
        }
        if (!header.Slice(Magic.Length, HashSize).SequenceEqual(key)) return null; // another build's art: stale, not damaged
        if (!Checksum(stream).AsSpan().SequenceEqual(header.Slice(Magic.Length + HashSize, HashSize)))
        {
            problem = $"{File} is damaged (its checksum does not match)";
            return null;
        }
        try
        {
            stream.Position = HeaderSize;
            var entries = ReadIndex(stream, expected);
            if (entries is null) problem = $"{File} does not hold the catalogue's sprites at their sizes";
            return entries is null ? null : new CachedArt(stream, entries);
        }
        catch (Exception e) when (e is EndOfStreamException or FormatException or DecoderFallbackException)
        {
            problem = $"{File} is damaged ({e.Message})";
            return null;
        }
    }

    /// <summary>The checksum of everything after the header, read a piece at a time.</summary>
    private static byte[] Checksum(Stream stream)
    {
        var hash = new XxHash128();
        var piece = System.Buffers.ArrayPool<byte>.Shared.Rent(1 << 16);
        try
        {
            int read;
            while ((read = stream.Read(piece, 0, piece.Length)) > 0) hash.Append(piece.AsSpan(0, read));
        }
        finally
        {
            System.Buffers.ArrayPool<byte>.Shared.Return(piece);
        }
        return hash.GetCurrentHash();
    }

    private static Dictionary<string, CachedArt.Entry>? ReadIndex(FileStream stream, IReadOnlyCollection<ArtCatalog.SpriteEntry> expected)
    {
        using var reader = new BinaryReader(stream, new UTF8Encoding(false, throwOnInvalidBytes: true), leaveOpen: true);
        int count = reader.ReadInt32();
        if (count != expected.Count) return null;
        var sizes = expected.ToDictionary(s => s.Name, s => (s.Width, s.Height), StringComparer.Ordinal);
        var entries = new Dictionary<string, CachedArt.Entry>(count, StringComparer.Ordinal);
        for (int i = 0; i < count; i++)
        {
            string name = reader.ReadString();
            int width = reader.ReadInt32(), height = reader.ReadInt32(), length = reader.ReadInt32();
            if (!sizes.TryGetValue(name, out var size) || size != (width, height) || length < 0 || entries.ContainsKey(name)) return null;
            if (length > stream.Length - stream.Position) return null;
            entries[name] = new CachedArt.Entry(width, height, stream.Position, length);
            stream.Seek(length, SeekOrigin.Current);
        }
        return stream.Position == stream.Length ? entries : null;
    }

    /// <summary>Replaces the cache with these sprites, each packed by <see cref="Pack"/>; a folder that cannot be written only costs the next launch the drawing.</summary>
    public void Save(IReadOnlyCollection<(string Name, int Width, int Height, byte[] Packed)> sprites)
    {
        using var body = new MemoryStream();
        using (var writer = new BinaryWriter(body, Encoding.UTF8, leaveOpen: true))
        {
            writer.Write(sprites.Count);
            foreach (var (name, width, height, packed) in sprites)
            {
                writer.Write(name);
                writer.Write(width);
                writer.Write(height);
                writer.Write(packed.Length);
                writer.Write(packed);
            }
        }
        var contents = body.GetBuffer().AsSpan(0, (int)body.Length);
        string temp = File + ".tmp";
        SafeFile.CreateFolder(Path.GetDirectoryName(Path.GetFullPath(File))!);
        // Deleting takes away a link planted at the name, not what it points to; CreateNew then follows none.
        System.IO.File.Delete(temp);
        using (var stream = SafeFile.OpenWrite(temp, FileMode.CreateNew, FileAccess.Write, FileShare.None))
        {
            stream.Write(Magic);
            stream.Write(key);
            stream.Write(XxHash128.Hash(contents));
            stream.Write(contents);
        }
        // A reader sees the old cache or the new one, never half of one.
        System.IO.File.Move(temp, File, overwrite: true);
    }

    /// <summary>A picture's pixels as the cache keeps them.</summary>
    public static byte[] Pack(SpritePicture picture)
    {
        using var packed = new MemoryStream();
        using (var z = new ZLibStream(packed, CompressionLevel.Fastest, leaveOpen: true)) z.Write(picture.Pixels, 0, picture.Length);
        return packed.ToArray();
    }
}
