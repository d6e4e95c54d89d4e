namespace DiceRace.Rules.Chat;

/// The fixed messages of a match's quick chat. The wire carries only a message's index, so no
/// player can send words of their own; the server checks the index against Count.
public static class QuickChat
{
    public static readonly IReadOnlyList<string> Phrases =
    [
        "Good luck!", "Well played!", "Nice move!", "Oops!", "Hurry up!", "Thanks!", "So close!", "Good game!",
    ];

    /// Drawn from the game's own icon set by the client; these names are what it shows them by.
    public static readonly IReadOnlyList<string> Emotes = ["Smile", "Laugh", "Wow", "Sad", "Angry", "Thumbs up"];

    public static int Count => Phrases.Count + Emotes.Count;

    public static bool IsEmote(int message) => message >= Phrases.Count && message < Count;
}
