// The phone page: a Huddle controller in the browser. It speaks link records as JSON over one
// WebSocket ({"type":N,"record":{...}}; the board's PageProtocol describes it) and shows the same
// screens as the app's controller. Every touch is sent the moment it happens.
"use strict";

const data = JSON.parse(document.getElementById("board-data").textContent);
const Kind = {
  Connected: 0, Join: 1, JoinFailed: 2, Joined: 3, ControllerList: 4, ReadyToStart: 7, StartGame: 8,
  AchtungControllerInput: 9, PongControllerInput: 10, PaintControllerJumpInput: 11, PaintControllerLRInput: 12,
  PlayerColor: 14, RacerObstacleWarning: 15, RacerControllerInput: 16, RacerSwapDriver: 17, ReturnToLobby: 18,
  AskForReadying: 19,
  PlayerOut: 32, GameResult: 33, GamePaused: 34, GameStarting: 35, RemovedByHost: 40, Leaving: 41,
};
// The extension kinds (codes from 32) this page reads from the board, announced in its Join; the
// board sends a page no other kind beyond the twenty: the game's word (out, result, pause, a new round).
const EXTENSIONS = [Kind.PlayerOut, Kind.GameResult, Kind.GamePaused, Kind.GameStarting, Kind.RemovedByHost];
// The input records carry the sending device's name; the board does not read it.
const DEVICE = "phone browser";
const NAME_KEY = "huddle.name";
const MAX_NAME = 32;
const $ = (id) => document.getElementById(id);

const state = {
  socket: null,
  leaving: false,   // the player closed the socket
  refused: false,   // the board was full
  removed: false,   // the host removed this phone
  boardName: "",
  players: [],
  colour: null,     // [r, g, b] bytes
  game: null,       // the module of the game asked for or playing
};

// ---- screens ----

function show(name) {
  for (const s of document.querySelectorAll(".screen")) s.classList.toggle("shown", s.id === "screen-" + name);
  document.body.dataset.screen = name;
}

function seatOf(rgb) {
  return rgb ? data.colors.findIndex((c) => c.rgb.every((v, i) => v === rgb[i])) : -1;
}

function colourName(rgb) {
  const seat = seatOf(rgb);
  return seat >= 0 ? data.colors[seat].name : "UNDEFINED";
}

// Each seat's shape as well as its colour, by its place in the list, as the board draws them: a
// player who cannot tell red from pink still finds their own. A colour not in the palette is a circle.
const SHAPES = ["circle", "square", "triangle", "diamond", "star", "cross", "ring", "hexagon"];
const SVG = "http://www.w3.org/2000/svg";

function corners(points) {
  return points.map(([x, y]) => `${x.toFixed(2)},${y.toFixed(2)}`).join(" ");
}

// The outline of a shape fitting a circle of radius r about the origin, pointing up (y down).
function shapeElements(shape, r) {
  const el = (name, attrs) => {
    const e = document.createElementNS(SVG, name);
    for (const k in attrs) e.setAttribute(k, attrs[k]);
    return e;
  };
  const around = (n, radius, at, stretch = [1, 1]) => Array.from({ length: n }, (_, i) => {
    const a = at + (i * 2 * Math.PI) / n;
    return [Math.cos(a) * radius * stretch[0], Math.sin(a) * radius * stretch[1]];
  });
  switch (shape) {
    case "square": return [el("rect", { x: -0.8 * r, y: -0.8 * r, width: 1.6 * r, height: 1.6 * r })];
    case "triangle":
      return [el("polygon", { points: corners(around(3, 1.1 * r, -Math.PI / 2).map(([x, y]) => [x, y + 0.12 * r])) })];
    case "diamond": return [el("polygon", { points: corners([[0, -r], [0.78 * r, 0], [0, r], [-0.78 * r, 0]]) })];
    case "star":
      return [el("polygon", { points: corners(Array.from({ length: 10 }, (_, i) => {
        const a = -Math.PI / 2 + (i * Math.PI) / 5, d = i % 2 === 0 ? 1.05 * r : 0.45 * r;
        return [Math.cos(a) * d, Math.sin(a) * d];
      })) })];
    case "cross":
      return [45, -45].map((turn) => el("rect", {
        x: -0.95 * r, y: -0.31 * r, width: 1.9 * r, height: 0.62 * r, transform: `rotate(${turn})`,
      }));
    case "ring": {
      const inner = r * 0.58;
      return [el("path", {
        d: `M${-r},0a${r},${r} 0 1,0 ${2 * r},0a${r},${r} 0 1,0 ${-2 * r},0Z`
          + `M${-inner},0a${inner},${inner} 0 1,0 ${2 * inner},0a${inner},${inner} 0 1,0 ${-2 * inner},0Z`,
        "fill-rule": "evenodd",
      })];
    }
    case "hexagon": return [el("polygon", { points: corners(around(6, r, 0, [1.08, 0.8])) })];
    default: return [el("circle", { r })];
  }
}

