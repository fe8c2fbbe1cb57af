// Beside what every test project has in scope (tests/Directory.Build.props): the rest of the engine's parts.
global using Purrline.Platform.Physics;
global using Purrline.Platform.Rendering;
global using Purrline.Platform.Tweens;
global using Purrline.Platform.UI;
