using DiceRace.Rules.Chat;

namespace DiceRace.Rooms;

/// Quick chat: one of the fixed messages, by index, to everyone in the sender's room, within the
/// sender's own chat budget (apart from its call budget, which is sized for play).
public sealed partial class RoomsService
{
    public void SendChat(ClientConnection c, int message)
    {
        const string op = RoomsMethods.SendChat;
        if (!InRoom(c, op, out var room)) return;
        if (message < 0 || message >= QuickChat.Count)
        {
            c.SendError(RoomsErrorCodes.InvalidArgument, $"A chat message is a number from 0 to {QuickChat.Count - 1}.", op);
            return;
        }
        c.Chat ??= new TokenBucket(_o.ChatMessagesPerSecond, _o.ChatBurst, _time);
        if (!c.Chat.TryTake())
        {
            c.SendError(RoomsErrorCodes.RateLimited,
                $"Too many chat messages: {_o.ChatBurst} at once, then one every {1 / _o.ChatMessagesPerSecond:0.#} s.", op);
            return;
        }
        lock (room.Gate)
        {
            if (!IsIn(c, room)) { c.SendError(RoomsErrorCodes.NotInRoom, "This connection is not in a room.", op); return; }
            room.SendToAll(static (to, e) => to.Chat(e), new ChatEvent(c.Player!.ActorNumber, message));
        }
    }
}
