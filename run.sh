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
for p in libgl1 libx11-6 libxrandr2 libxi6 libxcursor1 libxinerama1 libasound2 fonts-noto-cjk; do
  dpkg-query -W -f='${Status}' "$p" 2>/dev/null | grep -q "install ok installed" || need+=("$p")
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

exec dotnet run --project src/Grendar.Desktop -c Release -- "$@"
