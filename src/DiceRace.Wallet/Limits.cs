/*
 * Holds the bounds as compile-time constants, so another assembly that uses one keeps the old
 * number until it is rebuilt.
 */
namespace DiceRace.Wallet;

/// Longest accepted values; anything longer is refused rather than cut.
public static class Limits
{
    public const int Email = 254;
    public const int Password = 128;
    /// <summary>
    /// A minimum, unlike its neighbours: 7 characters are refused, 8 pass.
    /// </summary>
    public const int MinPassword = 8;
    public const int Name = 100;
    public const int UserName = 32;
    public const int MinUserName = 3;
    public const int DeviceName = 200;
    public const int GameId = 64;
    public const int IdempotencyKey = 128;
    public const int Token = 64;
    public const int RewardTicket = 64;
    public const int HistoryRows = 100;
    public const int NodeName = 100;
}
