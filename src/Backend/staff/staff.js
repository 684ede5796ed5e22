"use strict";
// The support staff's side of the chat. The ID token lives only in this page's memory; every read and write
// goes through the database API, whose access rules let support staff read all channels and write into them.
// User text is only ever set as textContent, never parsed as HTML.

const closeCommand = "-close-channel";
/**
 * These numbers are stored in each message's itemType. This page writes only left; start matters
 * to isClosed, and showChannel styles the types it has no class for as system.
 */
const itemTypes = { dateTimeTag: 1, left: 2, right: 3, system: 4, start: 5 };
const pollMilliseconds = 3000;
/**
 * Null means signed out: refresh then returns at once, and the error handlers stay silent so that
 * they do not write over a signed-out desk.
 */
let token = null;
let selected = null;
let channels = {};
let poller = null;

const byId = id => document.getElementById(id);

function say(id, text) { byId(id).textContent = text; }

async function signIn(event) {
  // Without this the browser would submit the form itself and load a new page, losing the token
  // held in memory.
  event.preventDefault();
  say("sign-in-message", "");
  const body = JSON.stringify({ email: byId("email").value, password: byId("password").value });
  let answer;
  try {
    const response = await fetch("/staff/sign-in", { method: "POST", headers: { "Content-Type": "application/json" }, body });
    // The body is parsed before the status is tested, because a refusal carries its text in the
    // error field.
    answer = await response.json();
    if (!response.ok) { say("sign-in-message", answer.error || "Sign-in failed."); return; }
  } catch (e) {
    say("sign-in-message", "The server could not be reached.");
    return;
  }
  // Set before the first refresh, which does nothing while the token is null.
  token = answer.idToken;
  byId("password").value = "";
  say("staff-email", answer.email);
  byId("sign-in-panel").hidden = true;
  byId("desk").hidden = false;
  await refresh();
  poller = setInterval(refresh, pollMilliseconds);
}

/**
 * Serves both the sign-out button and a 401 seen by database. Stopping the interval ends the
 * polling, and the selection and chats are dropped so the next sign-in starts empty.
 */
function signOut(message) {
  token = null;
  selected = null;
  channels = {};
  if (poller !== null) clearInterval(poller);
  poller = null;
  byId("desk").hidden = true;
  byId("sign-in-panel").hidden = false;
  say("sign-in-message", message || "");
}

/**
 * Takes the path as an array and encodes each key on its own, so a slash inside a key does not
 * split it: ["Chats", "a/b"] becomes /database/Chats/a%2Fb.json. Any status outside 200 to 299
 * throws.
 */
async function database(method, path, body) {
  const url = "/database/" + path.map(encodeURIComponent).join("/") + ".json?auth=" + encodeURIComponent(token);
  const init = { method, headers: {} };
  if (body !== undefined) { init.body = JSON.stringify(body); init.headers["Content-Type"] = "application/json"; }
  const response = await fetch(url, init);
  // signOut runs before the throw, so the caller's catch finds the token null and leaves this
  // message standing.
  if (response.status === 401) { signOut("Your sign-in has ended; sign in again."); throw new Error("signed out"); }
  if (!response.ok) throw new Error("The server answered " + response.status + ".");
  return response.json();
}

/**
 * Returns the messages in key order, which isClosed and newestKey take as the order of writing. A
 * channel without messages gives an empty list, and entries that are not objects are dropped.
 */
function messagesOf(channel) {
  const messages = channel && typeof channel.messages === "object" && channel.messages !== null ? channel.messages : {};
  return Object.keys(messages).sort()
    .filter(key => typeof messages[key] === "object" && messages[key] !== null)
    .map(key => ({ key, ...messages[key] }));
}

// Closed once "-close-channel" was written by either side after the chat's (latest) start.
function isClosed(channel) {
  // The last matching message decides: start, "-close-channel", start goes false, true, false, so
  // the channel is open again. Spaces around the command are ignored, but further words make it
  // ordinary text.
  let closed = false;
  for (const message of messagesOf(channel)) {
    if (message.itemType === itemTypes.start) closed = false;
    if (typeof message.text === "string" && message.text.trim() === closeCommand) closed = true;
  }
  return closed;
}

