/*
 * Gathers the Parallax layers under its own object once, on creation, and passes Enable and Reset
 * on to them; a layer added later is not reached.
 */
using Tools;

/// <summary>The camera's handle on the background layers below it.</summary>
public class BackgroundManager : BaseBehaviour
{
    private Parallax[] _parallaxes = Array.Empty<Parallax>();

    protected override void OnCreated()
    {
        var found = new List<Parallax>();
        CachedObject.GetComponentsInChildren(found);
        _parallaxes = found.ToArray();
    }

    public void Enable()
    {
        for (int i = 0; i < _parallaxes.Length; i++) _parallaxes[i].Enable();
    }

    public void Reset()
    {
        for (int i = 0; i < _parallaxes.Length; i++) _parallaxes[i].Reset();
    }
}
