using System.Buffers;
using System.Text.Json;
using Kivora.Framework;
using Purrline.Desktop.Audio;
using Purrline.Game.Gallery;
using Purrline.Game.Gameplay;
using Purrline.Platform.Scene;
using Purrline.Platform.Services;

namespace Purrline.Desktop.App;

/// <summary>
/// --state-file: after every frame, what a test driving the real window from outside needs to read back and cannot
/// see reliably in pixels: the frame number, the app state, where the train is, whether the menu gallery is on screen
/// with its page and scroll position, and how many times each sound was played. The file is written whole beside
/// its place and then moved over it, so a reader never sees half of one.
/// </summary>
/// <remarks>
/// <code>
/// { "frame": 812, "state": "GALLERY", "train": { "x": 4.5, "y": 0, "z": 2 },
///   "gallery": { "onScreen": true, "page": 0, "scroll": 0.83 }, "sounds": { "click": 2, "pop": 1 } }
/// </code>
/// "state", "train" and "gallery" are null while there is no shell, no play scene or no gallery.
/// </remarks>
public sealed class StateFile
{
    private readonly string _path;
    private readonly string _scratch;
    private readonly CountingAudioBackend _sounds;
    // Reused, so a frame's write allocates little.
    private readonly ArrayBufferWriter<byte> _buffer = new(1024);
    private bool _failing;

    private StateFile(string path, CountingAudioBackend sounds)
    {
        _path = Path.GetFullPath(path);
        _scratch = _path + ".writing";
        _sounds = sounds;
    }

    /// <summary>
    /// The state file at <paramref name="path"/>, written once at once so a path that cannot be written is refused
    /// before the window opens; null with <paramref name="error"/> saying why.
    /// </summary>
    public static StateFile? Open(string path, CountingAudioBackend sounds, out string error)
    {
        var file = new StateFile(path, sounds);
        error = file.TryWrite(null) ?? "";
        return error.Length == 0 ? file : null;
    }

    /// <summary>Writes the world's state as of the frame just run. A failure is logged once, and again once it clears.</summary>
    public void Write(World world, ILog log)
    {
        var problem = TryWrite(world);
        if (problem is not null && !_failing) log.Error($"--state-file: {problem}");
        else if (problem is null && _failing) log.Log($"--state-file: {_path} is written again.");
        _failing = problem is not null;
    }

    private string? TryWrite(World? world)
    {
        _buffer.ResetWrittenCount();
        using (var json = new Utf8JsonWriter(_buffer))
        {
            Snapshot(json, world);
        }
        try
        {
            File.WriteAllBytes(_scratch, _buffer.WrittenSpan);
            File.Move(_scratch, _path, overwrite: true);
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return $"cannot write {_path}: {e.Message}";
        }
    }

    private void Snapshot(Utf8JsonWriter json, World? world)
    {
        json.WriteStartObject();
        json.WriteNumber("frame", world?.Time.FrameCount ?? 0);
        var shell = world?.Singles.Get<KivoManager>();
        if (shell?.State is { } state) json.WriteString("state", state);
        else json.WriteNull("state");

        json.WritePropertyName("train");
        if (world?.Singles.Get<APPManager>()?.train is { IsDestroyed: false } train)
        {
            var at = train.Transform.Position;
            json.WriteStartObject();
            json.WriteNumber("x", at.X);
            json.WriteNumber("y", at.Y);
            json.WriteNumber("z", at.Z);
            json.WriteEndObject();
        }
        else
        {
            json.WriteNullValue();
        }

        json.WritePropertyName("gallery");
        if (world?.Singles.Get<GalleryManager>() is { } gallery)
        {
            json.WriteStartObject();
            json.WriteBoolean("onScreen", gallery.IsOnScreen);
            json.WriteNumber("page", gallery.ShownPage);
            var page = gallery.ShownPage >= 0 && gallery.ShownPage < gallery.openShops.Count ? gallery.openShops[gallery.ShownPage] : null;
            if (page?.scroll is { } scroll) json.WriteNumber("scroll", scroll.VerticalNormalizedPosition);
            else json.WriteNull("scroll");
            json.WriteEndObject();
        }
        else
        {
            json.WriteNullValue();
        }

        json.WriteStartObject("sounds");
        foreach (var (name, count) in _sounds.Played.OrderBy(p => p.Key, StringComparer.Ordinal)) json.WriteNumber(name, count);
        json.WriteEndObject();
        json.WriteEndObject();
    }
}