// The seat's mark in its colour with a thin dark edge, as an inline picture.
function seatMark(seat, rgb) {
  const svg = document.createElementNS(SVG, "svg");
  svg.setAttribute("viewBox", "-50 -50 100 100");
  svg.setAttribute("class", "mark");
  const shape = SHAPES[seat >= 0 ? seat % SHAPES.length : 0];
  svg.dataset.shape = shape;
  const r = 40, edge = Math.max(1.5, r * 0.14);
  for (const e of shapeElements(shape, r)) {
    e.setAttribute("fill", "rgb(0, 14, 24)");
    e.setAttribute("stroke", "rgb(0, 14, 24)");
    e.setAttribute("stroke-width", 2 * edge);
    e.setAttribute("stroke-linejoin", "round");
    svg.append(e);
  }
  for (const e of shapeElements(shape, r)) {
    e.setAttribute("fill", `rgb(${rgb[0]}, ${rgb[1]}, ${rgb[2]})`);
    svg.append(e);
  }
  return svg;
}

function paintColour() {
  const rgb = state.colour || [95, 216, 206];
  document.documentElement.style.setProperty("--player", `rgb(${rgb[0]}, ${rgb[1]}, ${rgb[2]})`);
  for (const e of document.querySelectorAll(".you-are")) e.textContent = "You are " + colourName(state.colour);
  for (const e of document.querySelectorAll(".swatch")) e.replaceChildren(seatMark(seatOf(state.colour), rgb));
  renderPlayers();
}

function renderPlayers() {
  const list = $("players");
  list.textContent = "";
  state.players.forEach((name, i) => {
    const li = document.createElement("li");
    const seat = i % data.colors.length;
    li.append(seatMark(seat, data.colors[seat].rgb), document.createTextNode(name));
    list.append(li);
  });
  for (const e of document.querySelectorAll(".board-name")) e.textContent = state.boardName;
}

// ---- the link ----

function send(type, record) {
  const s = state.socket;
  if (s && s.readyState === WebSocket.OPEN) s.send(JSON.stringify({ type, record }));
}

function join() {
  const field = $("name-field");
  const name = field.value.trim().slice(0, MAX_NAME * 2);
  if (!name) { $("name-status").textContent = "Type your name first"; field.focus(); return; }
  try { localStorage.setItem(NAME_KEY, name); } catch (e) { /* private mode: the name is only not kept */ }
  field.blur();
  $("name-status").textContent = "";
  state.leaving = false;
  state.refused = false;
  state.removed = false;
  state.players = [];
  state.colour = null;
  keepAwake();
  show("joining");
  const socket = new WebSocket(`ws://${location.host}/link`);
  state.socket = socket;
  socket.onopen = () => send(Kind.Join, EXTENSIONS.length ? { name, kinds: EXTENSIONS } : { name });
  socket.onmessage = (e) => {
    if (socket !== state.socket) return;
    let m;
    try { m = JSON.parse(e.data); } catch (err) { return; }
    receive(m.type, m.record || {});
  };
  socket.onclose = () => {
    if (socket !== state.socket) return;
    state.socket = null;
    releaseAll();
    clearVerdict();
    show("name");
    $("name-status").textContent = state.refused ? "The board is full" : state.removed ? "The host removed you"
      : state.leaving ? "" : "The board closed";
  };
}

