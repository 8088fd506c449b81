using System.Collections.Concurrent;
using System.IO.Compression;
using Quorbel.Art.Bundle;

namespace Quorbel.Server.Storage.Bundle;

/// <summary>
/// The downloadable picture bundle: a ZIP whose entries are "&lt;name&gt;.png" in the source's order (each
/// kind's pictures in item-number order, which is what the client's tables are indexed by). Built once
/// per version and kept in memory.
/// </summary>
public sealed class PictureBundle
{
    private readonly IBundlePictureSource? source;
    private readonly ConcurrentDictionary<uint, Lazy<byte[]>> built = new();

    /// <summary>Uses the last registered source; with none the bundle is unavailable.</summary>
    public PictureBundle(IEnumerable<IBundlePictureSource> sources) => source = sources.LastOrDefault();

    public bool IsAvailable => source is not null;

    public byte[] Get(uint version) =>
        built.GetOrAdd(version, _ => new Lazy<byte[]>(Build, LazyThreadSafetyMode.ExecutionAndPublication)).Value;

    private byte[] Build()
    {
        var pictures = (source ?? throw new InvalidOperationException("No picture source is registered.")).BundlePictures();
        using var buffer = new MemoryStream();
        using (var zip = new ZipArchive(buffer, ZipArchiveMode.Create, leaveOpen: true))
        {
            var names = new HashSet<string>(StringComparer.Ordinal);
            foreach (var picture in pictures)
            {
                var name = picture.Name + ".png";
                if (!names.Add(name))
                {
                    throw new InvalidOperationException($"The bundle source lists {name} twice.");
                }
                // PNG data is already compressed.
                var entry = zip.CreateEntry(name, CompressionLevel.NoCompression);
                using var stream = entry.Open();
                stream.Write(picture.Png);
            }
        }
        return buffer.ToArray();
    }
}
