"use strict";
// The token lives only in this tab's session storage; closing the tab signs out.
const settings = JSON.parse(document.body.dataset.settings);
const $ = id => document.getElementById(id);
const kinds = { opening: "Starting balance", deposit: "Deposit", withdraw: "Withdrawal",
  stake: "Stake", payout: "Pot won", refund: "Stake refunded" };

// A match's rows say which match: its room, the players and how it went.
function describe(entry) {
  // A kind missing from the table is shown under its raw name. A pot row of match 12 reads "Pot
  // won — match 12 in room abcdefgh with Ann, Bo (won)", the room cut to its first 8 characters.
  const kind = kinds[entry.kind] || entry.kind;
  if (!entry.match) return kind + (entry.game_id ? " (" + entry.game_id + ")" : "");
  const m = entry.match;
  return kind + " \u2014 match " + m.id + " in room " + m.room.slice(0, 8) + " with " + m.players.join(", ") + " (" + m.result + ")";
}

/**
 * Resolves for refusals too, with ok false, so callers check ok first. It rejects when the service
 * cannot be reached, which callers must catch themselves.
 */
async function call(path, options = {}) {
  const headers = { "Content-Type": "application/json", "Accept": "application/json" };
  const token = sessionStorage.getItem("walletToken");
  if (token) headers["Authorization"] = "Bearer " + token;
  const reply = await fetch(path, { ...options, headers });
  let body = {};
  try { body = await reply.json(); } catch { body = { message: "The wallet service sent an unreadable reply." }; }
  return { ok: reply.ok, body };
}

function show(signedIn, message) {
  $("signin").hidden = signedIn;
  $("account").hidden = !signedIn;
  $("status").textContent = message || "";
}

/**
 * Set as textContent, so player and room names from the service are shown as text and not parsed
 * as markup.
 */
function cell(row, text, className) {
  const td = document.createElement("td");
  td.textContent = text;
  if (className) td.className = className;
  row.appendChild(td);
}

// A match's rolls as the server drew them, and the wallet's check of them against the revealed seed.
async function showRolls(match) {
  // The setting is the server's route template, so its {id} part is filled in here.
  const reply = await call(settings.dice.replace("{id}", encodeURIComponent(match)));
  const panel = $("rolls");
  panel.hidden = false;
  // A refusal also clears the list and seed, or the previous match's rolls would stand under this
  // match's title.
  if (!reply.ok) {
    $("rolls-title").textContent = "Rolls of match " + match;
    $("rolls-verdict").textContent = reply.body.message;
    $("rolls-verdict").className = "";
    $("rolls-list").replaceChildren();
    $("rolls-seed").textContent = "";
    return;
  }
  const d = reply.body;
  $("rolls-title").textContent = "Rolls of match " + d.match + " (" + d.rolls.length + ")";
  $("rolls-verdict").textContent = d.fair ? "Every roll checks out: fair." : d.verdict;
  $("rolls-verdict").className = d.fair ? "fair" : "unfair";
  $("rolls-seed").textContent = "Commitment " + d.commitment + " \u2022 seed " + d.seed +
    (d.player_seeds ? " \u2022 player seeds " + d.player_seeds : "");
  $("rolls-list").replaceChildren(...d.rolls.map(r => {
    const li = document.createElement("li");
    // Roll 3 of Ann showing 5 reads "3. Ann: 5"; when the player's name is empty, the actor number
    // takes its place.
    li.textContent = r.roll + ". " + (r.player || "actor " + r.actor) + ": " + r.face;
    return li;
  }));
}

/**
 * Fills the account view from two calls, user first. A refused user call drops the stored token,
 * while a refused history call keeps it, so reloading the page can try again.
 */
async function load() {
  const user = await call(settings.user);
  if (!user.ok) { sessionStorage.removeItem("walletToken"); show(false, user.body.message); return; }
  const history = await call(settings.history);
  if (!history.ok) { show(false, history.body.message); return; }
  $("username").textContent = user.body.data.username;
  $("balance").textContent = history.body.points.toLocaleString();
  const rows = history.body.history.map(entry => {
    const row = document.createElement("tr");
    cell(row, entry.at.replace("T", " ").replace("Z", ""));
    cell(row, describe(entry));
    // The button goes into the row's last cell, which is the description only until the amount
    // cells are added, so this block must stay between them. A match still being played gets no
    // button.
    if (entry.match && entry.match.result !== "playing") {
      const button = document.createElement("button");
      button.type = "button";
      button.className = "rolls";
      button.textContent = "Rolls";
      button.addEventListener("click", () => showRolls(entry.match.id).catch(() => show(true, "The wallet service cannot be reached.")));
      row.lastChild.appendChild(button);
    }
    // Only gains need a sign added: 50 becomes "+50", while -20 already carries its own.
    cell(row, (entry.amount > 0 ? "+" : "") + entry.amount.toLocaleString(), "amount");
    cell(row, entry.balance_after.toLocaleString(), "amount");
    return row;
  });
  $("history").replaceChildren(...rows);
  show(true);
}

$("signin").addEventListener("submit", async event => {
  event.preventDefault();
  $("signin-button").disabled = true;
  try {
    const reply = await call(settings.login, {
      method: "POST",
      body: JSON.stringify({ email: $("email").value, password: $("password").value, device_name: "wallet page" }),
    });
    // Cleared once the service has answered, accepted or not. If the call itself fails, the
    // password stays in the field for another try.
    $("password").value = "";
    if (!reply.ok || !reply.body.access_token) { show(false, reply.body.message); return; }
    // Must be stored before load runs, because call takes the token from session storage.
    sessionStorage.setItem("walletToken", reply.body.access_token);
    await load();
  } catch {
    show(false, "The wallet service cannot be reached.");
  } finally {
    $("signin-button").disabled = false;
  }
});

$("signout").addEventListener("click", async () => {
  // Revoked at the service too, so a copy of the token stops working; signed out here whatever it answers.
  if (sessionStorage.getItem("walletToken")) await call(settings.logout, { method: "POST" }).catch(() => {});
  sessionStorage.removeItem("walletToken");
  // Whoever signs in next in this tab must not see the previous account's rows or rolls panel.
  $("history").replaceChildren();
  $("rolls").hidden = true;
  show(false);
});

// After a reload of the tab the stored token resumes the session without a new sign-in.
if (sessionStorage.getItem("walletToken")) load().catch(() => show(false, "The wallet service cannot be reached."));
