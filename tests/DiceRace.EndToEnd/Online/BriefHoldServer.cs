using DiceRace.EndToEnd.Server;

namespace DiceRace.EndToEnd.Online;

/// The real server holding a dropped seat for one second only: for tests of what a drop comes to
/// once the hold is over (the seat leaves as a departure), without waiting out the minute.
public sealed class BriefHoldServer() : LocalServer(new Dictionary<string, string?> { ["Rooms:RejoinSeconds"] = "1" });