function leave() {
  state.leaving = true;
  // Said first, so the board frees the seat at once instead of keeping it for a dropped phone.
  send(Kind.Leaving, {});
  if (state.socket) state.socket.close(1000, "left");
  else show("name");
}

function receive(type, r) {
  switch (type) {
    case Kind.Connected:
      state.boardName = r.name || "";
      break;
    case Kind.Joined:
      renderPlayers();
      show("lobby");
      break;
    case Kind.JoinFailed:
      state.refused = true;
      state.socket.close(1000, "full");
      break;
    case Kind.ControllerList:
      state.players = Array.isArray(r.names) ? r.names : [];
      renderPlayers();
      break;
    case Kind.PlayerColor: {
      const c = r.color || {};
      state.colour = [c.r, c.g, c.b].map((v) => Math.round((v || 0) * 255));
      paintColour();
      break;
    }
    case Kind.AskForReadying:
      showInfo(r.game || 0);
      break;
    case Kind.StartGame:
      startGame(r.game || 0);
      break;
    case Kind.ReturnToLobby:
      releaseAll();
      clearVerdict();
      show("lobby");
      break;
    case Kind.RacerSwapDriver:
      racerRole(!!r.isDriver, true);
      break;
    case Kind.RacerObstacleWarning:
      warnLanes(Array.isArray(r.lanes) ? r.lanes : []);
      break;
    case Kind.PlayerOut:
      verdict.out = `Out: ${ordinal(r.place | 0)} of ${r.of | 0}`;
      showVerdict();
      break;
    case Kind.GameResult:
      if ((r.place | 0) <= 0) verdict.result = ["You survived " + seconds(r.score | 0), "Game over"];
      else if ((r.place | 0) === 1) verdict.result = ["You won!", `1st of ${r.of | 0}`];
      else verdict.result = [`${ordinal(r.place | 0)} of ${r.of | 0}`, "Game over"];
      verdict.paused = false;
      showVerdict();
      break;
    case Kind.GamePaused:
      verdict.paused = !!r.paused;
      // The blocks stand still under the host's menu; so do their warnings.
      document.body.classList.toggle("held", verdict.paused);
      showVerdict();
      break;
    case Kind.GameStarting:
      clearVerdict();
      break;
    case Kind.RemovedByHost:
      state.removed = true;
      break;
  }
}

// ---- the board's word on the game: out, the result, the host's pause; the controls take nothing meanwhile ----

const verdict = { out: null, result: null, paused: false };

function ordinal(n) {
  const tens = n % 100;
  const suffix = tens >= 11 && tens <= 13 ? "th" : ({ 1: "st", 2: "nd", 3: "rd" })[n % 10] || "th";
  return n + suffix;
}

function seconds(s) { return s === 1 ? "1 second" : s + " seconds"; }

// "Out: 2nd of 4" breaks after the colon, never inside the place.
function setHead(element, text) {
  const cut = text.indexOf(": ");
  if (cut < 0) { element.textContent = text; return; }
  const place = document.createElement("span");
  place.className = "keep";
  place.textContent = text.slice(cut + 2);
  element.replaceChildren(text.slice(0, cut + 2), place);
}

function showVerdict() {
  const [head, more] = verdict.result ? verdict.result
    : verdict.paused ? ["Paused by the host", "The game goes on when the host closes the menu"]
    : verdict.out ? [verdict.out, "Watch the board: the round goes on"] : [null, null];
  const panel = $("verdict");
  if (head !== null) {
    // A held control is let go; an aim under the panel is dropped, not jumped.
    paint.aiming = false;
    drawAim(0, false);
    releaseAll();
  }
  panel.hidden = head === null;
  setHead($("verdict-head"), head || "");
  $("verdict-more").textContent = more || "";
}

