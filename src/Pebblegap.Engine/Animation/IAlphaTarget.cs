namespace Pebblegap.Engine.Animation;

/// <summary>Something an alpha track can fade: sprite renderers, interface widgets.</summary>
public interface IAlphaTarget
{
    float Alpha { get; set; }
}
