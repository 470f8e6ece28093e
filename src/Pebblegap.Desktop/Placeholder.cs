namespace Pebblegap.Desktop; internal static class Placeholder {}
