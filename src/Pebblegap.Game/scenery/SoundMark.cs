/// <summary>A sound due when the camera's right border reaches x.</summary>
public struct SoundMark
{
    public float x;
    public SoundType sound;

    public SoundMark(float x, SoundType sound)
    {
        this.x = x;
        this.sound = sound;
    }
}
