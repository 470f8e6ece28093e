namespace Pebblegap.Engine; internal static class Placeholder {}