function newestKey(channel) {
  const messages = messagesOf(channel);
  return messages.length ? messages[messages.length - 1].key : "";
}

function text(value) { return typeof value === "string" ? value : ""; }

async function refresh() {
  if (token === null) return;
  try {
    // An empty database answers null, which Object.keys below would reject.
    channels = (await database("GET", ["Chats"])) || {};
    say("desk-message", "");
  } catch (e) {
    if (token !== null) say("desk-message", "Could not read the chats: " + e.message);
    return;
  }
  // Comparing b with a puts the channel with the newest message key first; the time fields play no
  // part.
  const ids = Object.keys(channels).filter(id => typeof channels[id] === "object" && channels[id] !== null)
    .sort((a, b) => newestKey(channels[b]).localeCompare(newestKey(channels[a])));
  const open = byId("open-channels"), closed = byId("closed-channels");
  // Both lists are rebuilt on every poll. The selection survives because it is kept as a channel
  // id, not as a list element.
  open.replaceChildren();
  closed.replaceChildren();
  for (const id of ids) {
    const channel = channels[id];
    const item = document.createElement("li");
    item.className = "channel" + (id === selected ? " selected" : "");
    item.dataset.cid = id;
    const messages = messagesOf(channel);
    // No messages, or a time that is not a number, gives NaN, and the date line is left out.
    const millis = messages.length ? Number(messages[messages.length - 1].time) : NaN;
    item.textContent = (text(channel.name) || "(no name)") + "\n" + text(channel.email) +
      (Number.isFinite(millis) ? "\n" + new Date(millis).toLocaleString() : "");
    item.addEventListener("click", () => { selected = id; refresh(); });
    (isClosed(channel) ? closed : open).appendChild(item);
  }
  byId("no-open-channels").hidden = open.children.length > 0;
  showChannel();
}

function showChannel() {
  // A selected channel that is gone from the latest read is undefined here, so the page falls back
  // to the no-channel note.
  const channel = selected === null ? undefined : channels[selected];
  byId("no-channel").hidden = channel !== undefined;
  byId("channel-view").hidden = channel === undefined;
  if (channel === undefined) return;
  say("channel-title", text(channel.name) || "(no name)");
  say("channel-email", text(channel.email));
  const list = byId("messages");
  list.replaceChildren();
  for (const message of messagesOf(channel)) {
    const item = document.createElement("li");
    // Looks the type up by number: 2 gives "from-staff", 3 "from-user", 5 "start"; 1, 4 and
    // unknown types fall through to "system".
    const kind = { [itemTypes.left]: "from-staff", [itemTypes.right]: "from-user", [itemTypes.start]: "start" }[message.itemType] || "system";
    item.className = "message " + kind;
    item.dataset.itemType = String(message.itemType);
    const when = document.createElement("time");
    const millis = Number(message.time);
    when.textContent = Number.isFinite(millis) ? new Date(millis).toLocaleString() : "";
    const body = document.createElement("span");
    body.className = "text";
    body.textContent = text(message.text);
    item.append(when, body);
    list.appendChild(item);
  }
  const closed = isClosed(channel);
  byId("reply-form").hidden = closed;
  byId("closed-note").hidden = !closed;
}

async function reply(event) {
  event.preventDefault();
  const input = byId("reply");
  const message = input.value;
  // Blank replies are dropped, others go out untrimmed. A reply of "-close-channel" closes the
  // channel, since isClosed does not ask who wrote it.
  if (selected === null || message.trim() === "") return;
  try {
    // The time is sent as a string of milliseconds, which refresh and showChannel turn back with
    // Number.
    await database("POST", ["Chats", selected, "messages"], { itemType: itemTypes.left, text: message, time: String(Date.now()), id: "" });
    // Cleared only once the server has accepted the reply, so a failed one stays in the box to
    // send again.
    input.value = "";
  } catch (e) {
    if (token !== null) say("desk-message", "The reply was not sent: " + e.message);
    return;
  }
  // Shows the reply now instead of at the next poll, up to three seconds later.
  await refresh();
  input.focus();
}

document.addEventListener("DOMContentLoaded", () => {
  byId("sign-in-form").addEventListener("submit", signIn);
  byId("sign-out").addEventListener("click", () => signOut(""));
  byId("reply-form").addEventListener("submit", reply);
});
