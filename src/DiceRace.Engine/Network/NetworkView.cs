namespace DiceRace.Engine.Network;

/// Gives its object an identity that every client of a room shares, so remote calls can name it.
/// Ids are handed out in creation order within a scene: a scene built the same way on every
/// client gives every object the same id.
public sealed class NetworkView : Behaviour
{
    public int ViewId { get; internal set; }

    // Ids are handed out as views are added, so a scene built the same way numbers them the same everywhere.
    internal override void Register() => gameObject.Engine.Rooms.Views.Assign(this);

    /// Runs <paramref name="method"/> (a [RemoteCall] method of this object's behaviours) on the
    /// clients of the room. With <see cref="RpcTarget.All"/> this client runs it first, inside this
    /// call, up to its first wait. Arguments: int, bool, int[].
    public void Rpc(string method, RpcTarget target, params object[] args) => Engine.Rooms.SendRpc(this, method, target, args);

    internal bool IsLive => !destroyed && !gameObject.destroyed;
}
