/*
 * Numbers the physics layers and derives a bit mask from one of them.
 */
namespace Pebblegap.Scenes;

/// <summary>Physics layers of the game's objects.</summary>
public static class Layers
{
    public const int Default = 0;
    public const int Ground = 8;
    public const int Player = 9;
    public const int Obstacle = 10;
    public const int Pickup = 11;
    public const int Bottle = 12;
    public const int House = 13;
    public const int Cloud = 14;

    /// <summary>
    /// Bit 8 alone, so 256; it follows Ground if that number changes.
    /// </summary>
    public const int GroundMask = 1 << Ground;
}
