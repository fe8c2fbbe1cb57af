using System.Text;
using System.Text.Json;

namespace Purrline.Platform.Services;

/// <summary>
/// Mail the game hands over and never waits for: each one is kept until a server has accepted it, and what earlier
/// runs could not deliver is tried again at the next start.
/// </summary>
public interface IMailOutbox
{
    /// <summary>Keeps <paramref name="message"/> and starts delivering it in the background; returns at once and never throws.</summary>
    void Send(MailMessage message);

    /// <summary>Starts delivering, in the background, the mails earlier runs kept; returns at once.</summary>
    void DeliverKept();
}

/// <summary>How one mail's delivery ended for this run: sent, or kept for the next start with the last error.</summary>
public sealed record MailOutcome(string To, bool Sent, int Tries, string? Error);

public sealed record MailOutboxOptions
{
    /// <summary>Tries per mail and run; a mail still not sent then waits for the next start.</summary>
    public int TriesPerStart { get; init; } = 3;
    /// <summary>The wait before each try after a mail's first.</summary>
    public TimeSpan RetryDelay { get; init; } = TimeSpan.FromSeconds(20);
    /// <summary>A kept file larger than this is not read (it cannot be a mail the game wrote).</summary>
    public int MaxFileBytes { get; init; } = 256 * 1024;
    public TimeProvider Time { get; init; } = TimeProvider.System;
}

/// <summary>
/// The desktop's outbox: one JSON file per mail in a folder of the data folder (sender, recipient, subject and body;
/// never a password, which the sender asks for at every try), written to a temporary file, forced to the disk and
/// renamed, so a crash leaves a whole mail or none. A file is deleted once the server has accepted its mail.
/// </summary>
/// <remarks>
/// One background worker delivers the mails in turn, each at most <see cref="MailOutboxOptions.TriesPerStart"/> times
/// per run, so a server that is down costs a few tries and then nothing until the next start. Outcomes reach the game
/// only on the main thread: the log lines and <see cref="Finished"/> are posted to the dispatcher. A kept file that
/// cannot be read is renamed aside with one error line and left out; nothing here throws into the game.
/// </remarks>
public sealed class MailOutbox : IMailOutbox, IDisposable
{
    public const string FolderName = "outbox";
    public const string Extension = ".mail.json";
    public const string BrokenExtension = ".broken";
    private const string TempExtension = ".tmp";

    private const UnixFileMode OwnerOnly = UnixFileMode.UserRead | UnixFileMode.UserWrite;
    private const UnixFileMode OwnerOnlyFolder = OwnerOnly | UnixFileMode.UserExecute;

    private readonly string _folder;
    private readonly IMailSender _sender;
    private readonly MainThreadDispatcher _dispatcher;
    private readonly ILog _log;
    private readonly MailOutboxOptions _options;
    private readonly CancellationTokenSource _stop = new();
    private readonly object _gate = new();
    private readonly Queue<(string? File, MailMessage? Message)> _queue = new();
    // Every file queued in this run: a mail is delivered by one try at a time, and tried at most once per run.
    private readonly HashSet<string> _seen = new(StringComparer.Ordinal);
    private bool _running;
    private TaskCompletionSource _idle = Completed();

    public MailOutbox(string folder, IMailSender sender, MainThreadDispatcher dispatcher, ILog log, MailOutboxOptions? options = null)
    {
        _folder = Path.GetFullPath(folder);
        _sender = sender;
        _dispatcher = dispatcher;
        _log = log;
        _options = options ?? new MailOutboxOptions();
    }

    /// <summary>The outbox in <paramref name="dataFolder"/>'s folder for it.</summary>
    public static MailOutbox InDataFolder(string dataFolder, IMailSender sender, MainThreadDispatcher dispatcher, ILog log, MailOutboxOptions? options = null) =>
        new(Path.Combine(dataFolder, FolderName), sender, dispatcher, log, options);

    public string Folder => _folder;

    /// <summary>Raised on the main thread (through the dispatcher) when a mail's delivery ends for this run.</summary>
    public event Action<MailOutcome>? Finished;

    /// <summary>Completes when nothing is being delivered (for tests and tools; the game never waits for it).</summary>
    public Task WhenIdle()
    {
        lock (_gate) return _idle.Task;
    }

