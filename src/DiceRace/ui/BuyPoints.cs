using DiceRace.Account;
using DiceRace.Engine;

namespace DiceRace.UI;

/// The buy-points button: opens the wallet page in the system's browser.
public class BuyPoints : Behaviour
{
    public void OnClick() => UrlOpener.Open(WalletSettings.For(Engine).WalletPageUrl);
}
