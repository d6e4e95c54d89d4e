namespace DiceRace.Engine.Network;

/// Marks a public method of a behaviour as reachable by remote calls. Nothing else is.
[AttributeUsage(AttributeTargets.Method)]
public sealed class RemoteCallAttribute : Attribute;

/// Who runs a remote call.
public enum RpcTarget
{
    /// Every client of the room; the sender runs it at once, inside the Rpc call.
    All,
    /// Every client but the sender.
    Others,
}

/// Handed to a receiver that takes it as its last parameter.
public readonly record struct RemoteCallInfo(int Sender);