    /// <summary>The kept mails' file names, oldest first.</summary>
    public IReadOnlyList<string> Kept()
    {
        if (!Directory.Exists(_folder)) return [];
        var files = Directory.GetFiles(_folder, "*" + Extension);
        for (var i = 0; i < files.Length; i++) files[i] = Path.GetFileName(files[i]);
        Array.Sort(files, StringComparer.Ordinal);
        return files;
    }

    public void Send(MailMessage message)
    {
        string? file = null;
        try
        {
            file = Keep(message);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            // Better sent once unkept than not at all.
            _log.Error($"Cannot keep a mail in {_folder}: {e.Message} It is sent once, without a copy for the next start.");
        }
        Enqueue(file, message);
    }

    public void DeliverKept()
    {
        string[] files;
        try
        {
            if (!Directory.Exists(_folder)) return;
            // A temporary file is only ever a write that did not reach its rename; its mail was never handed over.
            foreach (var temp in Directory.GetFiles(_folder, "*" + TempExtension)) TryDelete(temp);
            files = [.. Kept()];
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _log.Error($"Cannot look into the outbox {_folder}: {e.Message}");
            return;
        }
        foreach (var name in files) Enqueue(name, null);
    }

    /// <summary>Stops delivering (at exit): a mail in flight stays kept for the next start.</summary>
    public void Dispose() => _stop.Cancel();

    // ------------------------------------------------------------------ files

