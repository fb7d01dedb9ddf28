#!/usr/bin/env bash
# Runs INSTANCES copies of the game at once, ROUNDS times, online, all on one data directory, against a table
# server on 127.0.0.1 whose answers change from one request to the next; in every other round a few copies are
# killed midway. After each round every cache entry must be intact (an info file whose length and digest its
# body matches) and every copy that ran to the end must have loaded all its tables without an error. A last
# round with the server gone must load every table from the cache in every copy.
# Usage: bash tools/online-stress.sh [INSTANCES] [ROUNDS]   (build Release first; BASCULE_EXE picks another build)
set -euo pipefail
cd "$(dirname "$0")/.."
instances=${1:-12}
rounds=${2:-30}
exe=${BASCULE_EXE:-$PWD/src/Bascule/bin/Release/net10.0/bascule}
work=$(mktemp -d)
server=""
cleanup() { [ -n "$server" ] && kill "$server" 2>/dev/null; rm -rf "$work"; }
trap cleanup EXIT

cat > "$work/serve.py" <<'PY'
import os, sys, threading
from http.server import ThreadingHTTPServer, BaseHTTPRequestHandler
tables, port_file = sys.argv[1], sys.argv[2]
count = 0
lock = threading.Lock()
class Tables(BaseHTTPRequestHandler):
    def log_message(self, *args): pass
    def do_GET(self):
        global count
        path = os.path.join(tables, os.path.basename(self.path))
        if not os.path.isfile(path):
            self.send_error(404)
            return
        with lock:
            count += 1
            blank_lines = count % 3
        body = open(path, "rb").read() + b"\n" * blank_lines
        self.send_response(200)
        self.send_header("Content-Length", str(len(body)))
        self.end_headers()
        self.wfile.write(body)
ThreadingHTTPServer.request_queue_size = 256
# A copy killed midway leaves a broken connection behind; that is expected here.
ThreadingHTTPServer.handle_error = lambda self, request, address: None
httpd = ThreadingHTTPServer(("127.0.0.1", 0), Tables)
with open(port_file + ".tmp", "w") as f:
    f.write(str(httpd.server_address[1]))
os.rename(port_file + ".tmp", port_file)
httpd.serve_forever()
PY

cat > "$work/check.py" <<'PY'
import hashlib, json, os, re, sys
cache, expected = sys.argv[1], int(sys.argv[2])
problems = []
names = [n for n in os.listdir(cache) if re.fullmatch(r"[0-9A-F]{32}", n)]
infos = [n[:-6] for n in os.listdir(cache) if n.endswith(".cache")]
for name in names:
    if name not in infos:
        problems.append(name + ": a body without its info file")
for name in infos:
    info = json.load(open(os.path.join(cache, name + ".cache")))
    bodies = [os.path.join(cache, name), os.path.join(cache, name + "." + info["data_md5"])]
    if not any(os.path.isfile(b) and hashlib.md5(open(b, "rb").read()).hexdigest().upper() == info["data_md5"]
               and os.path.getsize(b) == info["data_length"] for b in bodies):
        problems.append(name + ": no body matches its info file")
if len(infos) != expected:
    problems.append(f"{len(infos)} entries, expected {expected}")
if problems:
    print("\n".join(problems))
sys.exit(1 if problems else 0)
PY

python3 "$work/serve.py" "$PWD/content/Offline" "$work/port" & server=$!
for _ in $(seq 50); do [ -f "$work/port" ] && break; sleep 0.1; done
url="http://127.0.0.1:$(cat "$work/port")/tables"
data="$work/data"
tables=$(ls content/Offline/*.csv | wc -l)
failures=0

# Runs one round; $1 = round name, $2 = how many copies to kill midway.
round() {
  local name=$1 kills=$2 lost="Cache not loaded\|Cache damaged" pids=() i
  for i in $(seq "$instances"); do
    "$exe" --headless --frames 3000 --online "$url" --data-dir "$data" >/dev/null 2>"$work/$name-$i.err" &
    pids+=($!)
  done
  if [ "$kills" -gt 0 ]; then
    sleep "0.$((RANDOM % 5 + 1))"
    for i in $(seq "$kills"); do kill -9 "${pids[$((RANDOM % instances))]}" 2>/dev/null || true; done
  fi
  for i in "${!pids[@]}"; do
    if wait "${pids[$i]}"; then
      local err="$work/$name-$((i + 1)).err"
      if ! grep -q "All configs loaded" "$err" || grep -q "$lost" "$err"; then
        echo "$name, copy $((i + 1)): a table was lost"; grep "$lost" "$err" | head -3
        failures=$((failures + 1))
      fi
    fi
  done
  if ! python3 "$work/check.py" "$data/cache" "$tables"; then
    echo "$name: the cache is not intact"; failures=$((failures + 1))
  fi
}

for r in $(seq "$rounds"); do
  round "round-$r" $(( r % 2 == 0 ? 3 : 0 ))
done
kill "$server"; wait "$server" 2>/dev/null || true; server=""
downloads_failed=$(cat "$work"/round-*.err | grep -c "^\[Error\] GET " || true)
round "offline" 0
loaded=$(cat "$work"/offline-*.err | grep -c "Cache loaded $url/" || true)
if [ "$loaded" -ne $((instances * tables)) ]; then
  echo "offline: $loaded tables loaded from the cache, expected $((instances * tables))"; failures=$((failures + 1))
fi
logs=$(ls "$data" | grep -c '^bascule.*\.log$' || true)
echo "$instances copies x $rounds rounds, then one round without the server: $failures failures;" \
  "$downloads_failed downloads failed while the server was up (each fell back to the cache); $logs log files in the data directory"
[ "$failures" -eq 0 ]
