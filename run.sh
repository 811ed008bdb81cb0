#!/usr/bin/env bash
# Builds and starts Grendar. On Debian or Ubuntu it first installs the system packages the window,
# sound and fonts need, when it may (root or sudo); without them the game still starts and says what is missing.
set -euo pipefail
cd "$(dirname "$0")"

if ! command -v dotnet >/dev/null 2>&1; then
  cat >&2 <<'EOF2'
Grendar needs the .NET 10 SDK, and no `dotnet` command was found.
Install it, then run ./run.sh again:
  - Debian or Ubuntu: sudo apt-get install dotnet-sdk-10.0
    (on releases that do not ship it, add Microsoft's package feed first:
     https://learn.microsoft.com/dotnet/core/install/linux)
  - any Linux, without root: the dotnet-install script from the same page,
      ./dotnet-install.sh --channel 10.0
    then add ~/.dotnet to PATH.
EOF2
  exit 1
fi

need=()
installed() { dpkg-query -W -f='${Status}' "$1" 2>/dev/null | grep -q "install ok installed"; }
for p in libgl1 libx11-6 libxrandr2 libxi6 libxcursor1 libxinerama1 libasound2 fonts-noto-cjk; do
  installed "$p" || { [ "$p" = libasound2 ] && installed libasound2t64; } || need+=("$p")
done
if [ ${#need[@]} -gt 0 ] && command -v apt-get >/dev/null 2>&1; then
  if [ "$(id -u)" -eq 0 ]; then SUDO=""; elif command -v sudo >/dev/null 2>&1 && sudo -n true 2>/dev/null; then SUDO="sudo"; else SUDO="-"; fi
  if [ "$SUDO" != "-" ]; then
    echo "Installing system packages: ${need[*]}"
    $SUDO apt-get update -qq || true
    # libasound2 is named libasound2t64 on newer releases.
    $SUDO env DEBIAN_FRONTEND=noninteractive apt-get install -y -qq "${need[@]}" >/dev/null 2>&1 \
      || $SUDO env DEBIAN_FRONTEND=noninteractive apt-get install -y -qq $(printf '%s\n' "${need[@]}" | sed 's/^libasound2$/libasound2t64/') >/dev/null 2>&1 \
      || echo "Could not install every package (${need[*]}); the game may run without sound or Chinese text."
  else
    echo "Missing system packages (${need[*]}); run as root or with sudo to install them."
  fi
fi

# The publisher backend (remote configuration, push, analytics, house ads) runs beside the game on a
# free loopback port and stops when the game exits. Naming a backend with --backend URL skips it.
game_args=("$@")
want_backend=1
data_dir=""
for ((i = 0; i < ${#game_args[@]}; i++)); do
  case "${game_args[$i]}" in
    --backend | --help | -h) want_backend=0 ;;
    --data-dir) data_dir="${game_args[$((i + 1))]:-}" ;;
  esac
done

# Builds a project only when a source it is made from changed since this script last built it: a
# no-op build still costs seconds at every start. The stamp sits in the project's build output.
build() {
  local project=$1 stamp=$1/bin/Release/net10.0/.built-by-run-sh
  shift
  if [ -f "$stamp" ] && [ -z "$(find "$@" Directory.Build.props -newer "$stamp" -type f \
      \( -name '*.cs' -o -name '*.csproj' -o -name '*.props' -o -name '*.targets' -o -name '*.json' \) \
      -not -path '*/bin/*' -not -path '*/obj/*' -print -quit 2>/dev/null)" ]; then
    return 0
  fi
  dotnet build "$project" -c Release -nologo -v quiet && touch "$stamp"
}

build src/Grendar.Desktop src/Grendar.Desktop src/Grendar src/Grendar.Sdk src/Grendar.Platform
if [ "$want_backend" = 1 ]; then
  build src/Grendar.Backend src/Grendar.Backend
  if [ -n "$data_dir" ]; then
    backend_dir="$data_dir/backend"
    log_dir="$data_dir"
  else
    backend_dir="${XDG_DATA_HOME:-$HOME/.local/share}/grendar-backend"
    log_dir="${XDG_STATE_HOME:-$HOME/.local/state}/grendar"
  fi
  mkdir -p "$log_dir"
  backend_log="$log_dir/backend.log"
  # There before the backend opens it: the wait below reads it at once, and under set -e a missing file ends the script.
  : >"$backend_log"
  dotnet src/Grendar.Backend/bin/Release/net10.0/Grendar.Backend.dll --urls http://127.0.0.1:0 --data-dir "$backend_dir" >"$backend_log" 2>&1 &
  backend_pid=$!
  trap 'kill "$backend_pid" 2>/dev/null || true; wait "$backend_pid" 2>/dev/null || true' EXIT
  trap 'exit 130' INT TERM
  url=""
  for _ in $(seq 1 300); do
    url=$(sed -n 's/^Grendar backend listening on \(http[^ ]*\).*/\1/p' "$backend_log" | head -n 1)
    [ -n "$url" ] && break
    kill -0 "$backend_pid" 2>/dev/null || break
    sleep 0.1
  done
  if [ -n "$url" ]; then
    echo "Publisher backend at $url (log: $backend_log)"
    game_args+=(--backend "$url")
  else
    echo "The publisher backend did not start (see $backend_log); the game runs offline."
  fi
fi

# Started straight from its build output: "dotnet run" would evaluate the project again at every start.
dotnet src/Grendar.Desktop/bin/Release/net10.0/Grendar.Desktop.dll "${game_args[@]}"
