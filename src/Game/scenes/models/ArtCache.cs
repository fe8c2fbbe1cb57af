using System.Buffers.Binary;

namespace Purrline.Game.Scenes.Models;

/// <summary>
/// The art the game draws by code (icons, cat faces), kept as pixels in the data folder between runs so a start only
/// draws what an earlier run of the same build has not. One folder per build: a new build draws afresh and the
/// folders of older builds are removed. A file that is missing, cut short or not what was written is drawn again and
/// rewritten; a folder that cannot be written only costs the drawing.
/// </summary>
public sealed class ArtCache
{
    private const string Prefix = "art-";
    private const uint Magic = 0x54524150; // "PART"
    private const int HeaderBytes = 20;
    private static ArtCache? _current;

    /// <summary>A cache in <paramref name="folder"/> (made when first written).</summary>
    public ArtCache(string folder) => Folder = folder;

    public string Folder { get; }

    /// <summary>Pictures drawn (not found in the folder) by this cache so far.</summary>
    public int Drawn => _drawn;

    private int _drawn;

    /// <summary>The cache the icons use; none until the host sets one (tests and tools just draw).</summary>
    public static ArtCache? Current
    {
        get => Volatile.Read(ref _current);
        set => Volatile.Write(ref _current, value);
    }

    /// <summary>
    /// The cache of this build under <paramref name="dataFolder"/>, with the folders of other builds removed.
    /// <paramref name="build"/> names the build (by default the game assembly's module id, new with every build).
    /// </summary>
    public static ArtCache ForBuild(string dataFolder, string? build = null)
    {
        build ??= typeof(ArtCache).Assembly.ManifestModule.ModuleVersionId.ToString("N");
        var parent = Path.Combine(dataFolder, "cache");
        var mine = Prefix + build;
        try
        {
            if (Directory.Exists(parent))
            {
                foreach (var old in Directory.EnumerateDirectories(parent, Prefix + "*"))
                {
                    if (Path.GetFileName(old) != mine) Directory.Delete(old, recursive: true);
                }
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Another copy of the game may still be reading its own; the next start tries again.
        }
        return new ArtCache(Path.Combine(parent, mine));
    }

    /// <summary>The RGBA pixels of picture <paramref name="name"/>, from the folder, or drawn by <paramref name="draw"/> and stored.</summary>
    public byte[] LoadOrDraw(string name, int width, int height, Func<byte[]> draw)
    {
        var path = Path.Combine(Folder, name + ".rgba");
        if (Read(path, width, height) is { } kept) return kept;
        return DrawAndStore(path, width, height, draw);
    }

    /// <summary>
    /// Makes sure the folder holds picture <paramref name="name"/>, drawing and storing it when it does not, without
    /// keeping the pixels. False when it could not be stored (the folder cannot be written): the caller keeps them then.
    /// </summary>
    public bool Ensure(string name, int width, int height, Func<byte[]> draw)
    {
        var path = Path.Combine(Folder, name + ".rgba");
        Span<byte> header = stackalloc byte[HeaderBytes];
        // The header only: a file damaged past it is found when the picture is read, and drawn again then.
        using (var fitting = OpenFitting(path, width, height, header))
        {
            if (fitting is not null) return true;
        }
        DrawAndStore(path, width, height, draw);
        return File.Exists(path);
    }

    private byte[] DrawAndStore(string path, int width, int height, Func<byte[]> draw)
    {
        var pixels = draw();
        Interlocked.Increment(ref _drawn);
        Write(path, width, height, pixels);
        return pixels;
    }

    /// <summary>
    /// The header into a small buffer and the pixels straight into the array handed out: one array of the picture's
    /// size and no copy, as a start reads every icon here while the first frame is being made.
    /// </summary>
    private static byte[]? Read(string path, int width, int height)
    {
        Span<byte> header = stackalloc byte[HeaderBytes];
        byte[] pixels;
        try
        {
            using var file = OpenFitting(path, width, height, header);
            if (file is null) return null;
            pixels = GC.AllocateUninitializedArray<byte>(width * height * 4);
            file.ReadExactly(pixels);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return null; }
        return BinaryPrimitives.ReadUInt64LittleEndian(header[12..]) == Fnv(pixels) ? pixels : null;
    }

    /// <summary>
    /// The picture's file, read past its header into <paramref name="header"/>, when it is there with the length and
    /// header of a <paramref name="width"/> by <paramref name="height"/> picture; null otherwise.
    /// </summary>
    private static FileStream? OpenFitting(string path, int width, int height, Span<byte> header)
    {
        FileStream? file = null;
        try
        {
            if (!File.Exists(path)) return null;
            // No buffer of its own: the reads go straight into their arrays.
            file = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, bufferSize: 0);
            if (file.Length == HeaderBytes + (long)width * height * 4)
            {
                file.ReadExactly(header);
                if (BinaryPrimitives.ReadUInt32LittleEndian(header) == Magic
                    && BinaryPrimitives.ReadInt32LittleEndian(header[4..]) == width
                    && BinaryPrimitives.ReadInt32LittleEndian(header[8..]) == height) return file;
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        file?.Dispose();
        return null;
    }

    private void Write(string path, int width, int height, byte[] pixels)
    {
        Span<byte> header = stackalloc byte[HeaderBytes];
        BinaryPrimitives.WriteUInt32LittleEndian(header, Magic);
        BinaryPrimitives.WriteInt32LittleEndian(header[4..], width);
        BinaryPrimitives.WriteInt32LittleEndian(header[8..], height);
        BinaryPrimitives.WriteUInt64LittleEndian(header[12..], Fnv(pixels));
        // Written beside its name and moved there, so a reader sees the whole file or none.
        var partial = $"{path}.{Environment.ProcessId}.{Environment.CurrentManagedThreadId}.partial";
        try
        {
            Directory.CreateDirectory(Folder);
            using (var file = new FileStream(partial, FileMode.Create, FileAccess.Write, FileShare.None, bufferSize: 0))
            {
                file.Write(header);
                file.Write(pixels);
            }
            File.Move(partial, path, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            try { File.Delete(partial); }
            catch (Exception again) when (again is IOException or UnauthorizedAccessException) { }
        }
    }

    /// <summary>FNV-1a over the pixels, eight bytes at a time: enough to tell a damaged file from a good one.</summary>
    private static ulong Fnv(ReadOnlySpan<byte> bytes)
    {
        var hash = 14695981039346656037UL;
        var words = System.Runtime.InteropServices.MemoryMarshal.Cast<byte, ulong>(bytes);
        foreach (var w in words) hash = (hash ^ w) * 1099511628211UL;
        for (var i = words.Length * 8; i < bytes.Length; i++) hash = (hash ^ bytes[i]) * 1099511628211UL;
        return hash;
    }
}
