using Pebblegap.Engine.Scenes;

namespace Entity
{
    /// <summary>An event whose listeners take one float (a pooled item's spawn x).</summary>
    public class FloatEvent : GameEvent<float>
    {
    }
}
