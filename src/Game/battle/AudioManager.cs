/*
 * Publishes one explosion player through a shared slot, filled on Awake and emptied on
 * destruction, so `instance` is null outside that span.
 */
namespace Project.Game;

/// <summary>Holds the battle's explosion sound.</summary>
public class AudioManager : Behaviour
{
    public static AudioManager? instance
    {
        get => LoopLocal<AudioManager>.value;
        private set => LoopLocal<AudioManager>.value = value;
    }

    public AudioSource? explosion;

    protected override void Awake() => instance = this;

    protected override void OnDestroy()
    {
        // A later Awake may have replaced this one; its entry must survive.
        if (instance == this)
            instance = null;
    }

    /// <summary>Plays the explosion from its beginning.</summary>
    public void PlayExplosion() => explosion!.Play();
}
