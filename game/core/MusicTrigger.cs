using System.ComponentModel.DataAnnotations;
using Tetherlight.Platform;

namespace Tetherlight;

/// <summary>
/// A trigger volume that names a piece of music: whatever enters it asks the coordinator to switch
/// to that piece (which leaves a piece alone that is already the music source's clip).
/// </summary>
public sealed class MusicTrigger : Component, ITriggerReceiver
{
    [Required]
    public AudioClip music = null!;

    public void OnTriggerEnter(Collider other) => SaveSystem.Instance().core?.SetMusicClip(this);

    public void OnTriggerExit(Collider other)
    {
    }
}
