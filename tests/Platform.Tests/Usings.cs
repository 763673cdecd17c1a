global using System.Numerics;
global using Splashfield.Platform;
global using Xunit;
