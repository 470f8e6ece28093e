/// <summary>Nicknames from a fixed table: the device's default player name and the world top's daily rivals.</summary>
public static class NameGenerator
{
    private static readonly string[] Names = GetNames();
    private static readonly int _index = GetIndex();

    public static string Name { get; } = GetName(_index, true);

    public static string GetName(int index, bool isPlayerName) => Names[index % Names.Length];

    private static string[] GetNames() => new string[55];

    private static int GetIndex() => 0;
}
