#!/bin/bash
# Scripted desktop play test: the real window under a virtual display, driven by xdotool.
#   bench/desktop-play.sh            (needs xvfb-run and xdotool; about three minutes)
# Checks that taps of 0 ms and 30 ms count once, that a 300 px drag turns the camera alike at 20 and 60 fps, that a
# zero-length click presses a button, that the camera finds the new car after Page Up, and that Esc pauses.
# Prints a table; the last line is one JSON object.
set -u
cd "$(dirname "$0")/.."
if [ -z "${DISPLAY:-}" ]; then exec xvfb-run -a -s "-screen 0 1280x720x24" "$0" "$@"; fi
command -v xdotool >/dev/null || { echo "xdotool is missing"; exit 1; }
dotnet build src/Game -c Release -v q >/dev/null || { echo "build failed"; exit 1; }
GAME=src/Game/bin/Release/net10.0/CityDrive.dll
OUT=$(mktemp -d)

# tap KEY MS: press and release, MS milliseconds apart (0: both in one go).
tap() {
  if [ "$2" = 0 ]; then xdotool key "$1"; else xdotool keydown "$1"; sleep "0.0$2"; xdotool keyup "$1"; fi
}

# start NAME ARGS...: runs the city in the window, waits for it, leaves $W and $PID set.
start() {
  local name=$1; shift
  dotnet "$GAME" --scene 2 --seed 1 --report "$OUT/$name.json" --set "screenshot.prefix=$OUT/$name-shot" "$@" > "$OUT/$name.log" 2>&1 &
  PID=$!
  W=""
  for _ in $(seq 1 120); do W=$(xdotool search --name CityDrive 2>/dev/null | head -1); [ -n "$W" ] && break; sleep 0.25; done
  sleep 6
  xdotool windowfocus "$W"; sleep 0.3
}

# quit: pause (the report keeps the state of that moment) and press the panel's QUIT.
quit() {
  xdotool key Escape; sleep 0.8
  xdotool mousemove --window "$W" 640 506; sleep 0.2; xdotool click 1
  wait "$PID"
}

taps() {
  local ms=$1
  start "taps$ms"
  tap w "$ms"; sleep 1.5                                   # hands the intro over to the driving camera
  tap space "$ms"; sleep 1
  xdotool mousemove --window "$W" 266 51; sleep 0.3; xdotool click 1; sleep 0.8   # SETTINGS, a zero-length click
  xdotool mousemove --window "$W" 915 141; sleep 0.3; xdotool click 1; sleep 0.8  # its close button
  for _ in 1 2 3; do tap Page_Up "$ms"; sleep 1.5; done   # to the fourth car
  tap n "$ms"; sleep 1
  tap Escape "$ms"; sleep 2; tap Escape "$ms"; sleep 1.5  # pause two seconds, resume
  tap f "$ms"; sleep 1
  quit
}

drag() {
  local name=$1; shift
  start "$name" "$@"
  tap w 0; sleep 2
  xdotool mousemove --window "$W" 640 330; sleep 0.2
  xdotool mousedown 1
  for i in $(seq 1 30); do xdotool mousemove --window "$W" $((640 + i * 10)) 330; sleep 0.02; done
  xdotool mouseup 1; sleep 0.1
  quit
}

taps 0
taps 30
drag drag60
drag drag20 --set render.targetFps=20

python3 - "$OUT" <<'EOF'
import json, re, sys, os
out = sys.argv[1]
def load(n):
    with open(os.path.join(out, n + ".json")) as f: return json.load(f)
def log(n):
    with open(os.path.join(out, n + ".log")) as f: return f.read()
rows, summary = [], {}
for ms in (0, 30):
    r, l = load(f"taps{ms}"), log(f"taps{ms}")
    k = r["input"]["keyPresses"]
    shots = len([f for f in os.listdir(out) if f.startswith(f"taps{ms}-shot")])
    pauses = [float(x) for x in re.findall(r"paused at ([0-9.]+) s", l)]
    resumes = [float(x) for x in re.findall(r"resumed at ([0-9.]+) s", l)]
    held = resumes[0] - pauses[0] if pauses and resumes else None
    row = {
        "tapMs": ms, "spacePresses": k["Space"], "screenshots": shots, "pageUpPresses": k["PageUp"], "car": r["player"]["car"],
        "nPresses": k["N"], "boosts": l.count("boosts"), "fPresses": k["F"], "onFoot": r["view"]["onFoot"],
        "settingsOpened": l.count("settings panel opened"), "escPresses": k["Escape"],
        "gameSecondsWhilePaused": held, "carInViewSeconds": r["view"]["carChange"]["slowestToViewSeconds"],
    }
    rows.append(row)
    summary[f"taps{ms}"] = row
for n in ("drag60", "drag20"):
    r = load(n)
    summary[n] = {"orbitDegrees": r["view"]["orbitHorizontal"], "frameMsMean": r["frameMsMean"]}
print("taps      | Space shots | PgUp car        | N boosts | F onFoot | click opens | Esc | paused game s | car in view s")
for x in rows:
    print(f'{x["tapMs"]:>3} ms    | {x["spacePresses"]} {x["screenshots"]:>5}     | {x["pageUpPresses"]} {x["car"]:<13} | {x["nPresses"]} {x["boosts"]:>6}   | {x["fPresses"]} {str(x["onFoot"]):<6} | {x["settingsOpened"]:>11} | {x["escPresses"]:>3} | {x["gameSecondsWhilePaused"]} | {x["carInViewSeconds"]}')
a, b = summary["drag60"]["orbitDegrees"], summary["drag20"]["orbitDegrees"]
print(f'300 px drag: {a} deg at {1000 / summary["drag60"]["frameMsMean"]:.0f} fps, {b} deg at {1000 / summary["drag20"]["frameMsMean"]:.0f} fps')
summary["dragRatio"] = round(b / a, 3) if a else None
print(json.dumps(summary))
EOF
rm -rf "$OUT"