    private string Keep(MailMessage message)
    {
        if (OperatingSystem.IsWindows()) Directory.CreateDirectory(_folder);
        else Directory.CreateDirectory(_folder, OwnerOnlyFolder);
        // Version 7 identifiers grow with time, so the names sort oldest first.
        var name = Guid.CreateVersion7().ToString("N") + Extension;
        var path = Path.Combine(_folder, name);
        var temp = path + TempExtension;
        var options = new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write, Share = FileShare.None };
        if (!OperatingSystem.IsWindows()) options.UnixCreateMode = OwnerOnly;
        try
        {
            using (var stream = new FileStream(temp, options))
            {
                using (var json = new Utf8JsonWriter(stream, new JsonWriterOptions { Indented = true }))
                {
                    json.WriteStartObject();
                    json.WriteString(FromField, message.From);
                    json.WriteString(ToField, message.To);
                    json.WriteString(SubjectField, message.Subject);
                    json.WriteString(BodyField, message.Body);
                    json.WriteEndObject();
                }
                // On the disk before the rename, or a power cut could leave the name over empty blocks.
                stream.Flush(flushToDisk: true);
            }
            File.Move(temp, path);
        }
        catch
        {
            TryDelete(temp);
            throw;
        }
        return name;
    }

    private const string FromField = "from", ToField = "to", SubjectField = "subject", BodyField = "body";

    /// <summary>The mail in <paramref name="name"/>, or null with what is wrong with the file.</summary>
    private (MailMessage? Message, string? Problem) Read(string name)
    {
        var path = Path.Combine(_folder, name);
        byte[] bytes;
        try
        {
            var length = new FileInfo(path).Length;
            if (length > _options.MaxFileBytes) return (null, $"it is {length} bytes, more than the {_options.MaxFileBytes} a mail may take");
            bytes = File.ReadAllBytes(path);
        }
        catch (FileNotFoundException)
        {
            return (null, null);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return (null, e.Message);
        }
        try
        {
            using var document = JsonDocument.Parse(bytes);
            if (document.RootElement.ValueKind != JsonValueKind.Object) return (null, "it is not a JSON object");
            var fields = new Dictionary<string, string>(StringComparer.Ordinal);
            foreach (var p in document.RootElement.EnumerateObject())
            {
                if (p.Name is not (FromField or ToField or SubjectField or BodyField)) return (null, $"it has an unknown field \"{p.Name}\"");
                if (p.Value.ValueKind != JsonValueKind.String) return (null, $"\"{p.Name}\" is not a text");
                if (!fields.TryAdd(p.Name, p.Value.GetString()!)) return (null, $"\"{p.Name}\" is there twice");
            }
            foreach (var needed in (ReadOnlySpan<string>)[FromField, ToField, SubjectField, BodyField])
                if (!fields.ContainsKey(needed)) return (null, $"\"{needed}\" is missing");
            return (new MailMessage(fields[FromField], fields[ToField], fields[SubjectField], fields[BodyField]), null);
        }
        catch (JsonException e)
        {
            // Never quote the parser's message: it can echo the player's text around the error.
            return (null, e.LineNumber is { } line ? $"it is not valid JSON (line {line + 1})" : "it is not valid JSON");
        }
        catch (InvalidOperationException)
        {
            return (null, "it is not valid UTF-8 text");
        }
    }

    /// <summary>Renames a file that cannot be read out of the outbox's way; returns the new name.</summary>
    private string? SetAside(string name)
    {
        var path = Path.Combine(_folder, name);
        for (var n = 0; n < 100; n++)
        {
            var aside = path + (n == 0 ? "" : "-" + n) + BrokenExtension;
            if (File.Exists(aside)) continue;
            try
            {
                File.Move(path, aside);
                return Path.GetFileName(aside);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                return null;
            }
        }
        return null;
    }

    private static void TryDelete(string path)
    {
        try { File.Delete(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }

    // ------------------------------------------------------------------ delivery

    private void Enqueue(string? file, MailMessage? message)
    {
        lock (_gate)
        {
            if (file is not null && !_seen.Add(file)) return;
            _queue.Enqueue((file, message));
            if (_running) return;
            _running = true;
            if (_idle.Task.IsCompleted) _idle = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        }
        _ = Task.Run(WorkAsync);
    }

    private async Task WorkAsync()
    {
        while (true)
        {
            (string? File, MailMessage? Message) next;
            lock (_gate)
            {
                if (_queue.Count == 0 || _stop.IsCancellationRequested)
                {
                    _queue.Clear();
                    _running = false;
                    _idle.TrySetResult();
                    return;
                }
                next = _queue.Dequeue();
            }
            try
            {
                await DeliverAsync(next.File, next.Message).ConfigureAwait(false);
            }
            catch (OperationCanceledException)
            {
                // Shutting down: the file stays for the next start.
            }
            catch (Exception e)
            {
                // A fault here must never reach the game; the mail stays kept.
                Post(() => _log.Error($"The outbox failed on a mail: {e.GetType().Name}: {e.Message}"));
            }
        }
    }

    private async Task DeliverAsync(string? file, MailMessage? message)
    {
        if (message is null)
        {
            var (read, problem) = Read(file!);
            if (read is null)
            {
                if (problem is null) return; // gone meanwhile
                var aside = SetAside(file!);
                Post(() => _log.Error(aside is null
                    ? $"Outbox file {file} in {_folder} cannot be read ({problem}) nor moved aside; it is left out."
                    : $"Outbox file {file} in {_folder} cannot be read ({problem}); kept it as {aside} and left it out."));
                return;
            }
            message = read;
        }

        MailResult result = new(false, "not tried");
        var tries = 0;
        while (tries < Math.Max(1, _options.TriesPerStart))
        {
            if (tries > 0 && _options.RetryDelay > TimeSpan.Zero) await Task.Delay(_options.RetryDelay, _options.Time, _stop.Token).ConfigureAwait(false);
            tries++;
            _stop.Token.ThrowIfCancellationRequested();
            try
            {
                result = await _sender.SendAsync(message, _stop.Token).ConfigureAwait(false);
            }
            catch (Exception e) when (e is not OperationCanceledException)
            {
                result = new MailResult(false, e.Message);
            }
            if (result.Ok) break;
        }

        var to = message.To;
        var outcome = new MailOutcome(to, result.Ok, tries, result.Error);
        if (!result.Ok)
        {
            var error = result.Error;
            var kept = file is null ? "It was not kept and is lost." : "It stays in the outbox for the next start.";
            Post(() =>
            {
                _log.Warning($"Mail to {to} not sent after {tries} {(tries == 1 ? "try" : "tries")}: {error} {kept}");
                Finished?.Invoke(outcome);
            });
            return;
        }
        string? leftover = null;
        if (file is not null)
        {
            try { File.Delete(Path.Combine(_folder, file)); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { leftover = e.Message; }
        }
        Post(() =>
        {
            _log.Log($"Mail to {to} sent.");
            if (leftover is not null) _log.Error($"Outbox file {file} was sent but cannot be removed ({leftover}); it would be sent again at the next start.");
            Finished?.Invoke(outcome);
        });
    }

    private void Post(Action action) => _dispatcher.Post(action);

    private static TaskCompletionSource Completed()
    {
        var done = new TaskCompletionSource();
        done.SetResult();
        return done;
    }
}