function clearVerdict() {
  verdict.out = verdict.result = null;
  verdict.paused = false;
  document.body.classList.remove("held");
  showVerdict();
}

function gameByCode(code) {
  return data.games.find((g) => g.code === code) || null;
}

function showInfo(code) {
  releaseAll();
  clearVerdict();
  state.game = gameByCode(code);
  $("info-title").textContent = state.game ? state.game.title : "";
  $("info-how").textContent = state.game ? state.game.howToPlay : "";
  $("ready").hidden = false;
  $("ready-done").hidden = true;
  show("info");
}

function ready() {
  send(Kind.ReadyToStart, {});
  $("ready").hidden = true;
  $("ready-done").hidden = false;
}

function startGame(code) {
  releaseAll();
  clearVerdict();
  state.game = gameByCode(code);
  const key = state.game && state.game.key;
  if (key === "achtung" || key === "pong") {
    // Each half says what holding it does, so no caption runs across both.
    const verb = key === "pong" ? "Move" : "Steer";
    $("half-left").querySelector(".half-hint").textContent = verb + " left";
    $("half-right").querySelector(".half-hint").textContent = verb + " right";
    show("halves");
  } else if (key === "paint") {
    show("paint");
    drawAim(0, false);
  } else if (key === "racer") {
    $("lanes").querySelectorAll(".block").forEach((b) => b.remove());
    racerRole(false, false);
    show("racer");
  }
}

// ---- held controls: several fingers, and the mouse on a desktop ----

const releasers = [];

function holdable(el, onDown, onUp) {
  let fingers = 0;
  let mouse = false;
  const down = () => { el.classList.add("held"); onDown(); };
  const up = () => { el.classList.remove("held"); onUp(); };
  el.addEventListener("touchstart", (e) => {
    e.preventDefault();
    const before = fingers;
    fingers += e.changedTouches.length;
    if (before === 0 && !mouse) down();
  }, { passive: false });
  const end = (e) => {
    e.preventDefault();
    if (fingers === 0) return;
    fingers = Math.max(0, fingers - e.changedTouches.length);
    if (fingers === 0 && !mouse) up();
  };
  el.addEventListener("touchend", end, { passive: false });
  el.addEventListener("touchcancel", end, { passive: false });
  el.addEventListener("mousedown", (e) => { if (e.button === 0 && !mouse && fingers === 0) { mouse = true; down(); } });
  const mouseUp = () => { if (mouse) { mouse = false; if (fingers === 0) up(); } };
  window.addEventListener("mouseup", mouseUp);
  releasers.push(() => { if (fingers > 0 || mouse) { fingers = 0; mouse = false; up(); } });
}

// A screen that goes away lets go of whatever was held on it, as lifting the fingers would.
function releaseAll() {
  for (const r of releasers) r();
  paint.end();
}

// Achtung and Pong: with both halves held the later press steers; letting one go hands back to the other.
const steer = { left: false, right: false };
function steerSend(value) {
  const key = state.game && state.game.key;
  if (key === "pong") send(Kind.PongControllerInput, { inputValue: value });
  else send(Kind.AchtungControllerInput, { name: DEVICE, inputValue: value });
}
holdable($("half-left"), () => { steer.left = true; steerSend(-1); }, () => { steer.left = false; steerSend(steer.right ? 1 : 0); });
holdable($("half-right"), () => { steer.right = true; steerSend(1); }, () => { steer.right = false; steerSend(steer.left ? -1 : 0); });

// ---- Paint: a finger on the upper part aims from the point near the bottom; letting go jumps ----

const AREA_START = 0.35;
const REFERENCE = { x: 0.5, y: 0.15 };
const MAX_ANGLE = 75;

// Degrees from straight up, left positive, the horizontal offset in screen heights.
// Each step is rounded to single precision, as the app computes it.
function aimOf(x, y, pw, ph) {
  const f = Math.fround;
  const up = f(f(y / ph) - f(REFERENCE.y));
  const across = f(f(pw / ph) * f(f(x / pw) - f(REFERENCE.x)));
  let angle = f(f(f(Math.atan2(up, across)) * f(57.29578)) - 90);
  if (angle > 180) angle -= 360;
  else if (angle < -180) angle += 360;
  return Math.fround(Math.min(MAX_ANGLE, Math.max(-MAX_ANGLE, angle)));
}

