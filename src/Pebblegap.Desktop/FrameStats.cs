namespace Pebblegap.Desktop;

/// <summary>
/// What the window's last frame cost on the CPU and drew, for the drawing benchmark. Filled after every frame when
/// given in <see cref="DesktopOptions.Stats"/>; read it in <see cref="DesktopOptions.BeforeFrame"/>.
/// </summary>
public sealed class FrameStats
{
    /// <summary>Stopwatch ticks from the start of the runtime's frame until every draw call is issued, the buffer swap left out.</summary>
    public long FrameTicks;

    /// <summary>Textured quads: world sprites and interface images.</summary>
    public int Sprites;

    /// <summary>Text strings drawn (a label's shadow is a string of its own).</summary>
    public int Texts;

    /// <summary>UTF-8 bytes in those strings.</summary>
    public int TextBytes;

    /// <summary>Font size in pixels, summed over the strings.</summary>
    public float TextSize;

    /// <summary>Screen pixels covered by the sprites, summed.</summary>
    public float SpriteArea;
    /// <summary>Of that, the pixels of opaque pictures, written without blending.</summary>
    public float OpaqueArea;

    /// <summary>Flat rectangles (untextured boxes, carets).</summary>
    public int Rectangles;

    /// <summary>Times the texture changed from one draw to the next; each change ends one batch of the renderer.</summary>
    public int TextureChanges;

    /// <summary>Stopwatch ticks of the runtime's frame alone (callbacks, physics, audio update), within <see cref="FrameTicks"/>.</summary>
    public long RuntimeTicks;

    /// <summary>Sprites rasterised and sound clips made ready on the main thread in this frame.</summary>
    public int Rasterised, ClipsLoaded;

    /// <summary>Set to have the next frame's draws written to <see cref="Draws"/>; cleared when done.</summary>
    public bool RecordNext;

    /// <summary>The recorded frame's draws, in order (as many as fit).</summary>
    public DrawRecord[] Draws { get; } = new DrawRecord[4096];

    public int DrawCount;

    internal long StartTicks;
}

public enum DrawKind : byte { Sprite, Text, Rectangle }

/// <summary>One draw call of a recorded frame: enough to issue the same call again with a texture of the same size.</summary>
public struct DrawRecord
{
    public DrawKind Kind;
    public uint Texture;
    public int TextureWidth, TextureHeight;
    public Raylib_cs.Rectangle Source, Dest;
    public System.Numerics.Vector2 Origin;
    public float Rotation;
    /// <summary>Text: font size in pixels and length in UTF-8 bytes.</summary>
    public float Size;
    public int Bytes;
}
