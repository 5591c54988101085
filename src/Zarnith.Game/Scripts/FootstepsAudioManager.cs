using Zarnith.Engine.Core;

namespace Zarnith;

/// <summary>Plays a footstep of the character; its look's run animation calls <see cref="Step"/> at each footfall.</summary>
public sealed class FootstepsAudioManager : Component
{
    public PlayerController? player;

    public void Step()
    {
        var clips = player?.character.data.footstepSFX;
        if (clips is null || clips.Length == 0 || player!.aus is null) return;
        player.aus.PlayOneShot(clips[Runtime.Random.Range(0, clips.Length)]);
    }
}
