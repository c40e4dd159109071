using Bonecrash.Platform;

namespace Bonecrash.Game;

/// <summary>The rating prompt: offered at the 2nd, 5th, 8th… activation of a run until the player has rated the game.</summary>
public sealed class Rateus : Behaviour
{
    public const string KeyRateUs = "rateus";

    /// <summary>The prompt panel.</summary>
    public GameObject? rateus;

    /// <summary>Activations counted in this run; 1 at the start.</summary>
    [NotInSnapshot("the session's services, not a moment of a ride")]
    public static int rateuCOunter = 1;
    /// <summary>The player answered the prompt in this run (rated or put it off): it is not asked again until the next run.</summary>
    [NotInSnapshot("the session's services, not a moment of a ride")]
    public static bool answered;
    static readonly bool StaticsRegistered = ProcessState.Register(nameof(Rateus), () => { rateuCOunter = 1; answered = false; });

    protected override void OnEnable()
    {
        if (StoredSettings.GetInt(KeyRateUs) != 0 || answered) return;
        rateuCOunter++;
        if (rateuCOunter % 3 == 0 && rateus != null && !rateus.IsDestroyed) rateus.SetActive(true);
    }

    /// <summary>Bound to the prompt's rate button.</summary>
    public void RateUsGO()
    {
        answered = true;
        StoredSettings.SetInt(KeyRateUs, 1);
        StoredSettings.Save();
        StoreLinks.OpenOwnStorePage();
        if (rateus != null && !rateus.IsDestroyed) rateus.SetActive(false);
    }

    /// <summary>Bound to the prompt's later button: closes it for the rest of the run.</summary>
    public void Later()
    {
        answered = true;
        if (rateus != null && !rateus.IsDestroyed) rateus.SetActive(false);
    }
}
