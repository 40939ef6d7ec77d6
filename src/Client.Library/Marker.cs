namespace Client.Library; internal static class Marker { }
