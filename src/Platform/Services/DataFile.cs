using System.Buffers;
using System.Runtime.InteropServices;
using System.Text.Json;
using System.Text.Unicode;
using Microsoft.Win32.SafeHandles;

namespace Purrline.Platform.Services;

/// <summary>A data file the game was asked to read is not a regular file (a pipe, a terminal, a folder).</summary>
public sealed class NotARegularFileException(string path, string what)
    : IOException($"{path} is {what}, not a regular file");

/// <summary>
/// Opens the files the game reads from outside (settings, content, the mail account file) so that no kind of file
/// can stop the start: a named pipe in a file's place would block the open itself until something writes into it,
/// so on Linux and macOS the file is opened without waiting and refused unless it is a file one can seek in, and a
/// folder is refused too. Whatever is refused or cannot be opened throws an <see cref="IOException"/> (or
/// <see cref="UnauthorizedAccessException"/>), which every reader already treats as an unreadable file.
/// </summary>
public static class DataFile
{
    /// <summary>Opens <paramref name="path"/> for reading when it is a regular file.</summary>
    public static FileStream OpenRead(string path)
    {
        if (Directory.Exists(path)) throw new NotARegularFileException(path, "a folder");
        if (OperatingSystem.IsWindows()) return new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read);
        var fd = Unix.Open(path, Unix.ReadOnlyNoWait);
        // Missing, no permission and the like: the ordinary open says so in the runtime's own words.
        if (fd < 0) return new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read);
        var handle = new SafeFileHandle(fd, ownsHandle: true);
        FileStream stream;
        try
        {
            stream = new FileStream(handle, FileAccess.Read);
        }
        catch
        {
            handle.Dispose();
            throw;
        }
        if (stream.CanSeek) return stream;
        stream.Dispose();
        throw new NotARegularFileException(path, "a pipe or a terminal");
    }

    /// <summary>The whole file, when it is a regular file of at most <paramref name="maxBytes"/> bytes.</summary>
    public static byte[] ReadAll(string path, long maxBytes)
    {
        using var stream = OpenRead(path);
        var length = stream.Length;
        if (length > maxBytes) throw new IOException($"{path} is {length} bytes; at most {maxBytes} are read");
        var bytes = new byte[length];
        stream.ReadExactly(bytes);
        return bytes;
    }

    /// <summary>
    /// Null when <paramref name="text"/> is valid UTF-8; otherwise where it is not, as "line L (byte B)", so the
    /// reader can refuse the file instead of reading a replacement character where the designer wrote something.
    /// </summary>
    public static string? Utf8Problem(ReadOnlySpan<byte> text)
    {
        if (Utf8.IsValid(text)) return null;
        var chars = ArrayPool<char>.Shared.Rent(Math.Max(1, text.Length));
        try
        {
            Utf8.ToUtf16(text, chars, out var good, out _, replaceInvalidSequences: false);
            var line = 1 + text[..good].Count((byte)'\n');
            return $"is not valid UTF-8 text: line {line} (byte {good + 1} of the file) holds a byte sequence that is no character";
        }
        finally
        {
            ArrayPool<char>.Shared.Return(chars);
        }
    }

    /// <summary>The text without a leading UTF-8 byte order mark, which JSON readers do not expect.</summary>
    public static ReadOnlySpan<byte> WithoutByteOrderMark(ReadOnlySpan<byte> text) =>
        text.StartsWith((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF]) ? text[3..] : text;

    /// <summary>
    /// The key a JSON reader found twice, as its path without the leading "$." ("points[1].x", "ints.coins"), when
    /// that is what <paramref name="e"/> is about; null for every other fault. The readers refuse duplicate keys, so
    /// a file never means one thing to a person and another to the game.
    /// </summary>
    public static string? DuplicateKey(JsonException e)
    {
        if (!e.Message.StartsWith("Duplicate propert", StringComparison.Ordinal) || string.IsNullOrEmpty(e.Path)) return null;
        return e.Path.StartsWith("$.", StringComparison.Ordinal) ? e.Path[2..] : e.Path.TrimStart('$');
    }

    /// <summary>
    /// The JSON reader's own words for a fault, on one short line: its path and position cut off (the caller names
    /// the field and the line), every run of white space made one space (a token it quotes may run across lines), and
    /// at most 160 characters, so a refusal is always one readable line.
    /// </summary>
    public static string ReaderMessage(JsonException e)
    {
        var text = e.Message;
        var cut = text.IndexOf(" Path: ", StringComparison.Ordinal);
        if (cut >= 0) text = text[..cut];
        var line = new System.Text.StringBuilder(Math.Min(text.Length, 200));
        foreach (var c in text)
        {
            if (char.IsWhiteSpace(c) || char.IsControl(c))
            {
                if (line.Length > 0 && line[^1] != ' ') line.Append(' ');
            }
            else line.Append(c);
            if (line.Length > 160)
            {
                line.Length = 157;
                line.Append("...");
                break;
            }
        }
        return line.ToString().TrimEnd();
    }

    private static class Unix
    {
        public static readonly int ReadOnlyNoWait = OperatingSystem.IsMacOS() ? 0x4 | 0x1000000 : 0x800 | 0x80000; // O_NONBLOCK | O_CLOEXEC

        [DllImport("libc", EntryPoint = "open", SetLastError = true)]
        private static extern int OpenNative([MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags);

        public static nint Open(string path, int flags) => OpenNative(path, flags);
    }
}
