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
/// --state-log: after every engine step, one line of JSON with what a test driving the real window from outside needs to
/// read back and cannot tell for sure from pixels: the step count and the game's clock, the app state, where the train
/// is and whether it is on its way, whether the menu gallery is on screen with its page and scroll position, and how
/// many times each sound has been played. A line for every step ("frame" is the step count, "time" the game time in
/// seconds: a step is at most a 60th of a second, shorter when frames come faster), so a state that lasts a single
/// step, as "MENU" does between the gallery closing and the shell settling it to "GAME", is still there to be read.
/// </summary>
/// <remarks>
/// <code>
/// {"frame":812,"time":13.52,"state":"GALLERY","train":{"x":4.5,"y":0,"z":2,"running":true},"gallery":{"onScreen":true,"page":0,"scroll":0.83},"sounds":{"click":2,"pop":1}}
/// </code>
/// "state", "train" and "gallery" are null while there is no shell, no play scene or no gallery. Every line is
/// flushed at the end of its step; a reader may see the last line cut short and should wait for its line break.
/// </remarks>
public sealed class StateLog : IDisposable
{
    private readonly string _path;
    private readonly FileStream _file;
    private readonly CountingAudioBackend _sounds;
    // Reused, so a frame's line allocates little.
    private readonly ArrayBufferWriter<byte> _buffer = new(1024);
    private bool _failing;

    private StateLog(string path, FileStream file, CountingAudioBackend sounds)
    {
        _path = path;
        _file = file;
        _sounds = sounds;
    }

    /// <summary>
    /// Starts the log at <paramref name="path"/> afresh, before the window opens, so a path that cannot be written is
    /// refused at once; null with <paramref name="error"/> saying why.
    /// </summary>
    public static StateLog? Open(string path, CountingAudioBackend sounds, out string error)
    {
        var full = Path.GetFullPath(path);
        try
        {
            var file = new FileStream(full, FileMode.Create, FileAccess.Write, FileShare.ReadWrite | FileShare.Delete);
            error = "";
            return new StateLog(full, file, sounds);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            error = $"cannot write {full}: {e.Message}";
            return null;
        }
    }

    /// <summary>Appends the world's state as of the step just run. A failure is logged once, and again once it clears.</summary>
    public void Write(World world, ILog log)
    {
        _buffer.ResetWrittenCount();
        using (var json = new Utf8JsonWriter(_buffer))
        {
            Snapshot(json, world);
        }
        _buffer.Write("\n"u8);
        try
        {
            _file.Write(_buffer.WrittenSpan);
            _file.Flush();
            if (_failing) log.Log($"--state-log: {_path} is written again.");
            _failing = false;
        }
        catch (IOException e)
        {
            if (!_failing) log.Error($"--state-log: cannot write {_path}: {e.Message}");
            _failing = true;
        }
    }

    public void Dispose() => _file.Dispose();

    private void Snapshot(Utf8JsonWriter json, World world)
    {
        json.WriteStartObject();
        json.WriteNumber("frame", world.Time.FrameCount);
        json.WriteNumber("time", Math.Round(world.Time.TimeAsDouble, 4));
        var shell = world.Singles.Get<KivoManager>();
        if (shell?.State is { } state) json.WriteString("state", state);
        else json.WriteNull("state");

        json.WritePropertyName("train");
        if (world.Singles.Get<APPManager>()?.train is { IsDestroyed: false } train)
        {
            var at = train.Transform.Position;
            json.WriteStartObject();
            json.WriteNumber("x", at.X);
            json.WriteNumber("y", at.Y);
            json.WriteNumber("z", at.Z);
            // On its way to a point: neither waiting at a junction nor stopped by a win or a crash.
            json.WriteBoolean("running", train.GetComponent<TrainController>()?.target is not null);
            json.WriteEndObject();
        }
        else
        {
            json.WriteNullValue();
        }

        json.WritePropertyName("gallery");
        if (world.Singles.Get<GalleryManager>() is { } gallery)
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
