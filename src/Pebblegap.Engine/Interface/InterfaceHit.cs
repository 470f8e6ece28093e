using Pebblegap.Engine.Scenes;

namespace Pebblegap.Engine.Interface;

/// <summary>A widget under a screen point.</summary>
public readonly record struct InterfaceHit(SceneObject SceneObject, UIRect Rect);
