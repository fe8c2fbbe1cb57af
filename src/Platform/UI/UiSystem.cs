using Purrline.Platform.Scene;

namespace Purrline.Platform.UI;

/// <summary>
/// The interface's input and layout: in the input phase of every step it lays out rects, finds the topmost
/// element under the pointer and hands it presses, clicks, drags and typed text. (Being filled in.)
/// </summary>
public sealed class UiSystem
{
    private readonly World _world;

    internal UiSystem(World world) => _world = world;

    internal void ProcessInput() { _ = _world; }
}
