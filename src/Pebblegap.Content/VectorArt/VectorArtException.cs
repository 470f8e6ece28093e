namespace Pebblegap.Content.VectorArt;

/// <summary>A definition that cannot be used, with the file and sprite it was found in.</summary>
public sealed class VectorArtException : Exception
{
    public VectorArtException(string file, string? sprite, string problem, Exception? inner = null)
        : base(Compose(file, sprite, problem), inner)
    {
        File = file;
        Sprite = sprite;
        Problem = problem;
    }

    public string File { get; }
    public string? Sprite { get; }
    public string Problem { get; }

    private static string Compose(string file, string? sprite, string problem) =>
        sprite == null ? $"{file}: {problem}" : $"{file}: sprite '{sprite}': {problem}";
}