const paint = {
  aiming: false,
  angle: 0,
  update(touches) {
    const pw = window.innerWidth, ph = window.innerHeight;
    for (const t of touches) {
      const y = ph - t.clientY;
      if (y / ph < AREA_START) continue;
      this.aiming = true;
      this.angle = aimOf(t.clientX, y, pw, ph);
      drawAim(this.angle, true);
      send(Kind.PaintControllerJumpInput, { angle: this.angle, jumpNow: false });
      return;
    }
    this.end();
  },
  end() {
    if (!this.aiming) return;
    send(Kind.PaintControllerJumpInput, { angle: this.angle, jumpNow: true });
    this.aiming = false;
    this.angle = 0;
    drawAim(0, false);
  },
};

const paintScreen = $("screen-paint");
for (const type of ["touchstart", "touchmove", "touchend", "touchcancel"]) {
  paintScreen.addEventListener(type, (e) => {
    if (e.target.closest(".side")) return;
    e.preventDefault();
    paint.update(e.touches);
  }, { passive: false });
}
let paintMouse = false;
paintScreen.addEventListener("mousedown", (e) => {
  if (e.button !== 0 || e.target.closest(".side")) return;
  paintMouse = true;
  paint.update([e]);
});
window.addEventListener("mousemove", (e) => { if (paintMouse) paint.update([e]); });
window.addEventListener("mouseup", () => { if (paintMouse) { paintMouse = false; paint.update([]); } });
holdable($("paint-left"), () => send(Kind.PaintControllerLRInput, { inputValue: -1 }), () => send(Kind.PaintControllerLRInput, { inputValue: 0 }));
holdable($("paint-right"), () => send(Kind.PaintControllerLRInput, { inputValue: 1 }), () => send(Kind.PaintControllerLRInput, { inputValue: 0 }));

// The fan an aim can take and the arrow of the aim, turning about the reference point.
function drawAim(angle, held) {
  const canvas = $("paint-canvas");
  const ratio = window.devicePixelRatio || 1;
  const w = window.innerWidth, h = window.innerHeight;
  if (canvas.width !== Math.round(w * ratio) || canvas.height !== Math.round(h * ratio)) {
    canvas.width = Math.round(w * ratio);
    canvas.height = Math.round(h * ratio);
  }
  const g = canvas.getContext("2d");
  g.setTransform(ratio, 0, 0, ratio, 0, 0);
  g.clearRect(0, 0, w, h);
  const cx = w * REFERENCE.x, cy = h * (1 - REFERENCE.y);
  const reach = h * 0.3 * 0.98;
  const ink = "rgba(0, 35, 54, ";
  const dir = (deg) => { const r = (deg * Math.PI) / 180; return [-Math.sin(r), -Math.cos(r)]; };
  g.lineCap = "round";
  g.lineWidth = Math.max(2, reach * 0.02);
  g.strokeStyle = ink + "0.22)";
  g.beginPath();
  g.arc(cx, cy, reach, -Math.PI / 2 - (MAX_ANGLE * Math.PI) / 180, -Math.PI / 2 + (MAX_ANGLE * Math.PI) / 180);
  for (const side of [-1, 1]) {
    const [dx, dy] = dir(side * MAX_ANGLE);
    g.moveTo(cx, cy);
    g.lineTo(cx + dx * reach, cy + dy * reach);
  }
  g.stroke();
  const [dx, dy] = dir(angle);
  const along = (f) => [cx + dx * reach * f, cy + dy * reach * f];
  g.strokeStyle = ink + (held ? "0.85)" : "0.6)");
  g.lineWidth = reach * 0.07;
  // The shaft stops where the head begins: translucent ink drawn twice would show the seam.
  g.lineCap = "butt";
  g.beginPath();
  g.moveTo(...along(0.12));
  g.lineTo(...along(0.745));
  g.stroke();
  const tip = along(0.98), base = along(0.74);
  const side = reach * 0.13;
  g.fillStyle = g.strokeStyle;
  g.beginPath();
  g.moveTo(...tip);
  g.lineTo(base[0] - dy * side, base[1] + dx * side);
  g.lineTo(base[0] + dy * side, base[1] - dx * side);
  g.closePath();
  g.fill();
  g.fillStyle = ink + "0.85)";
  g.beginPath();
  g.arc(cx, cy, h * 0.031, 0, Math.PI * 2);
  g.fill();
}
window.addEventListener("resize", () => { if (document.body.dataset.screen === "paint") drawAim(paint.angle, paint.aiming); });

