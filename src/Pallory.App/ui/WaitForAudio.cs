using Pallory.Engine;

namespace Helpers;

/// <summary>A routine that yields this goes on in the first frame in which the audio source is not playing.</summary>
public sealed class WaitForAudio : CustomYieldInstruction
{
    private readonly AudioSource _audioSource;

    public WaitForAudio(AudioSource audioSource)
    {
        ArgumentNullException.ThrowIfNull(audioSource);
        _audioSource = audioSource;
    }

    public override bool KeepWaiting => _audioSource.IsPlaying;
}
