global using System.Net;
global using System.Net.Http.Headers;
global using Purrline.Services;
global using Purrline.Testing;
global using Xunit;