// ---- Racer: the driver's two buttons, or the spotter's lanes with their warnings ----

const LANES = 6;
function buildLanes() {
  const lanes = $("lanes");
  for (let i = 0; i < LANES; i++) {
    const lane = document.createElement("div");
    const c = data.colors[i % data.colors.length];
    lane.className = "lane";
    lane.dataset.lane = String(i);
    lane.style.background = `rgb(${c.rgb[0]}, ${c.rgb[1]}, ${c.rgb[2]})`;
    // The lane's shape in dark ink at its far end, a second cue besides its colour and name.
    const mark = seatMark(i % data.colors.length, [0, 35, 54]);
    lane.append(document.createTextNode(c.name), mark);
    lanes.append(lane);
  }
}
buildLanes();

function racerRole(driving, changed) {
  const screen = $("screen-racer");
  screen.classList.toggle("spotting", !driving);
  $("racer-role").textContent = driving ? "You drive!" : "Spot and shout!";
  $("racer-hint").textContent = driving ? "Listen to your spotters and dodge" : "Shout the dark lanes to the driver";
  $("racer-drive").hidden = !driving;
  $("racer-spot").hidden = driving;
  if (!driving) releaseAll();
  if (changed) {
    const flash = $("racer-flash");
    flash.classList.remove("on");
    void flash.offsetWidth;
    flash.classList.add("on");
    if (navigator.vibrate) navigator.vibrate(60);
  }
}

function warnLanes(lanes) {
  for (const index of lanes) {
    const lane = $("lanes").querySelector(`[data-lane="${Number(index)}"]`);
    if (!lane) continue;
    const block = document.createElement("div");
    block.className = "block";
    block.textContent = data.colors[index % data.colors.length].name.toUpperCase();
    block.addEventListener("animationend", () => block.remove());
    lane.append(block);
  }
}

holdable($("lane-up"), () => send(Kind.RacerControllerInput, { name: DEVICE, inputValue: 1 }), () => {});
holdable($("lane-down"), () => send(Kind.RacerControllerInput, { name: DEVICE, inputValue: -1 }), () => {});

// ---- the screen kept awake, nothing zoomed ----

let wakeLock = null;
async function keepAwake() {
  try {
    if ("wakeLock" in navigator && !wakeLock && document.visibilityState === "visible") {
      wakeLock = await navigator.wakeLock.request("screen");
      wakeLock.addEventListener("release", () => { wakeLock = null; });
    }
  } catch (e) { /* not allowed here (no secure context, low battery): the screen may dim */ }
}
document.addEventListener("visibilitychange", () => { if (state.socket) keepAwake(); });
document.addEventListener("gesturestart", (e) => e.preventDefault());
document.addEventListener("dblclick", (e) => e.preventDefault());
document.addEventListener("contextmenu", (e) => e.preventDefault());

// ---- start ----

(function start() {
  const field = $("name-field");
  try { field.value = localStorage.getItem(NAME_KEY) || ""; } catch (e) { field.value = ""; }
  $("join").addEventListener("click", join);
  field.addEventListener("keydown", (e) => { if (e.key === "Enter") join(); });
  for (const b of document.querySelectorAll(".leave")) b.addEventListener("click", leave);
  $("ready").addEventListener("click", ready);
  paintColour();
  show("name");
})();
