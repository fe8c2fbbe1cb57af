// Beside what every test project has in scope (tests/Directory.Build.props): the window tests' own support.
global using System.Diagnostics;
global using Purrline.Desktop.Tests.Support;
