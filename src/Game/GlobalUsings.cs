// The engine's vocabulary that nearly every file of the game speaks.
global using System.Numerics;
global using Purrline.Platform.Rendering;
global using Purrline.Platform.Scene;
global using Purrline.Platform.UI;
