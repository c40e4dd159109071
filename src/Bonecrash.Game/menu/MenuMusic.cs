using Bonecrash.Platform;

namespace Bonecrash.Game;

/// <summary>The menu's music: a short loop on the music channel, playing while the menu is open.</summary>
public sealed class MenuMusic : Behaviour
{
    public const string ClipPath = "Sounds/menu_music";
    public float volume = 0.6f;

    protected override void Start()
    {
        var source = GetComponent<AudioSource>() ?? GameObject.AddComponent<AudioSource>();
        source.Clip ??= Resources.Load<AudioClip>(ClipPath);
        if (source.Clip == null) return;
        source.Channel = AudioChannel.Music;
        source.Loop = true;
        source.Volume = volume;
        source.Play();
    }
}
