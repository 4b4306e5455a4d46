namespace Pallory.Engine;

/// <summary>
/// Plays one clip of <see cref="ClipLength"/> seconds. There is no sound output; the playing state
/// runs on the engine clock (unscaled, as sound does not slow with the time scale).
/// </summary>
public sealed class AudioSource : Behaviour
{
    public float ClipLength;
    public bool Loop;

    public bool IsPlaying { get; private set; }
    /// <summary>Seconds played of the clip.</summary>
    public float PlaybackTime { get; private set; }

    public void Play()
    {
        IsPlaying = true;
        PlaybackTime = 0;
    }

    public void Stop()
    {
        IsPlaying = false;
        PlaybackTime = 0;
    }

    protected internal override void Update()
    {
        if (!IsPlaying) return;
        PlaybackTime += Time.unscaledDeltaTime;
        if (PlaybackTime < ClipLength) return;
        if (Loop && ClipLength > 0) PlaybackTime %= ClipLength;
        else Stop();
    }

    protected internal override void OnDisable() => Stop();
}
