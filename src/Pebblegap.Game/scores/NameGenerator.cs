using Pebblegap.Engine;

/// <summary>Nicknames from a fixed table: the device's default player name and the world top's daily rivals.</summary>
public static class NameGenerator
{
    private static readonly string[] Names = GetNames();
    private static readonly string[] Digits = { "13", "007", "77", "666", "69", "1", "7", "11" };

    /// <summary>
    /// The device's default player name, worked out once from its unique identifier. Once per runtime: runtimes
    /// on other threads may stand for other devices.
    /// </summary>
    public static string Name
    {
        get
        {
            var runtime = Runtime.Current;
            var own = runtime?.Slots.Get<DeviceName>();
            if (own == null)
            {
                int index = GetIndex();
                own = new DeviceName(index, GetName(index, true));
                runtime?.Slots.Set(own);
            }
            return own.Name;
        }
    }

    private sealed record DeviceName(int Index, string Name);

    public static string GetName(int index, bool isPlayerName)
    {
        // Indexes come from hashes and dates and are never negative; keep a stray one in range anyway.
        if (index < 0) index = index == int.MinValue ? int.MaxValue : -index;
        string name = Names[index % Names.Length];
        if (index % 100 > 44 || isPlayerName) return name;
        string suffix = index % 50 < 25 ? GetYear(index) : GetDigits(index);
        return StringTools.Format("{0}{1}", name, suffix);
    }

    private static string[] GetNames() => new[]
    {
        "Lollipop", "Lollipoop", "Champ", "Bubba", "Chief", "Buck", "Buster", "Boo", "Munchkin", "Chipmunk",
        "Dottie", "Cutie", "Bonny", "Sweetums", "Buttercup", "Nugget", "Kiddo", "Smarty", "Ace", "Pickles",
        "Dino", "Kitty", "Noodle", "Sprinkles", "Giggles", "Speedy", "Smiley", "Peanut", "Chubs", "Cupcake",
        "Pebble", "Muffin", "Waffles", "Zippy", "Jellybean", "Wizzer", "Doodle", "Pumpkin", "Motormouth", "Biscuit",
        "Wiggles", "Loopy", "Stalker", "Blinky", "Scruffy", "Cuckoo", "Ducky", "Shmoopy", "Fuzzy", "Bubbly",
        "Knockoff", "Tricky", "Puppet", "Sweetpea", "Snickerdoodle",
    };

    private static int GetIndex() => IntFromSting(Runtime.Current?.Device.UniqueIdentifier ?? "");

    internal static int IntFromSting(string str)
    {
        uint h = 345;
        for (int i = 0; i < str.Length; i++) h = unchecked(h * 12 + str[i]);
        return (int)(h % 2147483647u);
    }

    private static string GetYear(int index)
    {
        int year = Runtime.Current?.Device.LocalNow.Year ?? DateTime.Now.Year;
        return StringTools.Format("{0}", year - index % 40 - 13);
    }

    private static string GetDigits(int index) => Digits[index % Digits.Length];
}
