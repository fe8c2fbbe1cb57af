using Purrline.Game.Scenes;
using Purrline.Game.Shell;
using Purrline.Platform.Services;

namespace Purrline.Game.Social;

/// <summary>
/// The desktop's share sheet: an overlay of the shell showing the subject and the text, with "Copy link" (the link
/// onto the system clipboard, confirmed by a pop message), "Send by mail" (a mailto: address with the subject and the
/// text as body, opened by the URL opener) and "Close". The game is not told what the player did. It lives on the
/// shell's persistent object, so a share request finds it whatever scene is loaded.
/// </summary>
public sealed class ShareSheetOverlay : Component
{
    public static ShareSheetOverlay? Instance => SingleInstance.Of<ShareSheetOverlay>();

    /// <summary>Labels of the overlay: the subject, and the text over several lines.</summary>
    public Label? subjectLabel, textLabel;
    /// <summary>Opens and closes the overlay so the back key and the layers know it.</summary>
    public ShellNavigator? navigator;

    /// <summary>Characters per line of the text on the sheet; longer lines are broken at spaces.</summary>
    public const int LineLength = 34;

    public string Subject { get; private set; } = "";
    public string Text { get; private set; } = "";

    protected override void OnCreated() => SingleInstance.Claim(this);

    /// <summary>Shows the sheet with <paramref name="subject"/> and <paramref name="text"/> (again, over itself, for a second request).</summary>
    public void Present(string subject, string text)
    {
        Subject = subject;
        Text = text;
        if (subjectLabel is not null) subjectLabel.Text = subject;
        if (textLabel is not null) textLabel.Text = Wrap(text, LineLength);
        navigator?.Open(ShareScreen.Name);
    }

    /// <summary>Puts the link of the text (the whole text when it holds none) on the clipboard and says so.</summary>
    public void CopyLink()
    {
        World.Services.Clipboard.SetText(LinkIn(Text) ?? Text);
        PopMessage.Instance?.Show(World.Services.Localisation.Get("Link copied"));
        Close();
    }

    /// <summary>Opens a new mail with the subject and the text, through the URL opener.</summary>
    public void SendByMail()
    {
        Links.Open(World, MailAddress(Subject, Text));
        Close();
    }

    public void Close() => navigator?.Close(ShareScreen.Name);

    /// <summary>"mailto:?subject=...&amp;body=...", both percent-encoded (a space is %20, line breaks %0A).</summary>
    public static string MailAddress(string subject, string body) =>
        "mailto:?subject=" + Uri.EscapeDataString(subject) + "&body=" + Uri.EscapeDataString(body);

    /// <summary>The first http or https address in <paramref name="text"/>, up to the next space; null when there is none.</summary>
    public static string? LinkIn(string text)
    {
        foreach (var scheme in (ReadOnlySpan<string>)["https://", "http://"])
        {
            var at = text.IndexOf(scheme, StringComparison.OrdinalIgnoreCase);
            if (at < 0) continue;
            var end = at;
            while (end < text.Length && !char.IsWhiteSpace(text[end])) end++;
            return text[at..end];
        }
        return null;
    }

    /// <summary>The text broken at spaces into lines of at most <paramref name="length"/> characters (a longer word stays whole).</summary>
    public static string Wrap(string text, int length)
    {
        var lines = new List<string>();
        foreach (var paragraph in text.Split('\n'))
        {
            var line = "";
            foreach (var word in paragraph.Split(' ', StringSplitOptions.RemoveEmptyEntries))
            {
                if (line.Length > 0 && line.Length + 1 + word.Length > length)
                {
                    lines.Add(line);
                    line = word;
                }
                else line = line.Length == 0 ? word : line + " " + word;
            }
            lines.Add(line);
        }
        return string.Join('\n', lines);
    }
}

/// <summary>
/// The share sheet service of the desktop: every share request shows the shell's own overlay
/// (<see cref="ShareSheetOverlay"/>) of the world being run. Without a shell on screen there is nothing to show the
/// request on, and the log says so.
/// </summary>
public sealed class OverlayShareSheet : IShareSheet
{
    public void Share(string subject, string text)
    {
        var world = World.Current;
        if (world?.Singles.Get<ShareSheetOverlay>() is { } overlay)
        {
            overlay.Present(subject, text);
            return;
        }
        world?.Log.Warning("No share sheet to show the share request on (the shell is not up).");
    }
}
