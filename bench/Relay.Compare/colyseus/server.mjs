// A Colyseus relay: rooms of up to 4 clients; each "call" a client sends is relayed to the room's
// other members with the sender's actor number, as the rooms hub relays a remote call to "Others".
//   node server.mjs PORT        prints "listening http://127.0.0.1:PORT" when ready; stops when stdin closes
import { Server, Room } from "@colyseus/core";
import { WebSocketTransport } from "@colyseus/ws-transport";

class RelayRoom extends Room {
  maxClients = 4;
  // No state to synchronise: relayed messages only.
  patchRate = null;
  nextActor = 1;

  onCreate() {
    this.onMessage("call", (client, call) => {
      this.broadcast("call", { sender: client.userData.actor, viewId: call.viewId, method: call.method, args: call.args }, { except: client });
    });
  }

  onJoin(client) {
    client.userData = { actor: this.nextActor++ };
  }
}

const port = Number(process.argv[2] ?? 2567);
const server = new Server({ transport: new WebSocketTransport(), greet: false, gracefullyShutdown: false });
server.define("relay", RelayRoom);
await server.listen(port, "127.0.0.1");
console.log(`listening http://127.0.0.1:${port} node=${process.version}`);
process.stdin.resume();
process.stdin.on("end", () => process.exit(0));
