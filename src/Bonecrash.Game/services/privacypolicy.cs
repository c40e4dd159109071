using Bonecrash.Platform;

namespace Bonecrash.Game;

/// <summary>
/// The privacy notice, shown at every activation until the player accepts it (or reads the policy from it), and the
/// menu's outbound links: the policy, rating the game, and the maker's other games.
/// </summary>
#pragma warning disable CS8981 // the scenes and the tests know the component by this lower-case name
public sealed class privacypolicy : Behaviour
#pragma warning restore CS8981
{
    public const string KeyPrivacy = "pp";

    /// <summary>The notice panel; may be absent.</summary>
    public GameObject? pp;

    protected override void OnEnable()
    {
        if (pp != null && !pp.IsDestroyed && StoredSettings.GetInt(KeyPrivacy) == 0) pp.SetActive(true);
    }

    public void Accept()
    {
        StoredSettings.SetInt(KeyPrivacy, 1);
        StoredSettings.Save();
        Hide();
    }

    public void visit()
    {
        StoredSettings.SetInt(KeyPrivacy, 1);
        StoredSettings.Save();
        StoreLinks.OpenPrivacyPolicy();
        Hide();
    }

    public void ppLink() => StoreLinks.OpenPrivacyPolicy();

    public void Rateus()
    {
        StoredSettings.SetInt(global::Bonecrash.Game.Rateus.KeyRateUs, 1);
        StoredSettings.Save();
        StoreLinks.OpenOwnStorePage();
    }

    public void MoreGame() => StoreLinks.OpenDeveloperPage();

    void Hide()
    {
        if (pp != null && !pp.IsDestroyed) pp.SetActive(false);
    }
}
