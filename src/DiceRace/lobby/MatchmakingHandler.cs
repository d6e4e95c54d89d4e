using System.Globalization;
using DiceRace.Engine;
using DiceRace.Engine.UI;

namespace DiceRace.Lobby;

/// Online play from the home screen. For now it shows the balance that the sign-in screens and the
/// advertising reward read.
public class MatchmakingHandler : Behaviour
{
    public int m_playerPoints;
    public TextLabel? m_pointsAmount;

    /// Stores the balance and shows it as plain digits.
    public void SetPoints(int points)
    {
        m_playerPoints = points;
        if (m_pointsAmount != null) m_pointsAmount.text = points.ToString(CultureInfo.InvariantCulture);
    }
}
