// One load process against the Colyseus relay (server.mjs), driven like the rooms hub's
// (../LoadProcess.cs): opens its rooms of 4 clients, prints "ready N", then on standard input
// "go" starts the clients sending a call every interval, "measure" starts the window, "report"
// prints "result JSON" of the window; closing the input stops it.
//   node load.mjs URL ROOMS FIRST INTERVAL_MS
// A call carries its send time; the room's members all live in this process, on one clock.
import { Client } from "@colyseus/sdk";
import { createInterface } from "node:readline";
import { performance } from "node:perf_hooks";

const [url, roomsText, firstText, intervalText] = process.argv.slice(2);
const rooms = Number(roomsText), first = Number(firstText), interval = Number(intervalText);

// Latency buckets of 10 us up to 2 s, the last holding the rest (as ../Tally.cs).
const bucketMs = 0.01, bucketCount = 200_000;
const buckets = new Float64Array(bucketCount);
let measuring = false, sent = 0, delivered = 0, errors = 0, count = 0, sum = 0, max = 0;

function onCall(call) {
  if (!measuring) return;
  const ms = performance.now() - call.args[0];
  delivered++;
  buckets[Math.min(bucketCount - 1, Math.max(0, Math.floor(ms / bucketMs)))]++;
  count++;
  sum += ms;
  if (ms > max) max = ms;
}

async function openRoom(client) {
  const members = [await client.create("relay")];
  for (let i = 1; i < 4; i++) members.push(await client.joinById(members[0].roomId));
  for (const m of members) {
    m.onMessage("call", onCall);
    m.onError((code, message) => { errors++; console.error(`error ${code}: ${message}`); });
  }
  return members;
}

const client = new Client(url);
const clients = [];
// A few rooms at a time, as the rooms hub's load process opens them.
for (let r = 0; r < rooms; r += 8) {
  const batch = await Promise.all(Array.from({ length: Math.min(8, rooms - r) }, () => openRoom(client)));
  for (const members of batch) clients.push(...members);
}
console.log(`ready ${clients.length}`);

const timers = new Set();
function go() {
  const start = performance.now();
  clients.forEach((room, index) => {
    let seq = 0;
    // Spread over the interval, so the clients do not all send in the same instant; each send is
    // due at a fixed time (as the rooms hub's PeriodicTimer), so a late timer does not lower the rate.
    const offset = (index + first * 4) * 7919 % interval;
    const send = () => {
      room.send("call", { viewId: 1, method: "Ping", args: [performance.now(), seq++] });
      if (measuring) sent++;
      schedule();
    };
    const schedule = () => {
      const t = setTimeout(() => { timers.delete(t); send(); }, Math.max(0, start + offset + seq * interval - performance.now()));
      timers.add(t);
    };
    schedule();
  });
}

function report() {
  measuring = false;
  const filled = {};
  for (let i = 0; i < bucketCount; i++) if (buckets[i] > 0) filled[i] = buckets[i];
  console.log("result " + JSON.stringify({ sent, delivered, errors, count, sum, max, buckets: filled }));
}

const input = createInterface({ input: process.stdin });
input.on("line", line => {
  if (line === "go") go();
  else if (line === "measure") {
    buckets.fill(0);
    sent = delivered = count = sum = max = 0;
    measuring = true;
  } else if (line === "report") report();
});
input.on("close", async () => {
  for (const t of timers) clearTimeout(t);
  await Promise.allSettled(clients.map(c => c.leave()));
  process.exit(0);
});
