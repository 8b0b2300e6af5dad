namespace Framelink.Platform; internal static class AssemblyMarker { }
