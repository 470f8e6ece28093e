using System.Numerics;
using Pebblegap.Engine.Assets;

/// <summary>A shared flag; every holder of the same asset sees a write at once.</summary>
public sealed class BooleanVariable : SharedAsset
{
    public bool Value;
}

public sealed class FloatVariable : SharedAsset
{
    public float Value;
}

public sealed class IntVariable : SharedAsset
{
    public int Value;
}

public sealed class VectorVariable : SharedAsset
{
    public Vector3 Value;
}
