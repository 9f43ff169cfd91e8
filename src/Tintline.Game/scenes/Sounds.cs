/*
 * Each clip is made on the first read of its property and then kept, because the Lazy fields hold
 * the SoundEffects methods as factories that run once; later reads return the same AudioClip,
 * which callers therefore share.
 */
using Tintline.Engine.Audio;

namespace Tintline.Game.Scenes;

/// <summary>The character's sound effects, synthesized once.</summary>
public static class Sounds
{
    static readonly Lazy<AudioClip> jump = new(SoundEffects.Jump);
    static readonly Lazy<AudioClip> land = new(SoundEffects.Land);
    static readonly Lazy<AudioClip> death = new(SoundEffects.Death);
    static readonly Lazy<AudioClip> colour = new(SoundEffects.ColourChange);
    static readonly Lazy<AudioClip> checkpoint = new(SoundEffects.Checkpoint);

    public static AudioClip Jump => jump.Value;
    public static AudioClip Land => land.Value;
    public static AudioClip Death => death.Value;
    public static AudioClip ColourChange => colour.Value;
    public static AudioClip Checkpoint => checkpoint.Value;
}
