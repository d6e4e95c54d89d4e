namespace DiceRace.Rules.Chat;

/// The fixed messages of a match's quick chat. The wire carries only a message's index, so no
/// player can send words of their own; the server checks the index against Count.
public static class QuickChat
{
    public static readonly IReadOnlyList<string> Phrases =
    [
        "Good luck!", "Well played!", "Nice move!", "Oops!", "Hurry up!", "Thanks!", "So close!", "Good game!",
    ];

    /// Symbols the game's fonts draw (a smile, a frown, a heart, a star, a victory hand, a tick).
    public static readonly IReadOnlyList<string> Emotes = ["\u263A", "\u2639", "\u2665", "\u2605", "\u270C", "\u2714"];

    /// What a message shows: its phrase or its emote.
    public static string Text(int message) => message < Phrases.Count ? Phrases[message] : Emotes[message - Phrases.Count];

    public static int Count => Phrases.Count + Emotes.Count;

    public static bool IsEmote(int message) => message >= Phrases.Count && message < Count;
}
