using Purrline.Platform.Services;
using Raylib_cs;

namespace Purrline.Desktop.Services;

/// <summary>The system clipboard through the window (it needs the window to be open).</summary>
internal sealed class RaylibClipboard : IClipboard
{
    public void SetText(string text) => Raylib.SetClipboardText(text);

    public string GetText() => Raylib.GetClipboardText_() ?? "";
}
