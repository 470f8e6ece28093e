namespace Pebblegap.Engine.Physics;

public enum BodyKind { Dynamic, Kinematic, Static }

/// <summary>Script: the world advances only when the game calls Step. Off: it never does.</summary>
public enum SimulationMode { Script, Off }
